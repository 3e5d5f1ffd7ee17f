using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The one drawing screen: a match drawing, the tutorial's two lessons, drawing in the gallery and the
// story's requests all come here. The paper with the paint surface sits on the left, the palette card
// beside it, the tools, the description and (in a match) the order card and ink gauge on the right.
// A match drawing is handed in by the match clock; outside a match the player finishes it.
public sealed partial class GameApp
{
    /// <summary>The 18 swatch colours in palette order.</summary>
    public static readonly Color[] Palette =
    [
        new(1f, 1f, 1f, 1f), new(.66f, .66f, .66f, 1f), new(.98f, .84f, .2f, 1f), new(.95f, .52f, .15f, 1f),
        new(.85f, .16f, .16f, 1f), new(.94f, .55f, .68f, 1f), new(.42f, .74f, .92f, 1f), new(.38f, .7f, .26f, 1f),
        new(.96f, .8f, .66f, 1f), new(.05f, .05f, .06f, 1f), new(.32f, .32f, .34f, 1f), new(.7f, .55f, .22f, 1f),
        new(.45f, .28f, .15f, 1f), new(.48f, .08f, .13f, 1f), new(.5f, .26f, .66f, 1f), new(.15f, .28f, .72f, 1f),
        new(.1f, .34f, .22f, 1f), new(.1f, .47f, .47f, 1f),
    ];

    /// <summary>The palette offered under the order "mono": white, grey, dark grey, black.</summary>
    public static readonly int[] MonoColors = [0, 1, 10, 9];

    /// <summary>The swatches of the pen's two-colour palette: black, then white as the eraser.</summary>
    public static readonly int[] SignColors = [9, 0];

    public static readonly Vector4 DrawingPaper = new(52, 150, 628, 628);
    public static readonly Vector4 DrawingDescription = new(862, 150, 526, 548);
    public static readonly Vector4 PhonePaper = new(30, 150, 720, 720);
    public static readonly Vector4 PhonePalette = new(770, 150, 296, 720);

    public const float InkBudget = 78643.2f;
    public const float DrawingToolsY = 714;
    public const float PhoneToolsY = 270, PhoneModelToolsY = 395;
    public const float OrderHeadingPhone = 380;

    public static readonly string[] BrushSizeLabels = ["細", "中", "太"];
    public static readonly float[] BrushRadii = [4, 12, 26];
    public static readonly float[] BrushIconRadii = [5, 10, 16];
    public static readonly string[] ShapeLabels = ["四角", "三角", "丸", "星"];
    public static readonly string[] ShapeIcons = ["square", "triangle", "circle", "star"];

    public const string BlankPortraitLine = "部長の似顔絵を描かなければ。";
    public const string BlankMarkLine = "印を描かなければ。";
    public const string BlankStoryLine = "少しでも描かなければ。";
    public const string BlankTutorialLine = "あら、なにも描いてないの？　少しでいいから描いてみてちょうだい。";
    public const string SaveFailedNotice = "作品を保存できませんでした。端末の空き容量を確認してください。";
    public const string OpenFailedNotice = "作品を開けませんでした。";

    /// <summary>Run after a swatch was chosen; set by the tutorial after the page is built.</summary>
    public Action? colorPicked;

    /// <summary>Run after a tool button was chosen; set by the tutorial after the page is built.</summary>
    public Action? toolPicked;

    /// <summary>The drawing page's swatch buttons and tool buttons, in creation order; the selection ring of every swatch.</summary>
    public readonly List<Button> swatches = [], tools = [];
    public readonly List<Element> selectionMarks = [];

    /// <summary>The pen's two-colour palette is in use on the current drawing page.</summary>
    public bool blackSign;

    // The art id whose gallery copy could not be held; its notice shows once.
    string? holdFailedArt;

    /// <summary>How a drawing page is made, decided once from its arguments and the story's request.</summary>
    public readonly record struct DrawingMode(bool Live, bool BlackSign, bool Stamps, string Order, bool RoundPaper, int Madness, string PageId);

    /// <summary>The mode of a drawing page for <paramref name="entry"/>.</summary>
    public DrawingMode DrawingModeFor(DrawPrompt entry, bool practice, bool tutorial, bool tutorialShapes)
    {
        bool live = tutorial || !practice;
        bool sign = !live && (storyPen || entry.id is ElderSignId or ContractSignId);
        var state = online?.State;
        bool stamps = live
            ? tutorial ? tutorialShapes : state?.mode == "shapes"
            : !sign && practiceMode == "shapes";
        string order = practice ? "" : state?.order ?? "";
        bool round = !live && entry.id == ContractSignId;
        int level = practice ? 0 : madness;
        string id = !practice ? "drawing" : tutorial ? tutorialShapes ? "tutorial-shapes" : "tutorial-drawing" : "practice-drawing";
        return new DrawingMode(live, sign, stamps, order, round, level, id);
    }

    /// <summary>
    /// Builds the drawing screen for <paramref name="entry"/>; <paramref name="draft"/> is a drawing to
    /// continue outside a match. Returns the palette card's rect and the tool row's rect (x, y, w, h).
    /// </summary>
    public (Vector4 palette, Vector4 tools) ShowDrawing(DrawPrompt? entry, bool practice, byte[]? draft, bool tutorial, bool tutorialShapes = false)
    {
        entry ??= new DrawPrompt();
        var mode = DrawingModeFor(entry, practice, tutorial, tutorialShapes);
        var state = online?.State;
        colorPicked = null;
        toolPicked = null;
        swatches.Clear();
        tools.Clear();
        selectionMarks.Clear();
        blackSign = mode.BlackSign;

        bool phone = GameUI.Phone;
        float titleWidth = mode.Order.Length == 0 ? 1080 : P(620f, OrderHeadingPhone);
        Begin(mode.PageId, entry.name, practice ? "" : RoundLabel, back: false, titleWidth: titleWidth);
        ShrinkHeading(entry.name);
        if (mode.Live) AddCountdown();

        var rect = phone ? PhonePaper : DrawingPaper;
        if (mode.RoundPaper) rect.W = rect.Z;
        Element holder = page!;
        if (mode.Madness >= 1)
        {
            holder = ui.Rect(page!, "Paper holder", 0, 0, 1440, 900);
            float cx = rect.X + rect.Z / 2, cy = rect.Y + rect.W / 2;
            holder.Pivot = new Vector2(cx / 1440, 1 - cy / 900);
            holder.AnchoredPosition = new Vector2(cx, -cy);
            holder.AddComponent<PaperSway>().Degrees = Madness.PaperTilt[mode.Madness];
        }

        var paper = ui.Paper(holder, rect.X, rect.Y, rect.Z, rect.W, 5);
        var sheet = paper.GetComponent<Image>()!;
        sheet.Color = PaintSurface.PaperColor;
        sheet.Sprite = mode.RoundPaper ? BrushArt.DrawingDisc() : BrushArt.ArtworkPaper();
        sheet.Type = mode.RoundPaper ? ImageType.Simple : ImageType.Tiled;
        paper.AddComponent<DrawingPaperMask>().ShowGraphic = true;

        var surfaceRect = ui.Rect(paper, "Paint surface", 0, 0, rect.Z, rect.Z);
        var surfaceImage = surfaceRect.AddComponent<RawImage>();
        surfaceImage.HitMargin = new Vector4(8);
        var surface = surfaceRect.AddComponent(new PaintSurface { RoundPaper = mode.RoundPaper, Madness = mode.Madness, Shapes = mode.Stamps });
        paint = surface;

        if (mode.BlackSign)
        {
            surface.Pen = true;
            if (storyPen && entry.id == ContractSignId) ContractGlow(surfaceRect, rect.Z);
        }
        else surface.Pen = !mode.Live && storyClean;

        if (mode.Madness >= 2)
        {
            foreach (var e in new[] { paper, surfaceRect })
            {
                var warp = e.AddComponent<MeshWarp>();
                warp.Space = holder;
                warp.Amplitude = Madness.PaperBend[mode.Madness];
            }
        }

        byte[]? picture = practice ? draft : PrepareDraft(state?.ownArtId, null);
        if (picture != null)
        {
            try
            {
                surface.LoadPng(picture);
            }
            catch (InvalidOperationException)
            {
                // A stored match draft is already checked; a drawing handed in from outside may not be.
                if (practice) Notice(OpenFailedNotice);
            }
        }

        if (mode.Order == "ink")
        {
            surface.InkBudget = InkBudget;
            if (phone) InkGauge(PhoneRight, 640, PhoneRightWidth);
            else InkGauge(rect.X, rect.Y + rect.W + 16, rect.Z);
        }
        if (mode.Order.Length > 0) OrderStatus(OrderReminder(mode.Order), mode.Order);

        if (phone) PhoneDescriptionButton(entry);
        else DescriptionPanelOn(page!, entry, DrawingDescription.X, DrawingDescription.Y, DrawingDescription.Z, mode.Live ? DrawingDescription.W : 464, 26);

        var palette = mode.BlackSign ? SignColors : mode.Order == "mono" ? MonoColors : AllColors;
        surface.Pigment = Palette[9];
        var card = phone ? PhonePalette : new Vector4(694, 150, 150, rect.W);
        ui.Paper(page!, card.X, card.Y, card.Z, card.W, 21).Name = "Palette card";
        for (int k = 0; k < palette.Length; k++) Swatch(palette[k], SwatchCentre(k, palette.Length, palette.Length == Palette.Length, mode.BlackSign));

        bool portraitRequest = storyDrawing != null && entry.id == ThothId;
        float rowY = phone ? portraitRequest ? PhoneModelToolsY : PhoneToolsY : mode.Live ? DrawingToolsY : 630;
        if (mode.Stamps)
        {
            int only = RoomHost.ShapeOrders.IndexOf(mode.Order);
            surface.Shape = only >= 0 ? only : 0;
            for (int shape = 0; shape < ShapeLabels.Length; shape++)
                if (only < 0 || shape == only) ShapeButton(shape, rowY);
        }
        else
        {
            surface.Radius = BrushRadii[1];
            for (int k = 0; k < BrushSizeLabels.Length; k++) SizeButton(k, rowY);
        }

        var undo = ui.Button(page!, "戻す", P(1166f, 1090f), P(rowY, 510f), P(104f, 150f), P(64f, 100f), () => paint?.Undo(), false, P(24, 34));
        var undoTexts = new List<TextGraphic>();
        undo.Element.GetComponentsInChildren(undoTexts);
        foreach (var t in undoTexts) t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.Button(page!, "白紙", P(1284f, 1260f), P(rowY, 510f), P(104f, 150f), P(64f, 100f), AskClear, false, P(24, 34));

        if (!mode.Live)
        {
            ui.Button(page!, "描き終える", P(1066f, 1090f), P(712f, 770f), P(322f, 320f), P(72f, 100f), () => FinishDrawing(entry), true, P(0, 34));
            if (storyDrawing == null || contractRedrawing)
            {
                Action back = () => Confirm("描きかけの絵を閉じますか？", "閉じる", () =>
                {
                    if (storyDrawing != null) AbortStory();
                    else OpenCreature(entry.id, entry.variant);
                });
                screenBack = back;
                ui.Button(page!, "戻る", P(862f, 1090f), P(712f, 650f), P(186f, 320f), P(72f, 100f), back, false, P(0, 34));
            }
        }
        else if (!practice) submitDrawing = () => SubmitMatchDrawing(entry);

        int n = tools.Count;
        var toolRect = phone
            ? new Vector4(PhoneRight, rowY, 110 * Math.Min(n, mode.Stamps ? 2 : 3) - 10, mode.Stamps && n > 2 ? 210 : 100)
            : new Vector4(866, rowY, 72 * n - 8, 64);
        return (card, toolRect);
    }

    // A long name with its reading keeps to one line beside the order card by shrinking further than a heading usually may.
    void ShrinkHeading(string title)
    {
        var shown = Loc.T(title);
        foreach (var child in page!.Children)
            if (child.GetComponent<TextGraphic>() is { } t && t.Text == shown)
            {
                t.MinSize = 16;
                return;
            }
    }

    static readonly int[] AllColors = [.. Enumerable.Range(0, 18)];

    /// <summary>The centre of swatch <paramref name="k"/> of <paramref name="n"/> on the current layout.</summary>
    public static Vector2 SwatchCentre(int k, int n, bool full, bool sign)
    {
        if (full)
            return GameUI.Phone
                ? new Vector2(824 + 94 * (k % 3), 212 + 119 * (k / 3))
                : new Vector2(733.5f + 70.9f * (k / 9), 192 + 68 * (k % 9));
        float spacing = GameUI.Phone ? sign ? 164 : 120 : sign ? 104 : 68;
        float x = GameUI.Phone ? 918 : 769, centre = GameUI.Phone ? 510 : 464;
        return new Vector2(x, centre + (k - (n - 1) / 2f) * spacing);
    }

    void Swatch(int index, Vector2 c)
    {
        float s = P(64f, 96f);
        var color = Palette[index];
        var disc = BrushArt.Disc(0.44f * s, 2);
        var face = ui.Box(page!, "Button 色" + (index + 1), c.X - s / 2, c.Y - s / 2, s, s, color);
        face.Sprite = disc;
        face.RaycastTarget = true;
        if (index == 0)
        {
            var ring = BrushArt.Ring(0.44f * s, 1.5f);
            float rs = ring != null && disc != null ? s * ring.Rect.Width / disc.Rect.Width : s;
            var edge = ui.Sprite(face.Element, "White edge", ring, (s - rs) / 2, (s - rs) / 2, rs, rs, new Color(.6f, .6f, .6f, .75f));
            edge.RaycastTarget = false;
            if (blackSign)
            {
                float i = 0.6f * s;
                ui.Sprite(face.Element, "Eraser", BrushArt.Icon("eraser", i), (s - i) / 2, (s - i) / 2, i, i, GameUI.PaperInk).RaycastTarget = false;
                var label = ui.Label(face.Element, "消しゴム", (s - 1.6f * s) / 2, s + 6, 1.6f * s, P(26f, 32f), P(18, 22), GameUI.PaperInk, TextAnchor.MiddleCenter);
                ui.Fit(label, 10);
            }
        }
        float r = P(78.72f, 96f);
        var mark = ui.Sprite(face.Element, "Selected color", BrushArt.Ring(r / 2 - 1.3f, 4.5f), (s - r) / 2, (s - r) / 2, r, r, GameUI.PaperInk);
        mark.RaycastTarget = false;
        mark.Element.SetActive(index == 9);
        selectionMarks.Add(mark.Element);
        var button = ui.Wire(face, () => PickColor(index, mark.Element));
        swatches.Add(button);
    }

    void PickColor(int index, Element mark)
    {
        if (paint == null) return;
        paint.Pigment = Palette[index];
        paint.Erasing = blackSign && index == 0;
        foreach (var m in selectionMarks) m.SetActive(m == mark);
        colorPicked?.Invoke();
    }

    void SizeButton(int k, float rowY)
    {
        float size = P(64f, 100f), r = BrushIconRadii[k] * P(1f, 1.4f);
        int index = tools.Count;
        var button = ui.IconButton(page!, BrushSizeLabels[k], P(866 + 72f * k, PhoneRight + 110f * k), rowY, size,
            BrushArt.Disc(r, 1), 2 * r + 8, () =>
            {
                if (paint != null) paint.Radius = BrushRadii[k];
                ChooseTool(index);
                toolPicked?.Invoke();
            }, k == 1);
        tools.Add(button);
    }

    void ShapeButton(int shape, float rowY)
    {
        int k = tools.Count;
        float size = P(64f, 100f), icon = P(40f, 60f);
        float x = P(866 + 72f * k, PhoneRight + 110f * (k % 2)), y = P(rowY, rowY + 110f * (k / 2));
        var button = ui.IconButton(page!, ShapeLabels[shape], x, y, size, BrushArt.Icon(ShapeIcons[shape], icon), icon, () =>
        {
            if (paint != null) paint.Shape = shape;
            ChooseTool(k);
            toolPicked?.Invoke();
        }, paint != null && paint.Shape == shape);
        tools.Add(button);
    }

    // The pressed look on the tool at index only.
    void ChooseTool(int index)
    {
        for (int i = 0; i < tools.Count; i++) tools[i].Element.GetComponent<ButtonLook>()?.Set(i == index);
    }

    void AskClear() => Confirm("白紙に戻しますか？", "白紙に戻す", () =>
    {
        if (paint is { Locked: false }) paint.ClearCanvas();
    });

    /// <summary>The description variant held with a drawing of <paramref name="entry"/>: its text's place among the catalogue's texts, else its own variant.</summary>
    public int VariantOf(DrawPrompt entry)
    {
        foreach (var p in prompts)
        {
            if (p.id != entry.id) continue;
            if (p.texts is { Length: > 0 } texts)
            {
                int at = Array.IndexOf(texts, entry.text);
                if (at >= 0) return at;
            }
            break;
        }
        return entry.variant;
    }

    /// <summary>
    /// Hands in the match drawing: the surface locks, a drawing with marks is held as the pending
    /// gallery copy, and the PNG goes to the image cache and to the room. The room needs the drawing
    /// more than the gallery needs its copy, so a copy that cannot be held is reported once and the
    /// drawing is sent all the same.
    /// </summary>
    public void SubmitMatchDrawing(DrawPrompt entry)
    {
        if (paint == null || online?.State is not { } s) return;
        paint.Locked = true;
        var png = paint.Png();
        var artId = s.ownArtId ?? "";
        if (!PaintSurface.Blank(png, false))
        {
            try
            {
                store.Hold(artId, entry.id, entry.name, png, s.mode ?? "", entry.text, VariantOf(entry), s.order ?? "");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                if (holdFailedArt != artId)
                {
                    holdFailedArt = artId;
                    Notice(SaveFailedNotice);
                }
            }
        }
        online.Remember(artId, png);
        online.Act("draw", new ActionRequest { png = Convert.ToBase64String(png), colors = paint.UsedColors.Count });
    }

    /// <summary>"描き終える": a drawing with marks goes to the completion page; an empty one gets a line and the paper back.</summary>
    public void FinishDrawing(DrawPrompt entry)
    {
        if (paint == null) return;
        var png = paint.Png();
        if (!PaintSurface.Blank(png, false))
        {
            ShowGalleryCompletion(entry, png);
            return;
        }
        paint.Locked = true;
        string line;
        string? speaker = null;
        if (storyDrawing != null)
        {
            speaker = "";
            line = entry.id == ThothId ? BlankPortraitLine : entry.id is ContractSignId or ElderSignId ? BlankMarkLine : BlankStoryLine;
        }
        else line = BlankTutorialLine;
        var surface = paint;
        Talk([line], () =>
        {
            CloseTalk(true);
            surface.Locked = false;
        }, TalkDrawing, 28, 4, dim: true, shadeAlpha: 0.74f, name: speaker);
    }
}
