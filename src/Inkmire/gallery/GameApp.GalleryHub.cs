using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The gallery entrance: the page between the title and the player's books, with the book of
// creatures and the favourites as two large tiles, the count of filled pages, the points, and the
// stage on which the story offers or starts a chapter. A player with nothing kept yet only hears
// the president explain the gallery.
public sealed partial class GameApp
{
    /// <summary>What the president says when no drawing has been kept yet.</summary>
    public static readonly string[] GalleryEmptyLines =
    [
        GalleryEmptyLine,
        "あら、まだ挿絵が採用されていないみたいね。",
        "まずは、挿絵が一枚採用されてからまた来てちょうだい。",
    ];

    /// <summary>The first of <see cref="GalleryEmptyLines"/>.</summary>
    public const string GalleryEmptyLine = "ここはギャラリーよ。採用された挿絵をここで見返せるのだけれど……";

    /// <summary>The shade behind the president's talks on the gallery.</summary>
    public const float StoryShade = 0.74f;

    /// <summary>Where the entrance's points label was last placed, after the phone's pin; the story's tour spotlights it.</summary>
    public Vector4 hubPoints;

    /// <summary>Prop pictures by name, for the life of the application; a miss is tried again next time.</summary>
    readonly Dictionary<string, Texture?> props = new(StringComparer.Ordinal);

    /// <summary>The entrance as the title and the gallery pages open it.</summary>
    public void ShowGalleryHub() => ShowGalleryHub(null, false);

    /// <summary>
    /// Builds the entrance. <paramref name="startStory"/> starts that chapter at once over it;
    /// <paramref name="quiet"/> asks the story nothing and skips the empty-gallery talk.
    /// </summary>
    public void ShowGalleryHub(string? startStory, bool quiet)
    {
        // Back from a page of the gallery: its pages are the ones that play its music.
        bool returning = Row.Music == MusicPlayer.Pool.Gallery;
        Begin("gallery-hub", "ギャラリー", titleWidth: 1080);

        var saved = ListedOrNone(tell: true);
        var filled = FilledPages(saved);

        if (string.IsNullOrEmpty(startStory) && filled.Count == 0 && !quiet)
        {
            EmptyGalleryTalk();
            return;
        }

        // The mark's drawing comes from the listing at hand, so the entrance lists the folder once.
        var sign = MarkActiveWithout() ? NewestSign(saved) : null;
        bool marked = sign != null;
        var book = HubChoice("あなたのネクロノミコン", 254, () =>
        {
            galleryKind = 0;
            galleryToc = true;
            galleryTocPage = 0;
            bookMotion = 2;
            ShowPracticeList(false);
        });
        var bookLabel = BookTileLabel(book);
        bookLabel.Text = Loc.F("{0}のネクロノミコン", SavedName());
        ui.Fit(bookLabel, 18);
        Prop(book, marked ? "GalleryBookPlain" : "GalleryBook", 42, 0);
        if (marked) MarkOn(book, BookMark, true, sign);
        int count = StoryCount(filled) + (filled.Contains(ThothId) ? 1 : 0);
        Count(book, count, VisiblePrompts.Length);

        var papers = HubChoice("お気に入りのページ", 754, ShowFavorites);
        Prop(papers, marked ? "GalleryPapersPlain" : "GalleryPapers", 42, 1);
        if (marked) MarkOn(papers, PapersMark, false, sign);

        var points = PointsLabel(page!, P(1214f, 1154f), P(46f, 49f));
        if (GameUI.Phone && page!.Find("Points") is { } label)
        {
            // The pin moves the label right and up by the screen's extra width and height.
            var before = label.AnchoredPosition;
            PinTop(label);
            var moved = label.AnchoredPosition - before;
            points.X += moved.X;
            points.Y -= moved.Y;
        }
        hubPoints = points;

        if (StoryOn && StorySeen.Count > 0)
        {
            float w = P(350f, 480f);
            var replay = ui.Button(page!, "部長の話をもう一度聞く", 720 - w / 2, P(800f, 790f), w, P(56f, 90f), () => ShowStoryList(), false, P(26, 32));
            // A long translation shrinks rather than breaking onto a line the pill cuts off.
            if (replay.Element.Find("Text")?.GetComponent<TextGraphic>() is { } words)
            {
                words.HorizontalOverflow = HorizontalWrapMode.Overflow;
                ui.Fit(words, 16);
            }
        }

        if (quiet || !StoryOn) return;
        if (!string.IsNullOrEmpty(startStory))
        {
            talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
            StartStory(startStory, false, null);
        }
        else StoryHubOpened(returning);
    }

    // The president's three lines over the bare page, then the title.
    void EmptyGalleryTalk()
    {
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        Talk(GalleryEmptyLines, ShowTitle, TalkBottom, 32, dim: true, shadeAlpha: StoryShade, bareRoom: true);
    }

    // A tile of the entrance: a transparent face that takes the pointer, and its label under the prop.
    Element HubChoice(string label, float x, Action open)
    {
        var tile = ui.Rect(page!, "Button " + label, x, 225, 440, 500);
        var face = tile.AddComponent<Image>();
        face.Color = new Color(1, 1, 1, 0);
        face.RaycastTarget = true;
        var text = ui.Label(tile, label, 0, 447, 440, 56, P(38, 40), GameUI.Cream, TextAnchor.MiddleCenter);
        text.Element.Name = "Label";
        ui.Fit(text, 26);
        ui.Wire(tile, face, open);
        tile.AddComponent<ButtonLook>().Setup(face, text, null, null);
        return tile;
    }

    static TextGraphic BookTileLabel(Element tile) => tile.Find("Label")!.GetComponent<TextGraphic>()!;

    // The row "Counts": the frame icon, the filled count, and "/ " with the total, narrowed to what it laid.
    void Count(Element tile, int count, int total)
    {
        var row = ui.Rect(tile, "Counts", 42, -50, 440, 44);
        ui.Sprite(row, "Icon", BrushArt.Icon("frame", 24), 0, 10, 24, 24, GameUI.Muted);
        float x = 32;
        var n = ui.Label(row, count.ToString(Invariant), x, 0, 200, 44, P(30, 32), GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        n.HorizontalOverflow = HorizontalWrapMode.Overflow;
        float nw = MathF.Ceiling(n.PreferredWidth);
        n.Element.SizeDelta = new Vector2(nw, 44);
        x += nw + 6;
        var t = ui.Label(row, "/ " + total.ToString(Invariant), x, 4, 200, 44, P(20, 26), GameUI.Muted, TextAnchor.MiddleLeft, ui.Latin);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        float tw = MathF.Ceiling(t.PreferredWidth);
        t.Element.SizeDelta = new Vector2(tw, 44);
        x += tw + 22;
        row.SizeDelta = new Vector2(x - 22, 44);
    }

    /// <summary>Puts the prop picture "UI/" + <paramref name="name"/> as a 400 × 460 image at (x, y) in <paramref name="parent"/>; nothing when it is missing.</summary>
    public void Prop(Element parent, string name, float x, float y)
    {
        if (!props.TryGetValue(name, out var texture) || texture == null || texture.IsDestroyed)
            props[name] = texture = (launch?.Pictures ?? Launch.LoadPicture)("UI/" + name);
        if (texture == null) return;
        var image = ui.Rect(parent, name, x, y, 400, 460).AddComponent<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;
    }

    /// <summary>Lays the player's contract mark on a tile: pressed into the book's cover, or burned on the papers at <paramref name="at"/>.</summary>
    public void MarkOn(Element parent, Vector4 at, bool book) => MarkOn(parent, at, book, LatestWork(ContractSignId));

    void MarkOn(Element parent, Vector4 at, bool book, ArtworkRecord? work)
    {
        if (work == null) return;
        var mark = book ? MarkTexture(work, "book", EmbossedBook) : MarkTexture(work, "papers", BurnedMark);
        if (mark == null) return;
        if (book)
        {
            if (parent.Find("GalleryBookPlain")?.GetComponent<RawImage>() is { } cover) cover.Texture = mark;
            return;
        }
        var image = ui.Rect(parent, "Mark", at.X, at.Y, at.Z, at.W).AddComponent<RawImage>();
        image.Texture = mark;
        image.RaycastTarget = false;
    }

    /// <summary>The points held followed by " Pt", right-aligned to <paramref name="right"/>; returns where its text lies.</summary>
    public Vector4 PointsLabel(Element parent, float right, float y)
    {
        float h = P(56f, 70f);
        var label = ui.Label(parent, "", right - 400, y, 400, h, P(40, 46), GameUI.Cream, TextAnchor.MiddleRight, ui.Latin);
        label.Text = Points.ToString(Invariant) + " Pt";
        label.Element.Name = "Points";
        float w = MathF.Ceiling(label.PreferredWidth);
        return new Vector4(right - w, y, w, h);
    }

    // The mark's conditions but the saved sign: the story on and timeline "B".
    bool MarkActiveWithout() => StoryOn && Timeline == "B";

    // The newest gallery work of the contract sign in a listing, as LatestWork finds it.
    ArtworkRecord? NewestSign(List<ArtworkRecord> saved)
    {
        ArtworkRecord? best = null;
        foreach (var work in GalleryWorks(saved))
            if (work.creatureId == ContractSignId && (best == null || string.CompareOrdinal(work.createdAt, best.createdAt) > 0)) best = work;
        return best;
    }
}
