using System.Collections;
using System.Globalization;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The staff roll that closes an ending: the title card fades into the bare room, the credits climb
// one column while up to six of the player's own drawings are shown on parchment beside them, one
// after the other, and the thanks card and the logo close it. The special thanks are the creatures
// of the book, laid out in four, three and two columns by their width.
public sealed partial class GameApp
{
    /// <summary>The width of a parchment sheet 600 high.</summary>
    public const float StaffSheetW = 600f * 334 / 414;

    /// <summary>The top of the sheet on a staff page.</summary>
    public const float StaffSheetY = 150;

    /// <summary>The credits' height of the viewport, the page a reduced-motion roll jumps by, and the time they take to cross.</summary>
    const float StaffViewportH = 730, StaffReducedPage = 640, StaffDuration = 21.5f;

    /// <summary>At most this many drawings are shown beside the credits.</summary>
    public const int StaffPictures = 6;

    /// <summary>The six headings of the credits.</summary>
    public static readonly string[] StaffHeadings = ["制作", "企画・シナリオ・開発", "アートワーク", "BGM・SE", "実績アイコン", "スペシャルサンクス"];

    /// <summary>The ancestor whose name ends the special thanks on a line of its own.</summary>
    public const string AncestorId = "ent_abdul_alhazred";

    /// <summary>Who made what, as the roll credits it: the resource "StaffCredits", pointing into the credits catalogue for the sounds and the icons.</summary>
    public sealed class StaffCredits
    {
        public string production = "";
        public string planning = "";
        public string artwork = "";
        public string section = "";
        public string[] sounds = [];
        public string[] icons = [];
    }

    /// <summary>The roll's serif face for the interface language.</summary>
    public Font? StaffRollFont() => LoadFont(StaffRollFontName) ?? ui.Hand;

    static string StaffRollFontName => Loc.Language switch
    {
        "zh" => "Fonts/StaffRollSerifSC",
        "ko" => "Fonts/StaffRollSerifKR",
        _ => "Fonts/StaffRollMincho",
    };

    /// <summary>The roll's stage: a scene stage without the lamp, over the bare room tinted white.</summary>
    public Element StaffRollStage(string name)
    {
        var stage = EndingStage(name);
        LiveChild(stage, "Book light")?.SetActive(false);
        var room = Layer(stage, "BackdropBare");
        room.Element.SetSiblingIndex(1);
        room.Color = Color.White;
        return stage;
    }

    /// <summary>A parchment sheet <paramref name="h"/> high at (x, y), not a click target.</summary>
    public RawImage StaffSheet(Element parent, string name, float x, float y, float h)
    {
        var sheet = EndingImage(parent, name, Picture("UI/GalleryPapersPlain"), x, y, h * 334 / 414, h);
        sheet.UvRect = new Engine.Rect(0, 0.1f, 0.835f, 0.9f);
        sheet.Color = Color.White;
        return sheet;
    }

    /// <inheritdoc cref="StaffSheet(Element, string, float, float, float)"/>
    public RawImage StaffSheet(Element parent, string name) => StaffSheet(parent, name, 36, StaffSheetY, 600);

    /// <summary>The height of a staff page's caption: none, two lines for a name with a reading in brackets, else one.</summary>
    public static float StaffCaptionHeight(string title) =>
        string.IsNullOrEmpty(title) ? 0 : GameUI.SuffixAt(title) > 0 ? 78 : 48;

    /// <summary>One staff page: the drawing on its parchment with its caption below, centred together in the sheet's inner area.</summary>
    public Element StaffPage(Element parent, string name, Texture picture, string title)
    {
        var holder = ui.Rect(parent, name, 0, 0, 1440, 900);
        var sheet = StaffSheet(holder, "Parchment");
        const float margin = 600f * 40 / 414, innerW = StaffSheetW - 2 * margin, innerH = 600 - 2 * margin;
        float caption = StaffCaptionHeight(title);
        float side = MathF.Min(innerH - 12 - caption, innerW);
        float x = margin + (innerW - side) / 2, y = margin + (innerH - side - 12 - caption) / 2;
        var art = EndingImage(sheet.Element, "Artwork", picture, x, y, side, side);
        art.Color = Color.White;
        if (caption > 0)
        {
            var label = ui.NameLabel(sheet.Element, title, x, y + side + 12, side, caption, 32, GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleCenter);
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.MinSize = 20;
        }
        return holder;
    }

    /// <summary>The staff roll as the ending record runs it.</summary>
    public IEnumerator StaffRollRun(bool ownMark, Element? bridge, bool keepStage)
    {
        yield return StaffRollContent(ownMark, bridge, keepStage);
    }

    /// <summary>
    /// Up to six of the player's drawings for the roll, favourites first, each group in random order:
    /// never a story page, a repeat of the same bytes, a second drawing of one creature or a bare sheet.
    /// Accepted pictures belong to the page; rejected ones are destroyed at once. Those read ahead for
    /// this page (<see cref="PreloadStaffRoll"/>) are taken over, waited for if still on their way.
    /// </summary>
    public List<(Texture picture, string caption)> StaffRollPictures()
    {
        if (staffRollLoad is { } held)
        {
            staffRollLoad = null;
            var read = held.load.GetAwaiter().GetResult();
            if (held.version == pageVersion)
            {
                AdoptStaffRollPictures(read);
                return Captioned(read);
            }
            foreach (var (picture, _) in read) picture.Destroy();
        }
        var ordered = StaffRollOrder();
        var result = ordered == null ? [] : ReadStaffRollPictures(ordered);
        foreach (var (picture, _) in result) ownedTextures.Add(picture);
        return Captioned(result);
    }

    // The pictures with the names of their creatures in the interface language.
    static List<(Texture picture, string caption)> Captioned(List<(Texture picture, ArtworkRecord record)> read) =>
        [.. read.Select(r => (r.picture, RoomDirectory.Name(r.record.creatureId, r.record.creatureName)))];

    // The pictures read ahead for the page of the version noted, until the roll takes them (see PreloadStaffRoll).
    (int version, Task<List<(Texture picture, ArtworkRecord record)>> load)? staffRollLoad;

    // The roll's pictures that belong to the page already (read ahead and handed over when their reading ended).
    readonly HashSet<Texture> staffRollAdopted = [];

    /// <summary>
    /// Readies the roll while the title card before it holds: the parchment's picture, and the
    /// drawings the roll will show, chosen in its order now (its random draws are the ones it would
    /// make) and read and decoded on a task, so that the roll's first frame spends nothing on their
    /// files. They belong to this page once read; <see cref="StaffRollPictures"/> takes them over on it.
    /// </summary>
    public void PreloadStaffRoll()
    {
        PreloadPicture("UI/GalleryPapersPlain");
        PreloadPicture("UI/BackdropBare");
        // The roll's face loaded (the library keeps it) and its credits' files read once, unused, so
        // that the roll's first frame finds the face and the code that reads them made.
        var fonts = launch?.Fonts ?? FontLibrary.Load;
        var text = launch?.Text ?? Resources.LoadText;
        string face = StaffRollFontName;
        Behind(() =>
        {
            fonts(face);
            RecordJson.Read<StaffCredits>(text("StaffCredits") ?? "{}");
            RecordJson.Read<CreditCatalog>(text("CreditCatalog") ?? "{}");
            return RecordJson.Read<DrawPromptList>(text("DrawPrompts") ?? "{}");
        });
        if (staffRollLoad is { } current && current.version == pageVersion) return;
        var ordered = StaffRollOrder();
        if (ordered == null) return;
        var load = Behind(() => ReadStaffRollPictures(ordered));
        int version = pageVersion;
        staffRollLoad = (version, load);
        StartRoutine(HandOver());

        // Once read, the pictures go to the page that asked for them, or, when it has gone, are destroyed.
        IEnumerator HandOver()
        {
            yield return Wait.For(load);
            if (!load.IsCompletedSuccessfully) yield break;
            if (version == pageVersion)
            {
                AdoptStaffRollPictures(load.Result);
                yield break;
            }
            if (staffRollLoad is { } held && held.load == load) staffRollLoad = null;
            foreach (var (picture, _) in load.Result) picture.Destroy();
        }
    }

    void AdoptStaffRollPictures(List<(Texture picture, ArtworkRecord record)> read)
    {
        foreach (var (picture, _) in read)
            if (staffRollAdopted.Add(picture)) ownedTextures.Add(picture);
        // Only the pictures of the roll now on its way are remembered.
        staffRollAdopted.IntersectWith(read.Select(r => r.picture));
    }

    // The roll's candidates in its order: favourites first, each group in random order, story pages left out; null when the store cannot be listed.
    List<ArtworkRecord>? StaffRollOrder()
    {
        List<ArtworkRecord> saved;
        try
        {
            saved = store.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var favorites = new HashSet<string>(store.Favorites(), StringComparer.Ordinal);
        return saved.Where(r => Array.IndexOf(StoryPages, r.creatureId) < 0)
            .Select(r => (record: r, favorite: favorites.Contains(r.id), key: SharedRandom.Value))
            .OrderBy(c => c.favorite ? 0 : 1).ThenBy(c => c.key).Select(c => c.record).ToList();
    }

    // Reads the candidates in order until six are accepted; the rejected ones are destroyed at once.
    // Touches nothing of the application's but the store's files (no language, no random values): it
    // runs on a task for a preload.
    List<(Texture picture, ArtworkRecord record)> ReadStaffRollPictures(List<ArtworkRecord> ordered)
    {
        var result = new List<(Texture, ArtworkRecord)>();
        var digests = new HashSet<string>(StringComparer.Ordinal);
        var creatures = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var record in ordered)
            {
                Texture? picture;
                string digest;
                try
                {
                    picture = store.Load(record, out digest);
                }
                catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
                {
                    continue;
                }
                if (picture == null) continue;
                string key = record.creatureId is { Length: > 0 } id ? id : record.creatureName is { Length: > 0 } n ? n : record.id;
                if (digests.Add(digest) && creatures.Add(key) && !PaintSurface.Blank(picture, true))
                {
                    result.Add((picture, record));
                    if (result.Count == StaffPictures) break;
                }
                else picture.Destroy();
            }
        }
        catch
        {
            foreach (var (picture, _) in result) picture.Destroy();
            throw;
        }
        return result;
    }

    /// <summary>The names of the special thanks: the creatures of the base list without the ancestor, in the language's words, readings cut off.</summary>
    public List<string> StaffThanksNames(out string? ancestor)
    {
        var baseList = RecordJson.Read<DrawPromptList>(ResourceText("DrawPrompts") ?? "")?.prompts ?? [];
        var local = new Dictionary<string, DrawPrompt>(StringComparer.Ordinal);
        foreach (var p in RoomDirectory.In(Loc.Language)) local.TryAdd(p.id, p);
        var names = new List<string>();
        ancestor = null;
        foreach (var p in baseList)
        {
            if (p == null || p.kind != "存在") continue;
            string name = local.TryGetValue(p.id, out var l) ? l.name : p.name;
            if (p.id == AncestorId)
            {
                ancestor ??= name;
                continue;
            }
            names.Add(CutReading(name));
        }
        return names;
    }

    /// <summary>A name without its reading: cut before "（" past its first character, or, with no "（" at all, before " (".</summary>
    public static string CutReading(string name)
    {
        int full = name.IndexOf('（');
        if (full > 0) return name[..full];
        if (full < 0)
        {
            int half = name.IndexOf(" (", StringComparison.Ordinal);
            if (half > 0) return name[..half];
        }
        return name;
    }

    /// <summary>
    /// How many of the names (sorted by width) go into four and into three columns, the rest into two,
    /// for the fewest rows: the four-column names fit a quarter of the column less 24, the three-column
    /// ones a third less 24, and each group is non-empty with an even rest.
    /// </summary>
    public static (int four, int three) StaffColumns(IReadOnlyList<float> sortedWidths, float width)
    {
        int count = sortedWidths.Count, bestFour = 0, bestThree = 0, bestRows = int.MaxValue;
        for (int four = 0; four <= count; four += 4)
        {
            if (four > 0 && sortedWidths[four - 1] > width * 0.25f - 24) break;
            for (int three = 0; three <= count - four; three += 3)
            {
                int two = count - four - three;
                if (four <= 0 || three <= 0 || two <= 0 || two % 2 != 0) continue;
                if (sortedWidths[four + three - 1] > width / 3 - 24) break;
                int rows = four / 4 + three / 3 + two / 2;
                if (rows < bestRows)
                {
                    bestRows = rows;
                    bestFour = four;
                    bestThree = three;
                }
            }
        }
        return (bestFour, bestThree);
    }

    /// <summary>The credits rows, built into <paramref name="content"/> (width <paramref name="width"/>); returns their height.</summary>
    public float BuildStaffCredits(Element content, float width, Font? font)
    {
        var rows = new StaffCreditRows();
        foreach (var _ in StaffCreditSteps(content, width, font, rows)) { }
        return rows.Height;
    }

    /// <summary>The height of the credits rows built so far.</summary>
    public sealed class StaffCreditRows
    {
        public float Height;
    }

    /// <summary>
    /// Builds the credits rows into <paramref name="content"/> a section at a time, one a step, as
    /// <see cref="BuildStaffCredits"/> does at once; <paramref name="rows"/> holds their height.
    /// </summary>
    public IEnumerable<bool> StaffCreditSteps(Element content, float width, Font? font, StaffCreditRows rows)
    {
        float y = 0;
        void Row(string text, float height, int size)
        {
            var label = ui.Fit(ui.Label(content, text, 20, y, width - 40, height, size, size >= 30 ? GameUI.Cream : GameUI.Muted,
                TextAnchor.MiddleCenter, font), Math.Min(size, 22));
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            y += height;
        }
        void Heading(string text)
        {
            ui.Spaced(content, Loc.T(text), 20, y, width - 40, 50, 22, 2, font, new Color(0.66f, 0.58f, 0.46f, 1));
            y += 50;
        }
        void Names(IReadOnlyList<string> group, int columns)
        {
            float cell = width / columns;
            for (int i = 0; i < group.Count; i++)
            {
                int k = i % columns;
                var label = ui.Fit(ui.Label(content, group[i], cell * k + 8, y, cell - 16, 56, 24, GameUI.Cream, TextAnchor.MiddleCenter, font), 18);
                label.HorizontalOverflow = HorizontalWrapMode.Overflow;
                if (k == columns - 1 || i == group.Count - 1) y += 56;
            }
        }

        var credits = RecordJson.Read<StaffCredits>(ResourceText("StaffCredits") ?? "") ?? new StaffCredits();
        var catalog = RecordJson.Read<CreditCatalog>(ResourceText("CreditCatalog") ?? "") ?? new CreditCatalog();
        var (soundEntries, iconEntries) = StaffCatalogEntries(credits, catalog);

        foreach (var (heading, who) in new[] { (StaffHeadings[0], credits.production), (StaffHeadings[1], credits.planning), (StaffHeadings[2], credits.artwork) })
        {
            Heading(heading);
            Row(who, 70, 38);
            y += 50;
        }
        rows.Height = y;
        yield return true;
        Heading(StaffHeadings[3]);
        foreach (var entry in soundEntries)
        {
            var (name, source) = StaffSoundEntry(entry, Loc.Language);
            Row(name, 48, 32);
            if (source != null) Row(source, 28, 20);
            else y += 28;
            y += 12;
        }
        y += 70;
        rows.Height = y;
        yield return true;
        Heading(StaffHeadings[4]);
        foreach (var (name, source) in iconEntries)
        {
            Row(name, 48, 32);
            Row("(" + source + ")", 28, 20);
            y += 12;
        }
        y += 70;
        Heading(StaffHeadings[5]);
        y += 28;
        rows.Height = y;
        yield return true;

        var names = StaffThanksNames(out var ancestor);
        var settings = new TextSettings { font = font, fontSize = 24, scaleFactor = 1, horizontalOverflow = HorizontalWrapMode.Overflow };
        // The names by their width, the narrowest first (equal widths in their order), in plain loops:
        // this section is built in a frame of the roll, and generic queries over its tuples would be
        // compiled there first.
        var widths = new List<float>(names.Count);
        var order = new int[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            float w = TextLayout.PreferredWidth(Loc.T(names[i]), settings);
            int at = widths.Count;
            while (at > 0 && widths[at - 1] > w) at--;
            widths.Insert(at, w);
            Array.Copy(order, at, order, at + 1, i - at);
            order[at] = i;
        }
        var (four, three) = StaffColumns(widths, width);
        // Each name's column count: 4 for the `four` narrowest, 3 for the `three` after them, else 2.
        var columnsOf = new int[names.Count];
        for (int k = 0; k < order.Length; k++) columnsOf[order[k]] = k < four ? 4 : k < four + three ? 3 : 2;
        Names(Having(4), 4);
        rows.Height = y;
        yield return true;
        Names(Having(3), 3);
        rows.Height = y;
        yield return true;
        Names(Having(2), 2);
        if (ancestor != null)
        {
            y += 168;
            Names([ancestor], 1);
        }
        rows.Height = y;

        // The names of `columns` columns, in their order.
        List<string> Having(int columns)
        {
            var group = new List<string>();
            for (int i = 0; i < names.Count; i++)
                if (columnsOf[i] == columns) group.Add(names[i]);
            return group;
        }
    }

    // The credits rows' labels without their soft shadow get it: the credits cross the bright window of the room.
    static void ShadeCredits(Element content)
    {
        var labels = new List<TextGraphic>();
        content.GetComponentsInChildren(labels, true);
        foreach (var label in labels)
        {
            if (label.Element.GetComponent<DropShadow>() != null) continue;
            var shadow = label.Element.AddComponent<DropShadow>();
            shadow.Color = new Color(0, 0, 0, 0.8f);
            shadow.Offset = new Vector2(0, -2);
        }
    }

    // The credits rows being built ahead for the roll to come, on the page of the version noted: unseen
    // under their holder, for a column of the width noted, their steps left and their height so far.
    // Closed once the roll has begun: what was not built by then is not built ahead any more.
    sealed class CreditsAhead
    {
        public int Version;
        public bool Closed;
        public float Width;
        public Element? Holder, Content;
        public IEnumerator<bool>? Steps;
        public readonly StaffCreditRows Rows = new();
    }

    CreditsAhead? staffCreditsAhead;

    /// <summary>
    /// Builds the roll's credits rows while the title card before it holds, a section a frame, unseen,
    /// with their shadows (their text laid out and drawn into the glyph atlas there), once the roll's
    /// pictures have been read (the column is narrower beside them); the roll takes them over.
    /// </summary>
    void ReadyStaffCredits()
    {
        var ahead = staffCreditsAhead = new CreditsAhead { Version = pageVersion };
        ActivePage.Run(Build());

        bool Over() => ahead.Closed || ahead.Version != pageVersion;

        IEnumerator Build()
        {
            // From the next frame on; the pictures decide the column's width.
            yield return null;
            while (!Over() && staffRollLoad is { } held && held.version == ahead.Version && !held.load.IsCompleted) yield return null;
            if (Over()) yield break;
            int count = staffRollLoad is { } read && read.version == ahead.Version && read.load.IsCompletedSuccessfully ? read.load.Result.Count : 0;
            ahead.Width = count == 0 ? 1280 : 830;
            var holder = ahead.Holder = ui.Rect(StageLayer, "Credits ahead", 0, 0, 1440, 900);
            EndingGroup(holder).Alpha = 0;
            var content = ahead.Content = ui.Rect(holder, "Credits rows", 0, StaffViewportH, ahead.Width, 3600);
            var steps = ahead.Steps = StaffCreditSteps(content, ahead.Width, StaffRollFont(), ahead.Rows).GetEnumerator();
            while (!Over() && steps.MoveNext())
            {
                ShadeCredits(content);
                yield return null;
            }
            if (!Over()) ShadeCredits(content);
        }
    }

    // The credits rows built ahead for a column of `width` on this page, their building finished, moved into `viewport`; null when there are none.
    Element? TakeStaffCredits(Element viewport, float width, out float height)
    {
        height = 0;
        if (staffCreditsAhead is not { } ahead) return null;
        staffCreditsAhead = null;
        ahead.Closed = true;
        if (ahead.Holder is not { IsDestroyed: false } holder) return null;
        if (ahead.Version != pageVersion || ahead.Width != width || ahead.Content is not { IsDestroyed: false } content || ahead.Steps == null)
        {
            holder.SetActive(false);
            holder.Destroy();
            return null;
        }
        while (ahead.Steps.MoveNext()) { }
        ShadeCredits(content);
        content.SetParent(viewport, false);
        holder.SetActive(false);
        holder.Destroy();
        height = ahead.Rows.Height;
        return content;
    }

    /// <summary>
    /// A sound credit's two rows: the name before "（" and its source (as written in Japanese, else in
    /// half-width brackets), or no source row when there is no "（" or nothing follows it.
    /// </summary>
    public static (string name, string? source) StaffSoundEntry(string entry, string language)
    {
        int open = entry.IndexOf('（');
        if (open < 0) return (entry, null);
        if (open == entry.Length - 1) return (entry[..open], null);
        return (entry[..open], language == "ja" ? entry[open..] : "(" + entry[(open + 1)..^1] + ")");
    }

    /// <summary>
    /// The entries of the sound and icon sections, read from the credits catalogue's section the
    /// credits name: each work whose description starts with one of the given words, credited to its author.
    /// </summary>
    public static (List<string> sounds, List<(string name, string source)> icons) StaffCatalogEntries(StaffCredits credits, CreditCatalog catalog)
    {
        var sounds = new List<string>();
        var icons = new List<(string, string)>();
        foreach (var section in catalog.sections)
        {
            if (section.title != credits.section) continue;
            foreach (var entry in section.entries)
                foreach (var work in entry.works)
                {
                    if (credits.sounds.Any(w => work.StartsWith(w, StringComparison.Ordinal))) sounds.Add(entry.author + "（" + work + "）");
                    if (credits.icons.Any(w => work.StartsWith(w, StringComparison.Ordinal))) icons.Add((entry.author, work));
                }
        }
        return (sounds, icons);
    }

    /// <summary>The roll itself: pictures, credits, the bridge from the title card, the scroll, the closing cards.</summary>
    public IEnumerator StaffRollContent(bool ownMark, Element? bridge, bool keepStage)
    {
        var stage = StaffRollStage("Staff roll");
        var font = StaffRollFont();
        var pictures = StaffRollPictures();
        Element? shownPage = null;
        if (pictures.Count > 0) shownPage = StaffPage(stage, "Staff page", pictures[0].picture, pictures[0].caption);

        float left = pictures.Count == 0 ? 80 : 550, width = pictures.Count == 0 ? 1280 : 830;
        var viewport = ui.Rect(stage, "Credits viewport", left, 70, width, StaffViewportH);
        viewport.AddComponent<RectMask>().Softness = new Vector4(0, 32, 0, 32);
        // The rows built while the title card held are taken over; without them they are built now.
        var content = TakeStaffCredits(viewport, width, out float rowsHeight);
        if (content == null)
        {
            content = ui.Rect(viewport, "Credits rows", 0, StaffViewportH, width, 3600);
            rowsHeight = BuildStaffCredits(content, width, font);
            // The credits cross the bright window of the room: a soft shadow keeps them readable.
            ShadeCredits(content);
        }
        content.SizeDelta = new Vector2(width, rowsHeight);

        if (bridge != null) yield return StaffRollBridge(stage, bridge, viewport, shownPage);

        bool reduced = GameUI.ReducedMotion;
        int shown = 0;
        float elapsed = 0, duration = StaffDuration, leaveAge = 0;
        Element? leavingHost = null;
        RawImage? leavingPaper = null;
        Vector2 leaveHome = default;
        int n = pictures.Count;
        while (!stage.IsDestroyed && (elapsed < duration || leavingPaper != null || shownPage != null))
        {
            float top = StaffRowsTop(elapsed, duration, rowsHeight, reduced);
            content.AnchoredPosition = new Vector2(0, -top);
            float dt = FrameSeconds;
            if (leavingPaper != null)
            {
                leaveAge += dt;
                float u = Math.Clamp(leaveAge * 2, 0f, 1f), e = u * u * (3 - 2 * u);
                leavingPaper.Element.AnchoredPosition = leaveHome - new Vector2(e * (StaffSheetW + 80), 0);
                leavingPaper.Element.Rotation = -e * 16;
                if (e >= 1)
                {
                    leavingHost!.Destroy();
                    leavingHost = null;
                    leavingPaper = null;
                }
            }
            float turnAt = shown + 1 >= n ? (reduced ? duration : duration - 0.5f) : duration * (shown + 1) / n;
            if (shownPage != null && leavingPaper == null && elapsed + TimeSlack >= turnAt)
            {
                int following = shown + 1;
                if (reduced)
                {
                    shownPage.Destroy();
                    shown = following;
                    shownPage = shown < n ? StaffPage(stage, "Staff page", pictures[shown].picture, pictures[shown].caption) : null;
                }
                else
                {
                    var next = following < n ? StaffPage(stage, "Staff page", pictures[following].picture, pictures[following].caption) : null;
                    next?.SetSiblingIndex(shownPage.SiblingIndex);
                    leavingHost = shownPage;
                    leavingPaper = LiveChild(shownPage, "Parchment")?.GetComponent<RawImage>();
                    if (leavingPaper != null)
                    {
                        var sheet = leavingPaper.Element;
                        sheet.Pivot = new Vector2(0.5f, 0.5f);
                        sheet.AnchoredPosition += new Vector2(StaffSheetW / 2, -300);
                        leaveHome = sheet.AnchoredPosition;
                    }
                    else leavingHost.Destroy();
                    leaveAge = 0;
                    shown = following;
                    shownPage = next;
                }
            }
            elapsed += dt;
            yield return null;
        }

        if (stage.IsDestroyed) yield break;
        viewport.SetActive(false);
        left = (1440 - width) / 2;
        var thanks = Picture("UI/StaffRollThanks_" + Loc.Language) ?? Picture("UI/StaffRollThanks_en");
        yield return StaffMark(stage, thanks, left, width, reduced, true);
        var logo = Picture("UI/Logo_" + Loc.Language) ?? Picture("UI/Logo_en");
        if (ownMark && logo != null && OwnLogo(logo) is { } marked) logo = marked;
        yield return StaffMark(stage, logo, left, width, reduced, false);

        if (keepStage) yield break;
        if (!stage.IsDestroyed) stage.Destroy();
        if (endDStage == stage) endDStage = null;
    }

    /// <summary>
    /// The top of the credits rows in the viewport after <paramref name="elapsed"/> seconds: crossing the
    /// viewport from just below to just above at an even speed, or under reduced motion standing in
    /// 640-px pages, each shown for an equal share of the time.
    /// </summary>
    public static float StaffRowsTop(float elapsed, float duration, float rowsHeight, bool reduced)
    {
        if (!reduced) return StaffViewportH - elapsed * (rowsHeight + StaffViewportH) / duration;
        int pages = Math.Max(1, (int)MathF.Ceiling(rowsHeight / StaffReducedPage));
        return -StaffReducedPage * MathF.Floor((elapsed + (float)TimeSlack) / (duration / pages));
    }

    /// <summary>The title card gives way to the roll: the room lightens from black, then the card fades as the credits and the first page come in.</summary>
    public IEnumerator StaffRollBridge(Element stage, Element bridge, Element credits, Element? paper)
    {
        bridge.SetAsLastSibling();
        var room = stage.Children.Count > 1 ? stage.Children[1].GetComponent<Graphic>() : null;
        if (room != null) room.Color = Color.Black;
        var creditsGroup = EndingGroup(credits);
        creditsGroup.Alpha = 0;
        var paperGroup = paper != null ? EndingGroup(paper) : null;
        if (paperGroup != null) paperGroup.Alpha = 0;
        var bridgeGroup = EndingGroup(bridge);
        yield return EndingTween(3f, t =>
        {
            if (room != null) room.Color = new Color(t, t, t, 1);
        });
        yield return EndingTween(1.4f, t =>
        {
            bridgeGroup.Alpha = 1 - t;
            creditsGroup.Alpha = t;
            if (paperGroup != null) paperGroup.Alpha = t;
        });
        bridge.Destroy();
    }

    /// <summary>One closing card for 8 s: the picture across the column, fading in over 3 s and out over the last second (always full under reduced motion).</summary>
    public IEnumerator StaffMark(Element stage, Texture? texture, float left, float width, bool reduced, bool cream)
    {
        if (texture == null || stage.IsDestroyed) yield break;
        var card = ui.Rect(stage, "Closing mark", left, 370, width, 130);
        float h = (width - 60) * texture.Height / Math.Max(texture.Width, 1);
        var mark = EndingImage(card, "Mark", texture, 30, (130 - h) / 2, width - 60, h);
        mark.Color = cream ? GameUI.Cream : Color.White;
        var group = EndingGroup(card);
        double start = RealNow;
        while (!stage.IsDestroyed)
        {
            float a = (float)(RealNow - start);
            if (a + TimeSlack >= 8) break;
            float i = Math.Clamp(a / 3, 0f, 1f), o = Math.Clamp(a - 7, 0f, 1f);
            group.Alpha = reduced ? 1 : i * i * (3 - 2 * i) * (1 - o * o * (3 - 2 * o));
            yield return null;
        }
        card.Destroy();
    }
}
