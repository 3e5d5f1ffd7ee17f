using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// A one-line text field. Selecting it (a click, or the event system's selection) focuses it; while
/// focused it takes the characters committed by the keyboard (each passed through
/// <see cref="OnValidateInput"/>, within <see cref="CharacterLimit"/>), edits with Backspace,
/// Delete, the arrows, Home and End (Shift extends the selection), cuts, copies and pastes with
/// Ctrl, submits with Enter and ends editing with Escape (a cancelled edit, <see cref="WasCanceled"/>)
/// or when it loses the selection. While focused it shows the input method's composition at the
/// caret, outside its value; ending the edit drops a composition that was never committed. (The
/// window library reports no composition, so in a window composed text arrives committed.)
/// A one-line field keeps its text on one line, clipped to the text element and shifted sideways to
/// keep the caret in view; a multi-line field wraps, is cut at the bottom, and moves the caret
/// between lines with Up and Down. Editing keys repeat while held.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string text = "";
    int caret, anchor;
    bool focused;
    double blinkStart;
    Element? caretElement;
    Image? caretImage;
    readonly List<Image> selection = new();
    readonly Dictionary<Key, double> repeatAt = new();

    /// <summary>Seconds a held editing key waits before repeating, and between repeats.</summary>
    public const double RepeatDelay = 0.5, RepeatInterval = 0.05;

    /// <summary>The text element that shows the value.</summary>
    public TextGraphic? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Called for each typed character with the text and the insertion index; returns the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public bool ReadOnly { get; set; }

    public LineType LineType { get; set; } = LineType.SingleLine;

    public ContentType ContentType { get; set; } = ContentType.Standard;

    public bool MultiLine => LineType != LineType.SingleLine;

    public bool CustomCaretColor { get; set; }
    public Color CaretColor { get; set; } = new(0.196f, 0.196f, 0.196f);
    public Color SelectionColor { get; set; } = new(0.659f, 0.808f, 1f, 0.753f);
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Blinks per second; 0 keeps the caret lit.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public readonly UiEvent<string> OnValueChanged = new();
    public readonly UiEvent<string> OnEndEdit = new();
    public readonly UiEvent<string> OnSubmit = new();

    public bool IsFocused => focused;

    /// <summary>Whether the last edit ended by Escape rather than by Enter or losing the selection; read by end-of-edit listeners.</summary>
    public bool WasCanceled { get; private set; }

    /// <summary>The text the input method is composing, shown at the caret but not part of <see cref="Text"/>.</summary>
    public string CompositionString => Input.CompositionString;

    // The length of the composition while focused.
    int Composing => focused ? CompositionString.Length : 0;

    /// <summary>
    /// The selection's fixed end as the input method sees it: the value's index plus the length of
    /// the composition, as both ends are while composing. Without a composition, the value's index.
    /// </summary>
    public int SelectionAnchorPosition => anchor + Composing;

    /// <summary>The selection's moving end (the caret), counted like <see cref="SelectionAnchorPosition"/>.</summary>
    public int SelectionFocusPosition => caret + Composing;

    public int CaretPosition
    {
        get => caret;
        set => caret = anchor = Math.Clamp(value, 0, text.Length);
    }

    public int SelectionAnchor => anchor;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        if (!focused)
        {
            focused = true;
            caret = anchor = text.Length;
        }
        blinkStart = Host?.Time.Realtime ?? 0;
        if (EventSystem.Current?.Selected != Element) Select();
    }

    /// <summary>Ends the edit; <paramref name="canceled"/> marks it cancelled for the end-of-edit listeners.</summary>
    public void DeactivateInputField(bool canceled = false)
    {
        if (!focused) return;
        focused = false;
        WasCanceled = canceled;
        anchor = caret;
        ShowCaret(false);
        if (TextComponent != null) TextComponent.ScrollX = 0;
        Show();
        OnEndEdit.Invoke(text);
    }

    public override void OnSelect(EventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(EventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        var index = IndexAt(e.Position);
        if (index >= 0) caret = anchor = index;
        blinkStart = Host?.Time.Realtime ?? 0;
    }

    public void OnPointerClick(PointerEventData e) { }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Start()
    {
        if (TextComponent != null)
        {
            if (!MultiLine) TextComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
            if (TextComponent.Element.GetComponent<RectMask>() == null) TextComponent.Element.AddComponent<RectMask>();
        }
        Show();
    }

    /// <summary>True on the frame a key goes down, then after <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/> while held.</summary>
    bool Repeats(InputState input, Key key)
    {
        var now = Host?.Time.Realtime ?? 0;
        if (input.GetKeyDown(key))
        {
            repeatAt[key] = now + RepeatDelay;
            return true;
        }
        if (!input.GetKey(key) || !repeatAt.TryGetValue(key, out var at) || now < at) return false;
        repeatAt[key] = Math.Max(at + RepeatInterval, now - RepeatInterval);
        return true;
    }

    protected internal override void Update()
    {
        base.Update();
        if (!focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = Input.State;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var changed = false;
        if (ctrl && input.GetKeyDown(Key.A)) { anchor = 0; caret = text.Length; }
        else if (ctrl && input.GetKeyDown(Key.C)) Copy();
        else if (ctrl && input.GetKeyDown(Key.X)) { Copy(); changed |= DeleteSelection(); }
        else if (ctrl && input.GetKeyDown(Key.V)) changed |= InsertAll(Clipboard.Text);
        else if (!ctrl && input.InputString.Length > 0) changed |= InsertAll(input.InputString);

        if (Repeats(input, Key.Backspace) && !ReadOnly)
        {
            if (caret != anchor) changed |= DeleteSelection();
            else if (caret > 0)
            {
                var n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
                text = text.Remove(caret - n, n);
                caret = anchor = caret - n;
                changed = true;
            }
        }
        if (Repeats(input, Key.Delete) && !ReadOnly)
        {
            if (caret != anchor) changed |= DeleteSelection();
            else if (caret < text.Length)
            {
                var n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
                text = text.Remove(caret, n);
                changed = true;
            }
        }
        if (Repeats(input, Key.Left)) Move(caret != anchor && !shift ? Math.Min(caret, anchor) : Step(-1), shift);
        if (Repeats(input, Key.Right)) Move(caret != anchor && !shift ? Math.Max(caret, anchor) : Step(1), shift);
        if (MultiLine && Repeats(input, Key.Up)) Move(Vertical(-1), shift);
        if (MultiLine && Repeats(input, Key.Down)) Move(Vertical(1), shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(text.Length, shift);
        var enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
        if (enter && LineType == LineType.MultiLineNewline)
        {
            changed |= InsertAll("\n");
            enter = false;
        }
        if (changed)
        {
            blinkStart = Host?.Time.Realtime ?? 0;
            Show();
            OnValueChanged.Invoke(text);
        }
        if (enter)
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField(canceled: true);
        else if (shownComposition != Composition()) Show();
    }

    int Step(int direction)
    {
        var to = caret + direction;
        if (direction < 0 && to > 0 && char.IsSurrogatePair(text[to - 1], text[to])) to--;
        if (direction > 0 && to < text.Length && char.IsSurrogatePair(text[to - 1], text[to])) to++;
        return Math.Clamp(to, 0, text.Length);
    }

    void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        blinkStart = Host?.Time.Realtime ?? 0;
    }

    void Copy()
    {
        if (caret == anchor) return;
        var (from, to) = (Math.Min(caret, anchor), Math.Max(caret, anchor));
        Clipboard.Text = text[from..to];
    }

    bool DeleteSelection()
    {
        if (caret == anchor || ReadOnly) return false;
        var (from, to) = (Math.Min(caret, anchor), Math.Max(caret, anchor));
        text = text.Remove(from, to - from);
        caret = anchor = from;
        return true;
    }

    bool InsertAll(string typed)
    {
        if (ReadOnly) return false;
        var changed = DeleteSelection();
        foreach (var raw in typed)
        {
            if (raw is '\r' or '\t' || raw == '\n' && LineType != LineType.MultiLineNewline) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            var c = OnValidateInput != null ? OnValidateInput(text, caret, raw) : raw;
            if (c == '\0') continue;
            text = text.Insert(caret, c.ToString());
            caret = anchor = caret + 1;
            changed = true;
        }
        return changed;
    }

    /// <summary>The caret index nearest a screen point (its line first, then along it), or −1 without a text element.</summary>
    int IndexAt(Vector2 screen)
    {
        if (TextComponent == null || !TextComponent.Element.ScreenToLocal(screen, out var local)) return -1;
        var layout = TextComponent.Layout;
        if (layout.characters.Count == 0 || layout.lines.Count == 0) return 0;
        local.X += TextComponent.ScrollX;
        var line = 0;
        for (int i = 0; i < layout.lines.Count; i++)
            if (layout.lines[i].topY >= local.Y) line = i;
        var start = layout.lines[line].startCharIdx;
        var end = line + 1 < layout.lines.Count ? layout.lines[line + 1].startCharIdx - 1 : layout.characters.Count;
        var best = start;
        var bestDistance = float.MaxValue;
        for (int i = start; i <= end && i <= text.Length; i++)
        {
            var d = MathF.Abs(CaretAt(layout, i).at.X - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    string shownComposition = "";

    string Composition() => focused ? CompositionString : "";

    // The value with the composition, if any, at the caret.
    void Show()
    {
        shownComposition = Composition();
        var shown = shownComposition.Length == 0 ? text : text.Insert(caret, shownComposition);
        if (TextComponent != null) TextComponent.Text = shown;
        if (Placeholder != null) Placeholder.Enabled = shown.Length == 0;
    }

    // A caret index of the value as an index of the shown text.
    int Shown(int index) => index >= caret ? index + shownComposition.Length : index;

    protected internal override void LateUpdate()
    {
        if (!focused || TextComponent == null)
        {
            ShowCaret(false);
            return;
        }
        EnsureVisuals();
        var layout = TextComponent.Layout;
        var lineHeight = layout.lines.Count > 0 ? layout.lines[0].height : TextComponent.FontSize;
        if (!MultiLine) KeepCaretInView(CaretAt(layout, Shown(caret)).at.X, layout);
        else TextComponent.ScrollX = 0;
        var shift = new Vector2(TextComponent.ScrollX, 0);
        var pivot = TextComponent.Element.Pivot;
        var now = Host?.Time.Realtime ?? 0;
        var period = CaretBlinkRate > 0 ? 1.0 / CaretBlinkRate : 0;
        var lit = period == 0 || (now - blinkStart) % period < period / 2;
        var (at, _) = CaretAt(layout, Shown(caret));
        at -= shift;
        Place(caretElement!, pivot, new Vector2(at.X - CaretWidth / 2, at.Y), new Vector2(CaretWidth, lineHeight));
        caretImage!.Color = CustomCaretColor ? CaretColor : TextComponent.Color;
        caretElement!.SetActive(caret == anchor && lit);

        int used = 0;
        if (caret != anchor)
        {
            var rect = TextComponent.Element.Rect;
            var (from, lineFrom) = CaretAt(layout, Shown(Math.Min(caret, anchor)));
            var (to, lineTo) = CaretAt(layout, Shown(Math.Max(caret, anchor)));
            for (int li = lineFrom; li <= lineTo && li < Math.Max(1, layout.lines.Count); li++)
            {
                var left = li == lineFrom ? from.X : LineEdge(layout, li, false);
                var right = li == lineTo ? to.X : LineEdge(layout, li, true);
                var top = layout.lines.Count > 0 ? layout.lines[li].topY : from.Y;
                left = Math.Max(left - shift.X, rect.XMin);
                right = Math.Min(right - shift.X, rect.XMax);
                if (right <= left) continue;
                var image = SelectionImage(used++);
                Place(image.Element, pivot, new Vector2(left, top), new Vector2(right - left, lineHeight));
                image.Color = SelectionColor;
                image.Element.SetActive(true);
            }
        }
        for (int i = used; i < selection.Count; i++) selection[i].Element.SetActive(false);
    }

    /// <summary>Where the caret before character <paramref name="index"/> stands (x, top of its line) and on which line.</summary>
    (Vector2 at, int line) CaretAt(TextLayout layout, int index)
    {
        var chars = layout.characters;
        var lines = layout.lines;
        int line = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].startCharIdx <= index) line = i;
        var top = lines.Count > 0 ? lines[line].topY : 0;
        var shown = TextComponent!.Text;
        if (index < chars.Count) return (chars[index].cursorPos, line);
        if (chars.Count == 0 || chars.Count == shown.Length && shown[^1] == '\n') return (new Vector2(LineStart(layout), top), line);
        var last = chars[^1];
        var spacing = last.charWidth > 0 ? TextComponent!.LetterSpacing : 0;
        return (new Vector2(last.cursorPos.X + last.charWidth + spacing, last.cursorPos.Y), line);
    }

    /// <summary>The left or right end of line <paramref name="li"/>, line feeds left out.</summary>
    float LineEdge(TextLayout layout, int li, bool right)
    {
        var chars = layout.characters;
        var shown = TextComponent!.Text;
        var start = layout.lines[li].startCharIdx;
        var end = li + 1 < layout.lines.Count ? layout.lines[li + 1].startCharIdx : chars.Count;
        if (start >= chars.Count || end <= start) return LineStart(layout);
        if (!right) return chars[start].cursorPos.X;
        var last = end - 1;
        while (last > start && (shown[last] == '\n' || chars[last].charWidth == 0)) last--;
        return shown[last] == '\n' ? chars[last].cursorPos.X : chars[last].cursorPos.X + chars[last].charWidth;
    }

    /// <summary>The index on the line above (−1) or below (+1) nearest the caret's x; the ends past the first and last line.</summary>
    int Vertical(int direction)
    {
        if (TextComponent == null) return caret;
        var layout = TextComponent.Layout;
        var (at, line) = CaretAt(layout, caret);
        var target = line + direction;
        if (target < 0) return 0;
        if (target >= layout.lines.Count) return text.Length;
        var start = layout.lines[target].startCharIdx;
        var end = target + 1 < layout.lines.Count ? layout.lines[target + 1].startCharIdx - 1 : text.Length;
        var best = start;
        var bestDistance = float.MaxValue;
        for (int i = start; i <= end; i++)
        {
            var x = CaretAt(layout, i).at.X;
            var d = MathF.Abs(x - at.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    Image SelectionImage(int i)
    {
        while (selection.Count <= i)
        {
            var e = new Element("Selection", TextComponent!.Element);
            e.SetSiblingIndex(0);
            var image = e.AddComponent<Image>();
            image.RaycastTarget = false;
            selection.Add(image);
        }
        return selection[i];
    }

    // Shifts the drawn text as little as needed to show the caret; text that fits is not shifted.
    void KeepCaretInView(float caretX, TextLayout layout)
    {
        var rect = TextComponent!.Element.Rect;
        var scroll = TextComponent.ScrollX;
        if (layout.size.X <= rect.Width) scroll = 0;
        else
        {
            if (caretX - scroll > rect.XMax - CaretWidth) scroll = caretX - rect.XMax + CaretWidth;
            if (caretX - scroll < rect.XMin) scroll = caretX - rect.XMin;
            var start = layout.characters.Count > 0 ? layout.characters[0].cursorPos.X : rect.XMin;
            scroll = Math.Clamp(scroll, Math.Min(0, start - rect.XMin), Math.Max(0, start + layout.size.X - rect.XMax + CaretWidth));
        }
        TextComponent.ScrollX = scroll;
    }

    float LineStart(TextLayout layout)
    {
        var rect = TextComponent!.Element.Rect;
        var column = (int)TextComponent.Alignment % 3;
        return column switch { 0 => rect.XMin, 1 => rect.Center.X, _ => rect.XMax };
    }

    static void Place(Element e, Vector2 parentPivot, Vector2 topLeft, Vector2 size)
    {
        e.AnchorMin = e.AnchorMax = parentPivot;
        e.Pivot = new Vector2(0, 1);
        e.AnchoredPosition = topLeft;
        e.SizeDelta = size;
    }

    void EnsureVisuals()
    {
        if (caretElement != null && !caretElement.IsDestroyed) return;
        var parent = TextComponent!.Element;
        caretElement = new Element("Caret", parent);
        caretImage = caretElement.AddComponent<Image>();
        caretImage.RaycastTarget = false;
    }

    void ShowCaret(bool on)
    {
        if (caretElement != null && !caretElement.IsDestroyed) caretElement.SetActive(on);
        foreach (var image in selection)
            if (!image.Element.IsDestroyed) image.Element.SetActive(on);
    }
}
