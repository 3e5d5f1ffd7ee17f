using System.Collections;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The player's book inside the endings: snapshots of the gallery's own contents and creature pages
// (built by the gallery's builder into a stage element, its state put back afterwards, then stripped to
// the two book pages and frozen), the turn between them, a contents row written in by a pen of
// light, the filled-page counter, pieces of the spread, and the cover with the player's mark in relief.
public sealed partial class GameApp
{
    /// <summary>The controls a frozen book page hides ("Button " + label).</summary>
    public static readonly string[] EndingHiddenControls = ["前のページ", "次のページ", "お気に入り", "挿絵を替える", "描く", "削除", "目次", "閉じる", "銀の鍵を使う"];

    /// <summary>The light of the front, the sparks and the pen.</summary>
    public static readonly Color PushBackGold = new(1f, 0.86f, 0.58f, 1f);

    // The book's state around a snapshot, put back whatever the builder did.
    readonly record struct GalleryState(Element? Page, string Creature, int Kind, int TocPage, int Variant, int Art,
        string Mode, int Motion, bool Toc, bool KeepTurned, bool Building);

    GalleryState SaveGallery() => new(page, galleryCreature, galleryKind, galleryTocPage, galleryVariant, galleryArt,
        practiceMode, bookMotion, galleryToc, keepTurned, buildingEndingPage);

    void RestoreGallery(GalleryState s)
    {
        page = s.Page;
        galleryCreature = s.Creature;
        galleryKind = s.Kind;
        galleryTocPage = s.TocPage;
        galleryVariant = s.Variant;
        galleryArt = s.Art;
        practiceMode = s.Mode;
        bookMotion = s.Motion;
        galleryToc = s.Toc;
        keepTurned = s.KeepTurned;
        buildingEndingPage = s.Building;
    }

    static bool IsControl(Element e) => e.Name.StartsWith("Button ", StringComparison.Ordinal);

    static HashSet<Element> BothPages(Element host) => [.. OnPage(host, true), .. OnPage(host, false)];

    /// <summary>The contents page of the book at the row of creature <paramref name="id"/>, frozen: "Necronomicon contents".</summary>
    public Element EndingTocPage(Element stage, string id)
    {
        var host = ui.Rect(stage, "Necronomicon contents", 0, 0, 1440, 900);
        var saved = SaveGallery();
        try
        {
            page = host;
            galleryToc = true;
            bookMotion = 0;
            var prompt = RoomDirectory.In(Loc.Language).FirstOrDefault(p => p.id == id);
            string kind = prompt != null ? GalleryKindOf(prompt) : GalleryKinds[0];
            galleryKind = Math.Max(0, Array.IndexOf(GalleryKinds, kind));
            int row = GalleryOrder.Where(p => GalleryKindOf(p) == kind).ToList().FindIndex(p => p.id == id);
            galleryTocPage = ~Math.Max(0, row);
            ShowPracticeList(true);
            var onPages = BothPages(host);
            foreach (var c in host.Children.ToList())
                if (!onPages.Contains(c) && c.Name != "Book" && !IsControl(c)) c.SetActive(false);
            foreach (var c in host.Children.ToList())
                if (IsControl(c) && !onPages.Contains(c) && Array.IndexOf(GalleryKinds, c.Name["Button ".Length..]) < 0)
                    c.SetActive(false);
            FreezeEndingPage(host);
        }
        finally
        {
            RestoreGallery(saved);
        }
        return host;
    }

    /// <summary>The book's page of the creature of <paramref name="work"/>, showing it, frozen: "Necronomicon page".</summary>
    public Element EndingCollectionPage(Element stage, ArtworkRecord work)
    {
        var host = ui.Rect(stage, "Necronomicon page", 0, 0, 1440, 900);
        var saved = SaveGallery();
        try
        {
            page = host;
            buildingEndingPage = true;
            galleryCreature = work.creatureId;
            galleryVariant = ArtworkStore.VariantOf(work);
            var prompt = RoomDirectory.In(Loc.Language).FirstOrDefault(p => p.id == work.creatureId);
            galleryKind = Math.Max(0, Array.IndexOf(GalleryKinds, prompt?.kind ?? ""));
            practiceMode = ArtworkStore.ModeOf(work);
            galleryToc = false;
            galleryArt = 0;
            bookMotion = 0;
            ShowPracticeList(true);
            var onPages = BothPages(host);
            foreach (var c in host.Children.ToList())
                if (!onPages.Contains(c) && c.Name != "Book") c.SetActive(false);
            FreezeEndingPage(host);
        }
        finally
        {
            RestoreGallery(saved);
        }
        return host;
    }

    /// <summary>Hides the editing controls under <paramref name="host"/> and takes every input away from it; it looks as in the gallery.</summary>
    public static void FreezeEndingPage(Element host)
    {
        var all = new List<Element>();
        Collect(host, all);
        foreach (var e in all)
            if (IsControl(e) && Array.IndexOf(EndingHiddenControls, e.Name["Button ".Length..]) >= 0) e.SetActive(false);
        var graphics = new List<Graphic>();
        host.GetComponentsInChildren(graphics, false);
        foreach (var g in graphics) g.RaycastTarget = false;
        var buttons = new List<Button>();
        host.GetComponentsInChildren(buttons, false);
        foreach (var b in buttons)
        {
            if (b.GetComponent<ButtonLook>() is { } look) look.Enabled = false;
            if (b.GetComponent<OpacityGroup>() is { } group) group.Alpha = 1;
            b.Transition = Transition.None;
            b.Interactable = false;
        }
    }

    static void Collect(Element e, List<Element> into)
    {
        foreach (var c in e.Children)
        {
            if (c.IsDestroyed) continue;
            into.Add(c);
            Collect(c, into);
        }
    }

    /// <summary>The first live element named so under <paramref name="e"/>, depth first.</summary>
    static Element? FindNamed(Element e, string name)
    {
        foreach (var c in e.Children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            if (FindNamed(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Turns the book from <paramref name="previous"/> to <paramref name="following"/>: the right page
    /// folds shut over half the time, the next left page unfolds on its back over the other half;
    /// afterwards the pieces it carried are back in <paramref name="following"/> and <paramref name="previous"/> is gone.
    /// </summary>
    public IEnumerator EndingTurn(Element stage, Element previous, Element following, float seconds, bool sound)
    {
        var turn = ui.Rect(stage, "Necronomicon page turn", 0, 0, 1440, 900);
        var rest = SpreadPiece(turn, "Rest", 84, 134, 622, 728, false).Element;
        var leaf = SpreadPiece(turn, "Leaf", 714, 134, 622, 728, false).Element;
        var back = SpreadPiece(turn, "Leaf back", 84, 134, 622, 728, true).Element;
        var carried = new List<Element>();
        foreach (var c in OnPage(previous, true)) c.SetParent(rest, true);
        foreach (var c in OnPage(previous, false)) c.SetParent(leaf, true);
        foreach (var c in OnPage(following, true))
        {
            c.SetParent(back, true);
            carried.Add(c);
        }
        if (sound) music.Effect("story-page", 0.08f, true, 1f);
        bool finished = false;
        var turning = turn.AddComponent<PageTurn>();
        // The next page's side that the leaf turns over, and this page's side that stays, lie still under it.
        turning.HoldStill([following, rest]);
        // This page's side that stays is hidden once the next page's side lies whole over it.
        turning.HideOnceCovered(rest);
        turning.Setup(leaf, back, [], null, 710, seconds / 2, () =>
        {
            foreach (var c in carried)
                if (!c.IsDestroyed) c.SetParent(following, true);
            previous.Destroy();
            finished = true;
        });
        while (!finished && !stage.IsDestroyed) yield return null;
    }

    /// <summary>
    /// Writes the contents row of <paramref name="pageId"/> below the nearest earlier row: the row
    /// opens from left to right over 1.8 s behind a gold pen light, which then dims away.
    /// </summary>
    public IEnumerator EndingNewTocRow(Element toc, string pageId, bool sketchSound)
    {
        var all = GalleryAll;
        int index = Array.FindIndex(all, p => p.id == pageId);
        if (index < 0) yield break;
        Element? above = null;
        for (int i = index - 1; i >= 0 && above == null; i--) above = FindNamed(toc, "Button " + all[i].name);
        if (above == null) yield break;
        var parent = above.Parent!;
        float w = above.SizeDelta.X, h = above.SizeDelta.Y;
        float x = above.AnchoredPosition.X - above.Pivot.X * w;
        float y = above.Pivot.Y * h - above.AnchoredPosition.Y;
        var row = ui.Rect(parent, "New row", x, y, 0, h);
        row.AddComponent<RectMask>();
        var saved = page;
        try
        {
            page = row;
            TocRow(all[index], 0, 0, w, h, true);
        }
        finally
        {
            page = saved;
        }
        FreezeEndingPage(row);
        float r = 0.55f * h;
        var light = PushBackLight(parent, "Pen light", x, y + h / 2, r, PushBackGold.WithAlpha(0));
        if (sketchSound)
        {
            music.Effect("story-mark", 0.12f, true, 1f);
            music.Effect("story-sketch", 0.16f, true, 1f);
        }
        yield return Ease(1.8f, p =>
        {
            row.SizeDelta = new Vector2(w * p, h);
            light.Element.AnchoredPosition = new Vector2(x + w * p - r, -(y + h / 2 - r));
            light.Color = PushBackGold.WithAlpha(PenLight(p));
        }, false);
        row.SizeDelta = new Vector2(w, h);
        if (sketchSound) music.Effect("story-mark", 0.12f, true, 1f);
        yield return Ease(0.7f, p => light.Color = PushBackGold.WithAlpha(0.85f * (1 - p)), true);
        light.Element.Destroy();
    }

    /// <summary>The pen light's alpha at stroke progress <paramref name="p"/>: up within the first sixth, dimming over the last.</summary>
    public static float PenLight(float p) => 0.85f * Math.Clamp(6 * p, 0f, 1f) * Math.Clamp(6 * (1 - p) + 0.3f, 0f, 1f);

    /// <summary>The filled-page counter at the top left: its frame icon, the count (returned) and "/ " with the visible total.</summary>
    public TextGraphic EndingCounter(Element stage, int value)
    {
        float a = P(30f, 24f), b = P(68f, 90f), c = P(36f, 44f);
        ui.Sprite(stage, "Count frame", BrushArt.Icon("frame", c), 62, a + (b - c) / 2, c, c, GameUI.Muted).Element.Name = "Count frame";
        var count = ui.Label(stage, value.ToString(System.Globalization.CultureInfo.InvariantCulture), c + 72, a, 300, b, P(48, 52),
            GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        ui.Label(stage, "/ " + VisiblePrompts.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), c + 72 + P(90f, 100f),
            a + P(6f, 8f), 300, b, P(28, 32), GameUI.Muted, TextAnchor.MiddleLeft, ui.Latin);
        return count;
    }

    /// <summary>
    /// A piece of the book spread at (x, y, w, h): <paramref name="texture"/> (the spread picture when
    /// null) showing, unless given, the part of the spread (60, 118, 1300, 760) under the piece. With
    /// <paramref name="spineRight"/> it hinges on its top-right corner, so it narrows toward its right edge.
    /// </summary>
    public RawImage SpreadPiece(Element parent, string name, float x, float y, float w, float h, bool spineRight,
        Texture? texture = null, Engine.Rect? uv = null)
    {
        var image = ui.Rect(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.Texture = texture ?? (gallerySpread ??= Picture("UI/GallerySpread"));
        image.RaycastTarget = false;
        image.UvRect = uv ?? SpreadUv(x, y, w, h);
        if (spineRight)
        {
            image.Element.Pivot = new Vector2(1, 1);
            image.Element.AnchoredPosition = new Vector2(x + w, -y);
        }
        return image;
    }

    /// <summary>The part of the spread picture under a canvas rectangle, in texture units from the bottom.</summary>
    public static Engine.Rect SpreadUv(float x, float y, float w, float h) =>
        new((x - 60) / 1300f, 1 - (y + h - 118) / 760f, w / 1300f, h / 760f);

    /// <summary>
    /// The book's cover <paramref name="name"/> at (x, y), <paramref name="width"/> wide at the cover's
    /// 400 × 460 aspect: the gallery's cover, or with the player's mark the plain cover with the mark
    /// embossed in it (<paramref name="embossed"/>, the page's, when it was made ahead).
    /// </summary>
    public RawImage EndingCover(Element parent, string name, Texture? own, float x, float y, float width, Texture? embossed = null)
    {
        var cover = EndingImage(parent, name, Picture(own == null ? "UI/GalleryBook" : "UI/GalleryBookPlain"), x, y, width, width * 460 / 400);
        if (own != null)
        {
            float k = width / 400;
            var mark = embossed;
            if (mark == null)
            {
                mark = EmbossedMark(own);
                ownedTextures.Add(mark);
            }
            EndingImage(cover.Element, "Mark", mark, k * (BookMark.X - 42), k * BookMark.Y, k * BookMark.Z, k * BookMark.W);
        }
        return cover;
    }

    static readonly Vector3 EmbossLight = new(-0.5512694f, -0.6515002f, 0.5212001f);

    /// <summary>
    /// The player's mark pressed into parchment, the size of <paramref name="sign"/>: its ink raised
    /// into a relief lit from the upper left, with a dark pressed-in rim and a warm lit edge; the border
    /// stays clear. The caller owns the texture.
    /// </summary>
    public static Texture EmbossedMark(Texture sign)
    {
        int w = sign.Width, h = sign.Height;
        var result = new Texture(w, h) { Wrap = TextureWrap.Clamp, Name = "Embossed mark" };
        EmbossedMark(InkAlpha(sign), w, h, result.Pixels);
        result.Apply();
        return result;
    }

    /// <summary>The emboss over an ink coverage of w × h (bottom row first) into <paramref name="into"/>, which starts clear.</summary>
    public static void EmbossedMark(float[] ink, int w, int h, Color32[] into)
    {
        float s = w / BookMark.Z;
        var h1 = Blur(ink, w, h, 1.2f * s);
        for (int i = 0; i < h1.Length; i++) h1[i] *= 6;
        var h2 = Blur(h1, w, h, 6 * s);
        var half = Vector3.Normalize(EmbossLight + Vector3.UnitZ);
        float k = 0.93f / 255f;
        for (int y = 1; y < h - 1; y++)
        {
            int row = y * w;
            for (int x = 1; x < w - 1; x++)
            {
                int i = row + x;
                var n = Vector3.Normalize(new Vector3(-1.1f * s * (h1[i + 1] - h1[i - 1]), 1.1f * s * (h1[i + w] - h1[i - w]), 1));
                float d = MathF.Max(0, Vector3.Dot(n, EmbossLight));
                float q2 = MathF.Max(0, Vector3.Dot(n, half));
                q2 *= q2;
                float q8 = q2 * q2;
                q8 *= q8;
                float q = q8 * q8 * q2;
                float o = Math.Clamp(1 - 0.16f * (h2[i] - h1[i]), 0.3f, 1.1f);
                float f = 0.8f + 0.3f * Fbm(0.4f * x / s, 0.4f * (h - y) / s);
                float r = (1.25f * d + 0.22f) * o;
                float m = 0.35f * q * o;
                float t = (0.18f * q + r) / 0.8715001f;
                float sr = MathF.Min(1, m + 214 * k * r * f);
                float sg = MathF.Min(1, 235 / 255f * m + 199 * k * r * f);
                float sb = MathF.Min(1, 210 / 255f * m + 172 * k * r * f);
                float rimR, rimG, rimB, weight;
                if (t < 1)
                {
                    rimR = rimG = rimB = 0;
                    weight = 0.9f * Math.Clamp(1 - t, 0f, 1f);
                }
                else
                {
                    rimR = 1;
                    rimG = 0.92f;
                    rimB = 0.82f;
                    weight = Math.Clamp(0.3f * (t - 1), 0f, 1f);
                }
                float a = ink[i];
                float alpha = a + (1 - a) * weight;
                if (alpha <= 0) continue;
                float rim = weight * (1 - a);
                into[i] = new Color32(Byte((sr * a + rimR * rim) / alpha), Byte((sg * a + rimG * rim) / alpha),
                    Byte((sb * a + rimB * rim) / alpha), Byte(alpha));
            }
        }
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
