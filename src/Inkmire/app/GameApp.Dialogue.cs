using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Inkmire.Engine;

namespace Inkmire;

// The dialogue presenter: every line the president or the narrator says goes through Talk, which
// shades the page (with an optional spotlight hole), places the portrait whose face follows each
// page's mood, opens the typewriter window and its backlog button. Rectangles are (x, y, w, h) on the
// reference canvas, y downward.
public sealed partial class GameApp
{
    /// <summary>The wide window at the bottom.</summary>
    public static readonly Vector4 TalkBottom = new(150, 624, 1140, 250);

    /// <summary>The window beside the drawing paper.</summary>
    public static readonly Vector4 TalkDrawing = new(862, 172, 526, 260);

    /// <summary>The small window at the lower right.</summary>
    public static Vector4 TalkSide => GameUI.Phone ? new Vector4(760, 520, 670, 360) : new Vector4(784, 590, 640, 280);

    /// <summary>The badge of the president, the speaker when a talk names none.</summary>
    public const string PresidentName = "トース部長";

    /// <summary>The shade of narration and of dimmed or spotlit talks.</summary>
    public static readonly Color TalkShade = new(0.01f, 0.03f, 0.04f, 1f);

    /// <summary>The shade's opacity over narration, whatever the caller asked for.</summary>
    public const float NarrationShade = 0.82f;

    /// <summary>"Talk": the presenter's layer of the current talk, or null.</summary>
    public Element? talk
    {
        get => ActivePage.talk;
        set => ActivePage.talk = value;
    }

    /// <summary>The open talk's message window, or null once its pages went to the backlog.</summary>
    public MessageWindow? talking;

    /// <summary>A layer a story scene provides to hold talks and stages; cleared by every page.</summary>
    public Element? talkLayer
    {
        get => ActivePage.talkLayer;
        set => ActivePage.talkLayer = value;
    }

    public partial class Page
    {
        public Element? talk, talkLayer;
    }

    /// <summary>
    /// The window kind of a place, decided from the rectangle the caller passed: "drawing",
    /// "prompt" (1240 wide), "side" or "bottom". It picks the hand-broken pages of the dialogue files.
    /// </summary>
    public static string TalkKind(Vector4 at)
    {
        if (at == TalkDrawing) return "drawing";
        if (at.Z == 1240) return "prompt";
        if (at == TalkSide) return "side";
        return "bottom";
    }

    /// <summary>
    /// Says <paramref name="lines"/> (Japanese sources) in a new talk that replaces the current one;
    /// <paramref name="next"/> runs when the player advances past the last page. A
    /// <paramref name="name"/> of null is the president, the empty text narration. Returns the window,
    /// also kept in <see cref="talking"/>.
    /// </summary>
    public MessageWindow Talk(string[] lines, Action? next, Vector4 at, int size = 32, int rows = 3, Vector4? hole = null,
        bool dim = false, float shadeAlpha = 0.74f, string?[]? moods = null, object?[]? args = null, bool holdHole = false,
        string? name = null, bool bareRoom = false, string?[]? pageMoods = null, bool singlePage = false,
        [CallerMemberName] string member = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        _ = rows;
        string kind = TalkKind(at);
        bool narration = name == "";
        if (kind == "side") size = 30;
        if (GameUI.Phone)
        {
            size = GameUI.Round(size * 1.25f);
            if (kind == "drawing") at = new Vector4(40, 160, 690, 330);
            else if (at == TalkBottom) at = new Vector4(110, 600, 1220, 280);
            else if (at.Y >= 600 && at.W < 200) at = new Vector4(at.X, at.Y - 30, at.Z, at.W + 70);
        }

        if (talk != null)
        {
            talk.SetActive(false);
            talk.Destroy();
        }
        var layer = talk = ui.Rect(talkLayer ?? page ?? root, "Talk", 0, 0, 1440, 900);
        if (bareRoom) Layer(layer, "BackdropTalk").Element.SetAsFirstSibling();

        Color shade = Color.Clear;
        if (narration) shade = TalkShade.WithAlpha(NarrationShade);
        else if (dim || hole != null) shade = TalkShade.WithAlpha(shadeAlpha);
        if (screen == "gallery-hub" && bareRoom && !narration && hole == null) shade = Color.Clear;

        MessageWindow? window = null;
        void Advance() => window?.Advance();
        void ShadeBox(float x, float y, float w, float h, Color color)
        {
            var box = ui.Box(layer, "Button 次へ", x, y, w, h, color);
            box.RaycastTarget = true;
            ui.Wire(box, Advance);
        }
        Element? glow = null;
        if (hole is not { } r) ShadeBox(-1000, -1000, 3440, 2900, shade);
        else
        {
            ShadeBox(-1000, -1000, 3440, r.Y + 1000, shade);
            ShadeBox(-1000, r.Y + r.W, 3440, 1900 - r.Y - r.W, shade);
            ShadeBox(-1000, r.Y, r.X + 1000, r.W, shade);
            ShadeBox(r.X + r.Z, r.Y, 2440 - r.X - r.Z, r.W, shade);
            var frame = ui.Sprite(layer, "Glow", BrushArt.Border(r.Z + 16, r.W + 16, 4), r.X - 8, r.Y - 8, r.Z + 16, r.W + 16, GameUI.Cream);
            frame.Element.AddComponent<Pulse>();
            glow = frame.Element;
            if (holdHole) ShadeBox(r.X, r.Y, r.Z, r.W, Color.Clear);
        }
        int first = layer.Children.Count;

        var speaker = narration ? null : PlaceSpeaker(layer, at);

        var pages = new List<string>();
        var pageLines = new List<int>();
        for (int i = 0; i < lines.Length; i++)
        {
            var paged = TalkLines.Pages(lines[i], kind) ?? [Loc.T(lines[i])];
            foreach (var p in paged)
            {
                pages.Add(args == null ? p : FormatPage(p, args));
                pageLines.Add(i);
            }
        }
        if (singlePage && pages.Count > 1)
        {
            var joined = string.Join("\n", pages);
            pages = [joined];
            pageLines = [0];
        }

        KeepBacklog();

        bool canHide = speaker != null && hole == null && (bareRoom || Row.TalkHides);
        window = ui.Message(layer, at.X, at.Y, at.Z, at.W, narration ? "" : name ?? PresidentName, [.. pages], size, next,
            narration, canHide);
        window.Keys = true;
        talking = window;
        window.ReviewMember = member;
        window.ReviewFile = "Assets/Scripts/" + Path.GetFileName(file.Replace('\\', '/'));
        window.ReviewLine = line;
        if (glow != null) window.AddVisibilityTarget(glow);

        float bw = P(110f, 160f), bh = P(48f, 90f);
        var log = narration
            ? ui.Button(layer, "ログ", 1440 - bw - 24, 330 - bh / 2, bw, bh, ShowBacklog, false, P(22, 30))
            : ui.Button(layer, "ログ", at.X + at.Z - bw - 24, at.Y - bh / 2, bw, bh, ShowBacklog, false, P(22, 30));
        if (narration || tutorialChrome.Any(c => c != null && !c.IsDestroyed && Overlap(log.Element, c)))
        {
            log.Element.SetActive(false);
            log.Element.Destroy();
        }
        else
        {
            Grounded(log);
            window.AddVisibilityTarget(log.Element);
        }

        if (!narration && at.Y >= 600)
            for (int i = first; i < layer.Children.Count; i++)
            {
                var child = layer.Children[i];
                if (child.IsDestroyed) continue;
                child.AddComponent<ViewportPin>().Setup(canvas.Element, new Vector2(0, -1));
            }

        if (speaker != null)
        {
            var lineOf = pageLines.ToArray();
            speaker.Element.AddComponent<SpeakerFace>().Setup(speaker, window, p => Face(PageMood(p, lineOf, moods, pageMoods)));
        }

        var restore = ui.Box(root, "Restore dialogue", -1000, -1000, 3440, 2900, Color.Clear);
        restore.RaycastTarget = true;
        ui.Wire(restore, Advance);
        window.SetupVisibilityScope(root, restore.Element);

        (Host?.Events as EventSystem)?.ClearSelection();
        return window;
    }

    /// <summary>The mood of page <paramref name="p"/>: its own page mood, else its line's mood, else "normal".</summary>
    public static string PageMood(int p, int[] lineOf, string?[]? moods, string?[]? pageMoods)
    {
        if (pageMoods != null && p >= 0 && p < pageMoods.Length && pageMoods[p] != null) return pageMoods[p]!;
        int line = p >= 0 && p < lineOf.Length ? lineOf[p] : 0;
        if (moods != null && line >= 0 && line < moods.Length && moods[line] != null) return moods[line]!;
        return "normal";
    }

    // Placeholders "{0}", "{1}", … replaced by the values; other braces stay as written.
    static string FormatPage(string page, object?[] args)
    {
        page = KoreanParticles.Resolve(page, args);
        for (int i = 0; i < args.Length; i++)
        {
            var token = "{" + i.ToString(CultureInfo.InvariantCulture) + "}";
            if (page.Contains(token, StringComparison.Ordinal))
                page = page.Replace(token, Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "", StringComparison.Ordinal);
        }
        return page;
    }

    /// <summary>Closes the current talk and empties the backlog.</summary>
    public void CloseTalk() => CloseTalk(false);

    /// <summary>Closes the current talk; with <paramref name="keepLog"/> its shown pages go to the backlog, otherwise the backlog is emptied.</summary>
    public void CloseTalk(bool keepLog)
    {
        if (talk != null)
        {
            talk.SetActive(false);
            talk.Destroy();
            talk = null;
        }
        if (keepLog) KeepBacklog();
        else ClearBacklog();
    }

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of real time unless the page
    /// changed meanwhile; at once, inside the call, when seconds is 0 or less.
    /// </summary>
    public void AfterBeat(float seconds, Action action)
    {
        if (seconds <= 0)
        {
            action();
            return;
        }
        StartRoutine(AfterBeatRun(pageVersion, seconds, action));
    }

    IEnumerator AfterBeatRun(int version, float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        if (version == pageVersion) action();
    }

    /// <summary>The secondary choice look: a dark solid pill "Ground" behind the button's face and label.</summary>
    public Button Grounded(Button button)
    {
        var size = button.Element.Rect.Size;
        var ground = ui.Sprite(button.Element, "Ground", BrushArt.Pill(size.X, size.Y, true), 0, 0, size.X, size.Y, GameUI.Deep);
        ground.RaycastTarget = false;
        ground.Element.SetSiblingIndex(1);
        return button;
    }

    /// <summary>The rectangle grown by <paramref name="pad"/> on every side.</summary>
    public static Vector4 Around(Vector4 r, float pad) => new(r.X - pad, r.Y - pad, r.Z + 2 * pad, r.W + 2 * pad);

    /// <summary>Whether the screen rectangles of two elements overlap; touching edges do not.</summary>
    public static bool Overlap(Element a, Element b)
    {
        var p = a.WorldBounds;
        var q = b.WorldBounds;
        return p.XMin < q.XMax && q.XMin < p.XMax && p.YMin < q.YMax && q.YMin < p.YMax;
    }

    /// <inheritdoc cref="Overlap(Element, Element)"/>
    public static bool Overlap(Element a, Component b) => Overlap(a, b.Element);
}
