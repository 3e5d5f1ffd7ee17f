using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Keeps what an input method was still composing in a name field when the edit ends: every frame of
/// editing it notes the composition and the selection it replaces, and its end-of-edit listener,
/// registered before any other, puts the composition into the text unless the edit was cancelled.
/// (The window library reports no composition, so in a window only committed text arrives; the
/// headless input composes.)
/// </summary>
public sealed class NameComposition : Component
{
    /// <summary>The field on the same element.</summary>
    public InputField? field;

    /// <summary>The composition seen during the last frame of editing, or null.</summary>
    public string? pending;

    /// <summary>The field's text, without the composition, at that moment.</summary>
    public string original = "";

    /// <summary>The range of <see cref="original"/> that the composition replaces.</summary>
    public int start, count;

    Action<string>? listener;

    protected override void Awake() => Bind();

    /// <summary>Registers the end-of-edit listener on the field, once.</summary>
    public void Bind()
    {
        if (listener != null) return;
        field ??= Element.GetComponent<InputField>();
        if (field == null) return;
        listener = Commit;
        field.OnEndEdit.AddListener(listener);
    }

    protected override void LateUpdate()
    {
        if (field == null || !field.IsFocused)
        {
            pending = null;
            return;
        }
        // The platform's input is the only source of a composition: the event system has no input module of its own.
        var composition = field.CompositionString;
        if (string.IsNullOrEmpty(composition))
        {
            pending = null;
            return;
        }
        pending = composition;
        original = field.Text;
        int length = original.Length, m = composition.Length;
        int a = Math.Clamp(field.SelectionAnchorPosition - m, 0, length);
        int f = Math.Clamp(field.SelectionFocusPosition - m, 0, length);
        start = Math.Min(a, f);
        count = Math.Abs(a - f);
    }

    /// <summary>
    /// The end-of-edit listener: when the edit was not cancelled and ended without the composition
    /// (the value is the noted text), the composition replaces the noted range.
    /// </summary>
    public void Commit(string value)
    {
        if (field != null && !field.WasCanceled && !string.IsNullOrEmpty(pending) && value == original)
            field.Text = original.Remove(start, count).Insert(start, pending);
        pending = null;
    }

    protected override void OnDestroy()
    {
        if (field != null && listener != null && !field.Element.IsDestroyed) field.OnEndEdit.RemoveListener(listener);
        listener = null;
    }
}
