using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The paged typewriter behind every dialogue box and narration: it types the current page
/// character by character with pauses after punctuation, bobs a next marker when the page is
/// complete, turns pages and calls its finished action after the last one. It also hides the
/// interface on request (H, the middle button, the "隠す" button) so the picture behind can be
/// seen, and restores it on the next input. <see cref="Held"/> freezes every window at once.
/// </summary>
public sealed class MessageWindow : Component
{
    /// <summary>Wait before the first character of the first page.</summary>
    public const float Delay = 0.35f;
    /// <summary>Wait after an ordinary character.</summary>
    public const float PerChar = 0.045f;
    /// <summary>Wait after a pause mark.</summary>
    public const float Comma = 0.16f;
    /// <summary>Wait after a stop mark, and after a page completed at once.</summary>
    public const float Stop = 0.32f;

    const string StopMarks = "。．！？!?.";
    const string PauseMarks = "、，,…";

    TextGraphic text = null!;
    Element arrow = null!;
    string[] pageTexts = [""];
    List<Ruby.Span>[] rubies = [[]];
    Action? finished;
    int current;
    int shown;
    float wait;
    float arrowY;
    double began;
    List<Element?>? rubyShown;
    readonly List<OpacityGroup> visibilityTargets = new();
    bool isHidden;
    long visibilityFrame = -1;
    Element? visibilityScope;
    Element? restoreSurface;
    readonly List<(OpacityGroup group, float alpha, bool blocks)> hiddenGroups = new();
    readonly List<ButtonLook> hiddenButtonLooks = new();

    /// <summary>Whether Return, keypad Enter, Space and gamepad button 0 advance the window.</summary>
    public bool Keys;
    /// <summary>Whether interface hiding is allowed.</summary>
    public bool CanHide;
    /// <summary>Called once after the last page is typed and its last wait has run out.</summary>
    public Action? Shown;
    /// <summary>Where the script that opened the dialogue lives (for the self-check's reports).</summary>
    public string? ReviewMember, ReviewFile;
    public int ReviewLine;

    /// <summary>While set, no window of the running application types, reacts to input, advances or hides.</summary>
    public static bool Held
    {
        get => ToolkitState.Current.held;
        set => ToolkitState.Current.held = value;
    }

    /// <summary>The current page's index.</summary>
    public int page => current;
    /// <summary>The pages as plain text.</summary>
    public string[] pages => pageTexts;
    /// <summary>The interface is hidden now.</summary>
    public bool hidden => isHidden;

    public int Page => current;
    public string[] Pages => pageTexts;
    public bool InterfaceHidden => isHidden;

    /// <summary>The current page is not fully typed yet.</summary>
    public bool Typing => shown < pageTexts[current].Length;
    /// <summary>Typing, and in a punctuation pause rather than between ordinary characters.</summary>
    public bool Pausing => Typing && wait > PerChar;
    /// <summary>Centred windows lay the untyped rest out invisibly, so lines do not move while typing.</summary>
    public bool FixedLayout => text.Alignment != TextAnchor.UpperLeft;

    // The host's breaker, so the window breaks its pages as every other text of the application.
    LineBreaker Breaks => Host?.LineBreaks as LineBreaker ?? Engine.Host.Current?.LineBreaks as LineBreaker ?? LineBreaker.Rules(() => Loc.Language);

    long Frame => Host?.Time.FrameCount ?? Engine.Host.Current?.Time.FrameCount ?? 0;
    double Now => Host?.Time.UnscaledTime ?? Engine.Host.Current?.Time.UnscaledTime ?? 0;

    /// <summary>
    /// Binds the window to its text and next marker. Each page's ruby markup is taken out, and the
    /// page is wrapped to the text's width at the book's break points, with its readings kept whole.
    /// </summary>
    public void Setup(TextGraphic text, Element arrow, string[]? pages, Action? finished)
    {
        this.text = text;
        this.arrow = arrow;
        this.finished = finished;
        var source = pages is { Length: > 0 } ? pages : [""];
        pageTexts = new string[source.Length];
        rubies = new List<Ruby.Span>[source.Length];
        float width = text.Element.Rect.Width;
        // Phrases may spend the lines the box holds beyond the fewest a page needs.
        int room = TextLayout.Room(text.GetGenerationSettings(text.Element.Rect.Size), text.FontSize);
        for (int i = 0; i < source.Length; i++)
        {
            if (width > 0)
                pageTexts[i] = BookLayout.Format(source[i], text.Font ?? FontLibrary.Fallback, width, text.FontSize, Loc.Language,
                    Breaks, room, out rubies[i], out _);
            else
                pageTexts[i] = Ruby.Plain(source[i], out rubies[i]);
        }
        current = 0;
        shown = 0;
        wait = Delay;
        began = Now;
        arrowY = arrow.AnchoredPosition.Y;
        arrow.SetActive(false);
        text.Text = "";
        if (FixedLayout) text.RichText = true;
        Turn();
    }

    static float WaitAfter(char c)
    {
        if (StopMarks.Contains(c)) return Stop;
        if (PauseMarks.Contains(c)) return Comma;
        if (char.IsWhiteSpace(c)) return 0;
        return PerChar;
    }

    protected override void Update()
    {
        if (text == null || Held || visibilityFrame == Frame) return;
        if (Engine.Input.GetKeyDown(Key.H) || Engine.Input.GetMouseButtonUp(MouseButton.Middle)) ToggleVisibility();
        if (isHidden)
        {
            if ((restoreSurface == null && Engine.Input.GetMouseButtonUp(MouseButton.Left)) || Engine.Input.GetKeyDown(Key.Enter)
                || Engine.Input.GetKeyDown(Key.Space) || Engine.Input.GetGamepadButtonDown(GamepadButton.South))
                ToggleVisibility();
            return;
        }
        float dt = MathF.Min(Host?.Time.UnscaledDeltaTime ?? 0f, 0.05f);
        var page = pageTexts[current];
        if (Typing)
        {
            int before = shown;
            wait -= dt;
            while (wait <= 0 && Typing) wait += WaitAfter(page[shown++]);
            if (shown != before)
            {
                text.Text = Typed(shown);
                ShowRubies();
            }
        }
        else wait -= dt;
        if (Shown != null && !Typing && wait <= 0 && current == pageTexts.Length - 1)
        {
            var call = Shown;
            Shown = null;
            call();
        }
        bool marker = !Typing && (current + 1 < pageTexts.Length || finished != null);
        if (arrow.ActiveSelf != marker) arrow.SetActive(marker);
        if (marker)
        {
            float bob = GameUI.ReducedMotion ? 0 : 5 * MathF.Abs(MathF.Sin(4.5f * (float)(Now - began)));
            arrow.AnchoredPosition = new Vector2(arrow.AnchoredPosition.X, arrowY - bob);
        }
        if (Keys && (Engine.Input.GetKeyDown(Key.Enter) || Engine.Input.GetKeyDown(Key.KeypadEnter) || Engine.Input.GetKeyDown(Key.Space)
                || Engine.Input.GetGamepadButtonDown(GamepadButton.South))
            && EventSystem.Current?.Selected == null)
            Advance();
    }

    /// <summary>The one "next": shows a hidden interface, completes a typing page, turns the page, or finishes.</summary>
    public void Advance()
    {
        if (Held || text == null || visibilityFrame == Frame) return;
        if (isHidden)
        {
            ToggleVisibility();
            return;
        }
        if (Typing)
        {
            shown = pageTexts[current].Length;
            text.Text = pageTexts[current];
            wait = Stop;
            ShowRubies();
            return;
        }
        if (current + 1 < pageTexts.Length)
        {
            current++;
            shown = 0;
            wait = 0;
            text.Text = "";
            Turn();
            return;
        }
        var done = finished;
        finished = null;
        done?.Invoke();
    }

    string Typed(int count)
    {
        var page = pageTexts[current];
        if (FixedLayout && count < page.Length) return page[..count] + "<color=#00000000>" + page[count..] + "</color>";
        return page[..Math.Min(count, page.Length)];
    }

    void ShowRubies()
    {
        var spans = rubies[current];
        if (spans.Count == 0) return;
        rubyShown ??= Ruby.Build(text, pageTexts[current], spans);
        if (rubyShown == null) return;
        for (int i = 0; i < rubyShown.Count && i < spans.Count; i++)
            rubyShown[i]?.SetActive(shown >= spans[i].start + spans[i].length);
    }

    void Turn()
    {
        if (rubyShown != null)
            foreach (var label in rubyShown) label?.Destroy();
        rubyShown = null;
    }

    /// <summary>Hides or shows the interface; nothing while held or when hiding is not allowed.</summary>
    public void ToggleVisibility()
    {
        if (Held || !CanHide) return;
        isHidden = !isHidden;
        visibilityFrame = Frame;
        if (isHidden)
        {
            foreach (var g in visibilityTargets.ToArray())
                if (!g.IsDestroyed) HideTarget(g.Element);
            if (visibilityScope is { IsDestroyed: false } scope)
            {
                var selectables = new List<Selectable>();
                scope.GetComponentsInChildren(selectables);
                foreach (var s in selectables) HideTarget(s.Element);
                var texts = new List<TextGraphic>();
                scope.GetComponentsInChildren(texts);
                foreach (var t in texts) HideTarget(t.Element);
            }
            if (restoreSurface is { IsDestroyed: false } surface)
            {
                surface.SetAsLastSibling();
                surface.SetActive(true);
            }
        }
        else
        {
            Restore();
            restoreSurface?.SetActive(false);
        }
        EventSystem.Current?.ClearSelection();
    }

    /// <summary>Makes <paramref name="target"/> hide and show with the window.</summary>
    public void AddVisibilityTarget(Element target)
    {
        var group = target.GetComponent<OpacityGroup>() ?? target.AddComponent<OpacityGroup>();
        visibilityTargets.Add(group);
        if (isHidden) HideTarget(target);
    }

    /// <summary>While hidden, every control and text under <paramref name="scope"/> hides too, and <paramref name="surface"/> is shown to bring the interface back.</summary>
    public void SetupVisibilityScope(Element? scope, Element? surface)
    {
        visibilityScope = scope;
        restoreSurface = surface;
        surface?.SetActive(false);
    }

    void HideTarget(Element target)
    {
        var group = target.GetComponent<OpacityGroup>() ?? target.AddComponent<OpacityGroup>();
        foreach (var h in hiddenGroups)
            if (h.group == group) return;
        var look = target.GetComponent<ButtonLook>();
        if (look is { Enabled: true })
        {
            hiddenButtonLooks.Add(look);
            look.Enabled = false;
        }
        hiddenGroups.Add((group, group.Alpha, group.BlocksHits));
        group.Alpha = 0;
        group.BlocksHits = false;
    }

    void Restore()
    {
        foreach (var (group, alpha, blocks) in hiddenGroups)
            if (!group.IsDestroyed)
            {
                group.Alpha = alpha;
                group.BlocksHits = blocks;
            }
        hiddenGroups.Clear();
        foreach (var look in hiddenButtonLooks)
            if (!look.IsDestroyed) look.Enabled = true;
        hiddenButtonLooks.Clear();
    }

    protected override void OnDestroy()
    {
        Restore();
        if (restoreSurface is { IsDestroyed: false } surface) surface.Destroy();
    }
}
