using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Lays a string out in a rectangle: font fallback per character, hard and soft line breaks, nine
/// alignments, truncation, line and letter spacing, best fit and a colour tag. Positions are local
/// units, y up, per <see cref="TextSettings"/>. Characters map one to one onto the string's UTF-16
/// units (markup and the second half of a surrogate pair get zero width), so caret queries index the
/// string itself.
/// </summary>
public sealed class TextLayout
{
    /// <summary>The laid-out characters, one per UTF-16 unit of the visible lines.</summary>
    public readonly List<TextCharacter> characters = new();
    public readonly List<TextLine> lines = new();

    /// <summary>The size the layout used: the set size, or the one best fit chose.</summary>
    public int fontSizeUsed { get; private set; }

    /// <summary>The width of the widest visible line and the height of the visible block.</summary>
    public Vector2 size { get; private set; }

    public int characterCount => characters.Count;

    string text = "";
    bool prepared;
    TextSettings settings = new();
    Font? font;
    int[] codes = [];
    Font?[] faces = [];
    int[] glyphIds = [];
    Color[] colors = [];
    float[] advances = [];
    BreakKind[] kinds = [];
    float[] prefix = [0f];
    readonly List<int> cuts = new();
    readonly List<(int start, int end, float width)> breaks = new();
    readonly List<(int start, int end, float width)> fitBreaks = new();

    /// <summary>Lays out <paramref name="value"/>; false when no font is available (nothing is laid out).</summary>
    public bool Populate(string? value, TextSettings with)
    {
        Prepare(value ?? "", with);
        characters.Clear();
        lines.Clear();
        size = Vector2.Zero;
        if (font == null) return false;
        var s = settings;
        var width = s.extents.X;
        var height = s.extents.Y;
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;

        var fontSize = Math.Max(1, s.fontSize);
        if (s.bestFit) fontSize = BestFit(width, height, wrap);
        fontSizeUsed = fontSize;

        Break(fontSize, wrap ? width : float.PositiveInfinity, breaks);
        var lineHeight = font.LineHeight(fontSize);
        var pitch = lineHeight * s.lineSpacing;
        var visible = breaks.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && visible > 1)
        {
            // The first line always shows, so an undersized rectangle never hides its text entirely.
            var fit = pitch > 0 ? (int)MathF.Floor((height - lineHeight) / pitch + 1e-4f) + 1 : visible;
            visible = Math.Clamp(fit, 1, visible);
        }
        var blockHeight = visible == 0 ? 0 : lineHeight + (visible - 1) * pitch;

        var left = -s.pivot.X * width;
        var top = (1 - s.pivot.Y) * height;
        var row = (int)s.alignment / 3;
        var column = (int)s.alignment % 3;
        var blockTop = row switch
        {
            0 => top,
            1 => top - (height - blockHeight) / 2,
            _ => top - height + blockHeight,
        };
        var widest = 0f;
        for (int li = 0; li < visible; li++)
        {
            var (start, end, lineWidth) = breaks[li];
            widest = Math.Max(widest, lineWidth);
            var lineTop = blockTop - li * pitch;
            var x = column switch
            {
                0 => left,
                1 => left + (width - lineWidth) / 2,
                _ => left + width - lineWidth,
            };
            lines.Add(new TextLine(start, lineTop, lineHeight));
            for (int i = start; i < end; i++)
            {
                var adv = advances[i];
                characters.Add(new TextCharacter(new Vector2(x, lineTop), adv));
                if (adv > 0 || codes[i] > 0) x += adv + (adv > 0 ? s.letterSpacing : 0);
            }
        }
        size = new Vector2(widest, blockHeight);
        if (s.alignByGeometry) AlignByInk(fontSize, left, top, width, height, row, column);
        return true;
    }

    // Moves each line so its ink, not its advances, meets the alignment's edge or centre, then the
    // whole block so the ink's top and bottom do. Lines without ink stay where they are.
    void AlignByInk(int fontSize, float left, float top, float width, float height, int row, int column)
    {
        var ascent = font!.Ascent(fontSize);
        float inkTop = float.NegativeInfinity, inkBottom = float.PositiveInfinity;
        for (int li = 0; li < lines.Count; li++)
        {
            int start = lines[li].startCharIdx, end = li + 1 < lines.Count ? lines[li + 1].startCharIdx : characters.Count;
            float inkLeft = float.PositiveInfinity, inkRight = float.NegativeInfinity;
            for (int i = start; i < end; i++)
            {
                if (codes[i] <= 0 || codes[i] == '\n' || faces[i] is not { } face) continue;
                if (face.GlyphBounds(glyphIds[i], fontSize) is not { } b) continue;
                var pen = characters[i].cursorPos;
                inkLeft = Math.Min(inkLeft, pen.X + b.left);
                inkRight = Math.Max(inkRight, pen.X + b.right);
                var baseline = pen.Y - ascent;
                inkTop = Math.Max(inkTop, baseline + b.top);
                inkBottom = Math.Min(inkBottom, baseline + b.bottom);
            }
            if (inkLeft > inkRight) continue;
            var dx = column switch
            {
                0 => left - inkLeft,
                1 => left + width / 2 - (inkLeft + inkRight) / 2,
                _ => left + width - inkRight,
            };
            for (int i = start; i < end; i++)
                characters[i] = characters[i] with { cursorPos = characters[i].cursorPos + new Vector2(dx, 0) };
        }
        if (inkTop < inkBottom) return;
        var dy = row switch
        {
            0 => top - inkTop,
            1 => top - height / 2 - (inkTop + inkBottom) / 2,
            _ => top - height - inkBottom,
        };
        for (int i = 0; i < characters.Count; i++)
            characters[i] = characters[i] with { cursorPos = characters[i].cursorPos + new Vector2(0, dy) };
        for (int li = 0; li < lines.Count; li++) lines[li] = lines[li] with { topY = lines[li].topY + dy };
    }

    /// <summary>The width of the widest line at the set size, without wrapping.</summary>
    public float GetPreferredWidth(string? value, TextSettings with)
    {
        Prepare(value ?? "", with);
        if (font == null) return 0;
        Break(Math.Max(1, settings.fontSize), float.PositiveInfinity, fitBreaks);
        var widest = 0f;
        foreach (var (_, _, w) in fitBreaks) widest = Math.Max(widest, w);
        return widest;
    }

    /// <summary>The height of all lines at the set size, wrapped at the extents' width when wrapping is on.</summary>
    public float GetPreferredHeight(string? value, TextSettings with)
    {
        Prepare(value ?? "", with);
        if (font == null) return 0;
        var fontSize = Math.Max(1, settings.fontSize);
        var wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        Break(fontSize, wrap ? settings.extents.X : float.PositiveInfinity, fitBreaks);
        return BlockHeight(fitBreaks.Count, fontSize);
    }

    /// <summary>Appends one quad per drawn glyph of the last layout, rasterising glyphs into <paramref name="atlas"/>.</summary>
    public void BuildQuads(List<TextQuad> into, GlyphAtlas atlas)
    {
        if (font == null || characters.Count == 0) return;
        var s = settings;
        var fontSize = fontSizeUsed;
        var pixelSize = GlyphAtlas.PixelSizeFor(fontSize * s.scaleFactor);
        var k = fontSize / (float)pixelSize;
        var ascent = font.Ascent(fontSize);
        var inv = new Vector2(1f / atlas.Width, 1f / atlas.Height);
        for (int i = 0; i < characters.Count; i++)
        {
            if (codes[i] <= 0 || codes[i] == '\n' || codes[i] == WordJoiner || advances[i] <= 0 && IsWhite(codes[i])) continue;
            var face = faces[i]!;
            var g = atlas.Get(face, glyphIds[i], pixelSize);
            if (g.width == 0) continue;
            var c = characters[i];
            var baseline = Snap(c.cursorPos.Y - ascent, s.scaleFactor);
            var min = new Vector2(Snap(c.cursorPos.X, s.scaleFactor) + g.left * k, baseline + g.bottom * k);
            var max = min + new Vector2(g.width * k, g.height * k);
            into.Add(new TextQuad(i, min, max,
                new Vector2(g.x, g.y) * inv, new Vector2(g.x + g.width, g.y + g.height) * inv,
                s.color * colors[i]));
        }
    }

    void Prepare(string value, TextSettings with)
    {
        settings = with;
        font = with.EffectiveFont;
        if (prepared && ReferenceEquals(value, text) && with.richText == preparedRich && font == preparedFont
            && with.breaks == preparedBreaks) return;
        text = value;
        prepared = true;
        preparedRich = with.richText;
        preparedFont = font;
        preparedBreaks = with.breaks;
        var n = value.Length;
        if (codes.Length < n || codes.Length > Math.Max(64, n * 4))
        {
            codes = new int[n];
            faces = new Font?[n];
            glyphIds = new int[n];
            colors = new Color[n];
            advances = new float[n];
            kinds = new BreakKind[n];
            prefix = new float[n + 1];
        }
        Array.Fill(colors, Color.White, 0, n);
        if (with.richText) RichText.Mark(value, codes, colors);
        else
            for (int i = 0; i < n; i++) codes[i] = value[i];
        for (int i = 0; i < n; i++)
        {
            var c = codes[i];
            if (c <= 0) continue;
            if (char.IsHighSurrogate((char)c) && i + 1 < n && char.IsLowSurrogate(value[i + 1]))
            {
                c = char.ConvertToUtf32((char)c, value[i + 1]);
                codes[i] = c;
                codes[i + 1] = -1;
            }
            if (font != null)
            {
                var (face, glyph) = font.Resolve(c);
                faces[i] = face;
                glyphIds[i] = glyph;
            }
        }
        classified = false;
        preparedSize = -1;
    }

    bool preparedRich;
    Font? preparedFont;
    ILineBreaks? preparedBreaks;
    bool classified;
    (int size, float limit, int room, float spacing) cutFor;
    int preparedSize = -1;
    int Length => text.Length;

    void Measure(int fontSize)
    {
        var spacing = settings.letterSpacing;
        if (preparedSize == fontSize && preparedSpacing == spacing) return;
        preparedSize = fontSize;
        preparedSpacing = spacing;
        prefix[0] = 0;
        for (int i = 0; i < Length; i++)
        {
            var c = codes[i];
            var adv = advances[i] = c <= 0 || c == '\n' || c == '\r' || c == WordJoiner ? 0 : faces[i]!.GlyphAdvance(glyphIds[i], fontSize);
            prefix[i + 1] = prefix[i] + (adv > 0 ? adv + spacing : 0);
        }
    }

    float preparedSpacing;

    // Widths of one line straight from the measured advances, for fitting lines against a limit.
    readonly struct LineWidth(TextLayout layout) : ILineWidth
    {
        public float Width(int from, int to) => layout.Trim(from, to, layout.prefix[to] - layout.prefix[from]);
    }

    /// <summary>
    /// Appends to <paramref name="into"/> the indices where <paramref name="value"/>, measured under
    /// <paramref name="with"/>, breaks into lines no wider than <paramref name="limit"/> (line feeds
    /// already there end their lines), choosing among breaks rated by <paramref name="kindsOf"/>;
    /// <paramref name="hangs"/> tells which closing characters may poke past the limit;
    /// <paramref name="room"/> how many lines the text may take (0: no more than it must).
    /// </summary>
    public void Cuts(string? value, TextSettings with, ReadOnlySpan<BreakKind> kindsOf, ILineBreaks? hangs, float limit, List<int> into,
        int room = 0)
    {
        Prepare(value ?? "", with);
        if (font == null) return;
        Measure(Math.Max(1, settings.fontSize));
        if (kindsOf.Length != Length) throw new ArgumentException("One break kind is needed per character.", nameof(kindsOf));
        LineFitting.Cut(text.AsSpan(), kindsOf, hangs, new LineWidth(this), limit, into, room);
    }

    float BlockHeight(int lineCount, int fontSize)
    {
        if (lineCount == 0 || font == null) return 0;
        var lineHeight = font.LineHeight(fontSize);
        return lineHeight + (lineCount - 1) * lineHeight * settings.lineSpacing;
    }

    int BestFit(float width, float height, bool wrap)
    {
        int lo = Math.Max(1, Math.Min(settings.minSize, settings.maxSize)), hi = Math.Max(lo, settings.maxSize);
        if (Fits(hi, width, height, wrap)) return hi;
        var best = lo;
        lo++;
        hi--;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid, width, height, wrap)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    bool Fits(int fontSize, float width, float height, bool wrap)
    {
        Break(fontSize, wrap ? width : float.PositiveInfinity, fitBreaks);
        if (BlockHeight(fitBreaks.Count, fontSize) > height + 1e-3f) return false;
        foreach (var (_, _, w) in fitBreaks)
            if (w > width + 1e-3f) return false;
        return true;
    }

    /// <summary>Splits the text into lines at line feeds and, past <paramref name="limit"/>, at break opportunities.</summary>
    void Break(int fontSize, float limit, List<(int, int, float)> into)
    {
        into.Clear();
        Measure(fontSize);
        var n = Length;
        if (settings.breaks != null && float.IsFinite(limit) && n > 0)
        {
            Fitted(fontSize, limit, into);
            return;
        }
        var spacing = settings.letterSpacing;
        int start = 0;
        if (n == 0)
        {
            into.Add((0, 0, 0));
            return;
        }
        while (start <= n)
        {
            float x = 0, widthAtOpportunity = 0;
            int opportunity = -1;
            int i = start;
            var ended = false;
            for (; i < n; i++)
            {
                var c = codes[i];
                if (c == '\n')
                {
                    into.Add((start, i + 1, Trim(start, i, x)));
                    start = i + 1;
                    ended = true;
                    break;
                }
                var adv = advances[i];
                if (i > start && Opportunity(i))
                {
                    opportunity = i;
                    widthAtOpportunity = x;
                }
                if (adv > 0 && i > start && x + adv > limit + 1e-3f && !IsWhite(c))
                {
                    int end = opportunity > start ? opportunity : i;
                    var w = opportunity > start ? widthAtOpportunity : x;
                    into.Add((start, end, Trim(start, end, w)));
                    start = end;
                    ended = true;
                    break;
                }
                if (adv > 0) x += adv + spacing;
            }
            if (ended)
            {
                if (start == n && codes[n - 1] == '\n') { into.Add((n, n, 0)); return; }
                if (start >= n) return;
                continue;
            }
            into.Add((start, n, Trim(start, n, x)));
            return;
        }
    }

    // Lines at the provider's breaks: each soft break at a cut, each line feed ending its own line.
    void Fitted(int fontSize, float limit, List<(int, int, float)> into)
    {
        var n = Length;
        // The breaks of a text are judged once, when it first has to wrap.
        if (!classified)
        {
            settings.breaks!.Classify(text, kinds.AsSpan(0, n));
            for (int i = 0; i < n; i++)
                if (codes[i] <= 0) kinds[i] = BreakKind.None;
            classified = true;
            cutFor = default;
        }
        var line = new LineWidth(this);
        // A text redrawn in another colour every frame keeps its lines without choosing them again.
        var key = (fontSize, limit, Room(settings, fontSize), settings.letterSpacing);
        if (cutFor != key)
        {
            cuts.Clear();
            LineFitting.Cut(text.AsSpan(), kinds.AsSpan(0, n), settings.breaks, line, limit, cuts, key.Item3);
            cutFor = key;
        }
        int start = 0, next = 0;
        while (true)
        {
            var feed = text.IndexOf('\n', start);
            var end = feed < 0 ? n : feed + 1;
            if (next < cuts.Count && cuts[next] < end)
            {
                end = cuts[next++];
                into.Add((start, end, LineFitting.Measured(text.AsSpan(), settings.breaks, line, start, end)));
                start = end;
                continue;
            }
            // A line that ends where its text or paragraph does keeps its closing mark in its width, as
            // centring sees it; only a line broken before the margin lets the mark hang.
            into.Add((start, end, line.Width(start, end)));
            if (feed < 0) return;
            start = end;
            if (start == n)
            {
                into.Add((n, n, 0));
                return;
            }
        }
    }

    /// <summary>How many lines the rectangle of <paramref name="with"/> holds at <paramref name="fontSize"/>; 0 when it has no height.</summary>
    public static int Room(TextSettings with, int fontSize)
    {
        var height = with.extents.Y;
        if (with.EffectiveFont is not { } font || height <= 0) return 0;
        var lineHeight = font.LineHeight(fontSize);
        var pitch = lineHeight * with.lineSpacing;
        return pitch > 0 && height >= lineHeight ? (int)MathF.Floor((height - lineHeight) / pitch + 1e-4f) + 1 : 0;
    }

    // A line's width leaves out the letter spacing after its last character and trailing blanks.
    float Trim(int start, int end, float width)
    {
        var spacing = settings.letterSpacing;
        int last = end - 1;
        while (last >= start && (codes[last] <= 0 || codes[last] == '\n' || codes[last] == '\r')) last--;
        while (last >= start && IsWhite(codes[last]))
        {
            width -= advances[last] + (advances[last] > 0 ? spacing : 0);
            last--;
            while (last >= start && codes[last] <= 0) last--;
        }
        if (last >= start && advances[last] > 0) width -= spacing;
        return Math.Max(0, width);
    }

    bool Opportunity(int i)
    {
        var cur = codes[i];
        if (cur <= 0) return false;
        int p = i - 1;
        while (p >= 0 && codes[p] <= 0) p--;
        if (p < 0) return false;
        var prev = codes[p];
        // A word joiner holds its neighbours together and a no-break space its two sides.
        if (cur is WordJoiner or NoBreakSpace || prev is WordJoiner or NoBreakSpace) return false;
        if (IsWhite(cur)) return false;
        if (IsWhite(prev)) return true;
        if (NoStart(cur) || NoEnd(prev)) return false;
        return IsWide(cur) || IsWide(prev);
    }

    const int WordJoiner = 0x2060, NoBreakSpace = 0x00A0;

    static bool IsWhite(int c) => c is ' ' or '\t' or '\u3000' or '\r';

    // Characters of scripts written without blanks, between which a line may break.
    static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    const string NoStartChars = "、。，．,.・：；:;？！?!）)］]｝}」』〕〉》】’”ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々〜～…‥％%";
    const string NoEndChars = "（(［[｛{「『〔〈《【‘“";

    static bool NoStart(int c) => c < 0x10000 && NoStartChars.Contains((char)c);

    static bool NoEnd(int c) => c < 0x10000 && NoEndChars.Contains((char)c);

    static float Snap(float v, float scale) => scale > 0 ? MathF.Round(v * scale) / scale : v;

    // One measuring layout a thread: a layout keeps its working lists between calls, and two
    // applications (or two test hosts) on two threads measure at the same time.
    [ThreadStatic] static TextLayout? measurer;

    static TextLayout Measurer => measurer ??= new TextLayout();

    /// <summary>The preferred unwrapped width of a string under the settings.</summary>
    public static float PreferredWidth(string? value, TextSettings with) => Measurer.GetPreferredWidth(value, with);

    /// <summary>The preferred height of a string wrapped at the settings' width.</summary>
    public static float PreferredHeight(string? value, TextSettings with) => Measurer.GetPreferredHeight(value, with);
}
