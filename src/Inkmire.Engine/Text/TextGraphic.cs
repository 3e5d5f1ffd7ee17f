using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// A graphic that shows a string laid out in its rectangle by <see cref="TextLayout"/>: one quad per
/// glyph (four vertices, open to mesh effects), drawn from the shared <see cref="GlyphAtlas"/>.
/// Glyphs are rasterised at the canvas's pixel size, so text stays sharp at any window size. With
/// no font set, the library's CJK fallback draws it.
/// </summary>
public sealed class TextGraphic : Graphic
{
    string text = "";
    Font? font;
    int fontSize = 14;
    TextAnchor alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    float lineSpacing = 1f, letterSpacing;
    bool richText, bestFit, alignByGeometry;
    int minSize = 10, maxSize = 40;
    readonly TextLayout layout = new();
    readonly List<TextQuad> quads = new();
    int builtGeneration = -1;
    float scrollX;
    float builtScale = -1;

    public string Text { get => text; set => Set(ref text, value ?? ""); }
    public Font? Font { get => font; set => Set(ref font, value); }
    public int FontSize { get => fontSize; set => Set(ref fontSize, value); }
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => Set(ref horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => Set(ref verticalOverflow, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public float LetterSpacing { get => letterSpacing; set => Set(ref letterSpacing, value); }
    public bool RichText { get => richText; set => Set(ref richText, value); }

    /// <summary>Places the lines by the glyphs' drawn bounds rather than advances and line boxes (<see cref="TextSettings.alignByGeometry"/>).</summary>
    public bool AlignByGeometry { get => alignByGeometry; set => Set(ref alignByGeometry, value); }

    /// <summary>Shrinks the text between <see cref="MinSize"/> and <see cref="MaxSize"/> until it fits.</summary>
    public bool BestFit { get => bestFit; set => Set(ref bestFit, value); }
    public int MinSize { get => minSize; set => Set(ref minSize, value); }
    public int MaxSize { get => maxSize; set => Set(ref maxSize, value); }

    /// <summary>
    /// How far the drawn glyphs are shifted left, for a one-line field that keeps its caret in view;
    /// the layout's positions are not shifted.
    /// </summary>
    public float ScrollX { get => scrollX; set => Set(ref scrollX, value); }

    /// <summary>Layout units per unit of the element: layouts are in the element's own units.</summary>
    public float PixelsPerUnit => 1f;

    public GlyphAtlas Atlas => GlyphAtlas.Shared;

    public override Texture MainTexture => Atlas.Texture;

    /// <summary>The layout of the last mesh build (after the frame's layout step, what is drawn).</summary>
    public TextLayout Layout
    {
        get
        {
            _ = Mesh;
            return layout;
        }
    }

    /// <summary>The font size the text is drawn at (best fit's choice when on).</summary>
    public int FontSizeUsed => Layout.fontSizeUsed;

    /// <summary>The width the text would take on one line per line feed, at the set size.</summary>
    public float PreferredWidth => TextLayout.PreferredWidth(text, GetGenerationSettings(Element.Rect.Size));

    /// <summary>The height the text would take wrapped at the rectangle's width, at the set size.</summary>
    public float PreferredHeight => TextLayout.PreferredHeight(text, GetGenerationSettings(Element.Rect.Size));

    /// <summary>The settings this element lays text out with, for a rectangle of <paramref name="extents"/>.</summary>
    public TextSettings GetGenerationSettings(Vector2 extents) => Fill(new TextSettings(), extents);

    // The settings of this element's own mesh, filled afresh for each rebuild: a text whose colour
    // changes every frame rebuilds every frame, without allocating.
    readonly TextSettings meshSettings = new();

    TextSettings Fill(TextSettings s, Vector2 extents)
    {
        s.font = font;
        s.fontSize = fontSize;
        s.color = Color * Tint;
        s.lineSpacing = lineSpacing;
        s.letterSpacing = letterSpacing;
        s.richText = richText;
        s.alignment = alignment;
        s.alignByGeometry = alignByGeometry;
        s.horizontalOverflow = horizontalOverflow;
        s.breaks = Host?.LineBreaks ?? Engine.Host.Current?.LineBreaks;
        s.verticalOverflow = verticalOverflow;
        s.bestFit = bestFit;
        s.minSize = minSize;
        s.maxSize = maxSize;
        s.extents = extents;
        s.pivot = Element.Pivot;
        s.scaleFactor = ScaleFactor;
        return s;
    }

    /// <summary>Lays out <paramref name="value"/> with this element's settings into <paramref name="into"/>; false without a font.</summary>
    public bool Populate(string value, TextLayout into) => into.Populate(value, GetGenerationSettings(Element.Rect.Size));

    float ScaleFactor => Element?.Canvas?.ScaleFactor ?? 1f;

    protected override void OnPopulateMesh(VertexList mesh)
    {
        builtGeneration = Atlas.Generation;
        builtScale = ScaleFactor;
        quads.Clear();
        if (!layout.Populate(text, Fill(meshSettings, Element.Rect.Size))) return;
        layout.BuildQuads(quads, Atlas);
        var shift = new Vector2(scrollX, 0);
        foreach (var q in quads) mesh.AddQuad(q.min - shift, q.max - shift, q.color.To32(), q.uvMin, q.uvMax);
    }

    // A grown atlas moves every uv and a resized window changes the raster size: rebuild then.
    protected internal override void LateUpdate()
    {
        if (builtGeneration != Atlas.Generation || builtScale != ScaleFactor) SetVerticesDirty();
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
