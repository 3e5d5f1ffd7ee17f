using Inkmire.Engine;

namespace Inkmire;

// Toasts: every local failure is reported this way and never stops a screen.
public sealed partial class GameApp
{
    /// <summary>Separates a message's text from the value formatted into its "{0}".</summary>
    public const char ValueSeparator = '\u001f';

    /// <summary>The toast on screen, or null.</summary>
    public Element? toast;

    /// <summary>The toast stays until the next page.</summary>
    public bool toastHeld;

    /// <summary>The phase banner of a match, or null.</summary>
    public Element? phaseCall;

    /// <summary>
    /// Shows a toast of the translated text, replacing the one on screen. A held toast stays until
    /// the next page; any other lasts by the length of its translation.
    /// </summary>
    public void Notice(string text, bool error = true, bool hold = false)
    {
        if (toast != null && !toast.IsDestroyed) toast.Destroy();
        float seconds = hold ? 0 : ToastSeconds(Loc.T(text ?? ""), error);
        toast = ui.Toast(root, text ?? "", error, seconds, ToastBottom);
        toastHeld = hold;
    }

    /// <summary>
    /// Where a toast's bottom edge sits: at 850, except on the points page, whose buttons stand
    /// there; its toasts (the achievements of the match) sit just above them.
    /// </summary>
    float ToastBottom => screen == "results-points" ? EarnedButtonsTop - P(16f, 14f) : 850;

    /// <summary>2 + 0.06 s per UTF-16 unit of the shown text, at least 4 s for an error and 2.5 s otherwise, at most 7 s.</summary>
    public static float ToastSeconds(string shown, bool error) =>
        Math.Clamp(2f + 0.06f * shown.Length, error ? 4f : 2.5f, 7f);

    /// <summary>
    /// The text of a message that may carry a value: unchanged without the separator (the label
    /// translates it), else the translated text before it with the value after it in its "{0}".
    /// </summary>
    public static string? Unpack(string? message)
    {
        if (message == null) return null;
        int at = message.IndexOf(ValueSeparator);
        return at < 0 ? message : Loc.F(message[..at], message[(at + 1)..]);
    }
}
