using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using Inkmire.Engine;

namespace Inkmire;

// What the walk sees of the game, the way a player does: elements on screen found by label or name,
// actions on them, waits polled once per frame, checks that turn a false condition into a failure,
// and the screenshots with the settings gear's overlap check.
public sealed partial class RuntimeQA
{
    /// <summary>A failed check of the walk; its message is the check's text.</summary>
    public sealed class CheckFailed(string message) : Exception(message);

    // Every live element under the host's canvases, depth first in child order, active ones only.
    static IEnumerable<Element> Live()
    {
        var host = Engine.Host.Current;
        if (host == null) yield break;
        var stack = new Stack<Element>();
        for (int c = host.Canvases.Count - 1; c >= 0; c--) stack.Push(host.Canvases[c].Element);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (!e.ActiveInHierarchy || e.IsDestroyed) continue;
            yield return e;
            for (int i = e.Children.Count - 1; i >= 0; i--) stack.Push(e.Children[i]);
        }
    }

    static IEnumerable<T> LiveOf<T>() where T : Component
    {
        foreach (var e in Live())
            foreach (var c in e.Components)
                if (c is T t && !t.IsDestroyed) yield return t;
    }

    static IEnumerable<TextGraphic> Texts() => LiveOf<TextGraphic>();

    static string Flat(string s) => s.Replace("\n", "", StringComparison.Ordinal);

    /// <summary>Whether a shown text equals <paramref name="text"/> exactly.</summary>
    public static bool Shown(string text) => Texts().Any(t => t.Text == text);

    /// <summary>Whether a shown text, its line feeds removed, equals <paramref name="label"/>.</summary>
    public static bool Text(string label) => Texts().Any(t => Flat(t.Text) == label);

    /// <summary>How many shown texts, their line feeds removed, equal <paramref name="label"/>.</summary>
    public static int Count(string label) => Texts().Count(t => Flat(t.Text) == label);

    /// <summary>Whether a shown call overlay ("Phase call") holds the text <paramref name="text"/>.</summary>
    public static bool PhaseCall(string text) =>
        Live().Where(e => e.Name == "Phase call").Any(e => Under(e).SelectMany(Of<TextGraphic>).Any(t => t.Text == text));

    static IEnumerable<Element> Under(Element root)
    {
        if (!root.ActiveInHierarchy || root.IsDestroyed) yield break;
        yield return root;
        foreach (var c in root.Children)
            foreach (var e in Under(c)) yield return e;
    }

    static IEnumerable<T> Of<T>(Element e) where T : class => e.Components.OfType<T>();

    /// <summary>The first shown button labelled <paramref name="label"/> (by its first text or by its name "Button " + label).</summary>
    public static Button? Find(string label)
    {
        string named = "Button " + label;
        foreach (var b in LiveOf<Button>())
        {
            if (b.Element.Name == named) return b;
            var first = Under(b.Element).SelectMany(Of<TextGraphic>).FirstOrDefault();
            if (first != null && first.Text == label) return b;
        }
        return null;
    }

    /// <summary>The first shown input field named "Input " + <paramref name="hint"/>.</summary>
    public static InputField? Field(string hint) => LiveOf<InputField>().FirstOrDefault(f => f.Element.Name == "Input " + hint);

    /// <summary>Whether a page's curtain is shown.</summary>
    public static bool Curtained() => LiveOf<Image>().Any(i => i.Element.Name == "Curtain");

    /// <summary>The tutorial's highlight, when shown.</summary>
    public static Element? Glow() => LiveOf<Image>().FirstOrDefault(i => i.Element.Name == "Glow")?.Element;

    /// <summary>The speaking president's portrait; the run fails when none is shown.</summary>
    public static Element Speaker() =>
        LiveOf<RawImage>().FirstOrDefault(i => i.Element.Name == "Speaker")?.Element
        ?? throw new InvalidOperationException("No element \"Speaker\" is shown.");

    /// <summary>The textures of the shown artwork images, in search order.</summary>
    public static Texture[] TitleArtworks() =>
        [.. LiveOf<RawImage>().Where(i => i.Element.Name == "Artwork" && i.Texture != null).Select(i => i.Texture!)];

    /// <summary>How many message windows are open.</summary>
    public static int MessageWindows() => LiveOf<MessageWindow>().Count();

    /// <summary>What a click at the centre of <paramref name="target"/> would reach: a button's object, else the topmost hit.</summary>
    public static Element? TopHit(Element target)
    {
        var events = EventSystem.Current;
        if (events == null) return null;
        var hits = new List<RaycastHit>();
        events.RaycastAll(target.WorldBounds.Center, hits);
        foreach (var hit in hits)
        {
            if (!hit.Graphic.RaycastTarget) continue;
            return hit.Element.GetComponentInParent<Button>()?.Element ?? hit.Element;
        }
        return null;
    }

    /// <summary>The centre of an element in its parent's top-down coordinates.</summary>
    public static Vector2 Center(Element r) =>
        new(r.AnchoredPosition.X + r.SizeDelta.X / 2, r.SizeDelta.Y / 2 - r.AnchoredPosition.Y);

    /// <summary>Presses the button labelled <paramref name="label"/>: its listeners run at once.</summary>
    public static void Click(string label)
    {
        var b = Find(label);
        if (b == null || !b.IsInteractable()) throw new CheckFailed("Missing or disabled button: " + label);
        b.OnClick.Invoke();
    }

    /// <summary>One drag on a paint surface between two points of its own top-down coordinates.</summary>
    public static void Drag(PaintSurface surface, PointerEventData pointer, Vector2 from, Vector2 to)
    {
        var e = surface.Element;
        Vector2 Screen(Vector2 p)
        {
            var r = e.Rect;
            return Vector2.Transform(new Vector2(r.XMin + p.X, r.YMax - p.Y), e.LocalToWorld);
        }
        pointer.Position = Screen(from);
        pointer.PressPosition = pointer.Position;
        surface.OnPointerDown(pointer);
        pointer.Position = Screen(to);
        surface.OnDrag(pointer);
        surface.OnPointerUp(pointer);
    }

    /// <summary>How long <paramref name="action"/> took, in milliseconds, by <paramref name="clock"/> (the system's high-resolution clock unless given).</summary>
    public static double Timed(Action action, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        long start = clock.GetTimestamp();
        action();
        return clock.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Whether a colour is not the near-white of bare paper.</summary>
    public static bool Painted(Color c) => c.r < 0.9f || c.g < 0.9f || c.b < 0.9f;

    /// <summary>The SHA-256 digest of <paramref name="data"/>, in Base64.</summary>
    public static string Digest(byte[] data) => Convert.ToBase64String(SHA256.HashData(data));

    /// <summary>Fails the run with <paramref name="message"/> unless <paramref name="condition"/> holds.</summary>
    public static void Check(bool condition, string message)
    {
        if (!condition) throw new CheckFailed(message);
    }

    static double Now => Engine.Host.Current?.Time.Realtime ?? 0;

    /// <summary>The longest step of a frame that the game's typing and the walk's clock count.</summary>
    public const float StepLimit = 0.05f;

    /// <summary>
    /// The walk's clock: seconds of the frames run since the run began, each counted as the message
    /// window counts its typing, at most <see cref="StepLimit"/>. On a machine too busy to keep the
    /// frame rate the game's lines and the walk's bounds slow down together, and the run's own rooms
    /// count on this clock as well, so no wait depends on how fast the frames come.
    /// </summary>
    public double WalkSeconds { get; private set; }

    protected override void Update()
    {
        WalkSeconds += Math.Min(Host?.Time.UnscaledDeltaTime ?? 0f, StepLimit);
    }

    /// <summary>Polls <paramref name="condition"/> once per frame (at once first) for at most <paramref name="seconds"/> of the walk's clock.</summary>
    public IEnumerator Until(Func<bool> condition, double seconds, int line)
    {
        double end = WalkSeconds + seconds;
        while (!condition())
        {
            if (WalkSeconds > end)
            {
                var state = App?.online?.State;
                throw new CheckFailed(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Timed out waiting for game state (RuntimeQA:{0}, screen {1}, phase {2}, submitted {3})",
                    line, App?.screen ?? "", state?.phase ?? "", state == null ? "" : state.submitted ? "True" : "False"));
            }
            yield return null;
        }
    }

    /// <summary>Presses the dialogue's "次へ" until <paramref name="condition"/> holds: at most <paramref name="max"/> presses and 30 s of the walk's clock.</summary>
    public IEnumerator AdvanceUntil(Func<bool> condition, int max, int line)
    {
        int presses = 0;
        double deadline = WalkSeconds + 30;
        while (!condition())
        {
            if (!(WalkSeconds < deadline && presses < max))
                throw new CheckFailed("Lines did not reach the expected step at RuntimeQA:" + line.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Find("次へ") is { } next && next.IsInteractable())
            {
                next.OnClick.Invoke();
                presses++;
                yield return Wait.Seconds(0.4);
            }
            else yield return null;
        }
    }

    /// <summary>Waits through the results' winner page to the results.</summary>
    public IEnumerator ThroughWinner()
    {
        yield return Until(() => App?.screen.StartsWith("results", StringComparison.Ordinal) == true, 20, 153);
        yield return Until(() => { PressNext(); return App?.screen == "results"; }, 15, 154);
    }

    /// <summary>Waits past the last results and through the healing page.</summary>
    public IEnumerator ThroughHeal()
    {
        yield return Until(() => App?.screen != "results-last", 10, 159);
        yield return Until(() =>
        {
            if (App?.screen != "results-heal") return true;
            PressNext();
            return false;
        }, 20, 160);
    }

    /// <summary>Leaves the results by their "退出" button, paging on to it when needed.</summary>
    public IEnumerator LeaveFromResults()
    {
        if (Find("退出") == null)
        {
            Click("次へ");
            yield return null;
            yield return AdvanceUntil(() => Find("退出") != null, 10, 165);
        }
        Click("退出");
        yield return null;
    }

    static void PressNext()
    {
        if (Find("次へ") is { } next && next.IsInteractable()) next.OnClick.Invoke();
    }

    /// <summary>Turns the book until the creature's button is shown and opens its page.</summary>
    public IEnumerator OpenInBook(GameApp app, string name)
    {
        bool opened = false;
        for (int turns = 0; turns <= 11 && !opened; )
        {
            if (Find(name) != null)
            {
                Click(name);
                opened = true;
                yield return null;
                break;
            }
            Click("次のページ");
            yield return null;
            turns++;
        }
        if (!opened)
        {
            Click(name);
            yield return null;
        }
        Check(app.screen == "practice" && Find("目次") != null, "The book did not open the creature's page");
    }

    /// <summary>A screenshot into the output folder after a short settle, then the gear check.</summary>
    public IEnumerator Shot(string name)
    {
        yield return Wait.Seconds(0.3);
        yield return PhaseShot(name);
        GearOverlaps(name);
        yield return null;
    }

    /// <summary>A screenshot at the end of this frame, without the settle or the gear check.</summary>
    public IEnumerator PhaseShot(string name)
    {
        var path = OutputFile(name + ".png");
        Exception? failed = null;
        bool done = false;
        Host!.CaptureScreen(t =>
        {
            try { File.WriteAllBytes(path, t.EncodePng()); }
            catch (Exception e) { failed = e; }
            finally
            {
                t.Destroy();
                done = true;
            }
        });
        yield return Wait.EndOfFrame;
        if (!done) yield return Wait.Until(() => done);
        if (failed != null) throw new IOException("The screenshot " + name + " could not be written: " + failed.Message, failed);
    }

    /// <summary>Writes which shot showed the settings gear, and every graphic that overlaps it.</summary>
    public void GearOverlaps(string shot)
    {
        var gear = LiveOf<Button>().FirstOrDefault(b => b.Element.Name == "Button 設定の歯車")?.Element;
        if (gear == null) return;
        var rect = WorldRect(gear);
        string screen = App?.screen ?? "";
        Append("gear-shots.txt", shot + "\t" + screen + "\n");
        var lines = new System.Text.StringBuilder();
        foreach (var e in Live())
        {
            if (Under(gear).Contains(e)) continue;
            foreach (var g in Of<Graphic>(e))
            {
                if (!g.Enabled || g.Color.a < 0.05f) continue;
                if (g is TextGraphic t && string.IsNullOrWhiteSpace(t.Text)) continue;
                var r2 = WorldRect(e);
                if (r2.Width > 10 * rect.Width || r2.Height > 6 * rect.Height) continue;
                if (!(rect.X + rect.Width > r2.X && rect.X < r2.X + r2.Width && rect.Y + rect.Height > r2.Y && rect.Y < r2.Y + r2.Height)) continue;
                lines.Append(shot).Append('\t').Append(screen).Append('\t').Append(Trail(e));
                if (g is TextGraphic text) lines.Append(" \"").Append(text.Text.Replace("\n", " ", StringComparison.Ordinal)).Append('"');
                lines.Append('\n');
            }
        }
        if (lines.Length > 0) Append("gear-overlaps.txt", lines.ToString());
    }

    /// <summary>An element's rectangle in world space from its first (bottom-left) and third (top-right) corners.</summary>
    public static Rect WorldRect(Element e)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        e.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>An element's path of names below the safe content area.</summary>
    public static string Trail(Element e) =>
        e.Parent == null || e.Parent.Name == "Safe content" ? e.Name : Trail(e.Parent) + "/" + e.Name;
}
