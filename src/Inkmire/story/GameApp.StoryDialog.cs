using Inkmire.Engine;

namespace Inkmire;

// The story's own modal dialog (the true-end guide, the silver key and its timelines) and the
// display form of ending titles.
public sealed partial class GameApp
{
    /// <summary>
    /// A modal dialog of <paramref name="message"/> and a column of buttons, the first primary; each
    /// closes the dialog, then runs its action when it has one.
    /// </summary>
    public Element StoryDialog(string message, (string label, Action? action)[] buttons)
    {
        CloseConfirmation();
        var shade = Shade("Confirmation", 0.78f, PlainQuestion, null, null);
        talking?.AddVisibilityTarget(shade);
        float w = P(980f, 1200f), h = P(68f, 100f), gap = P(18f, 20f), t = P(190f, 250f), inset = P(200f, 240f);
        float height = t + 60 + (h + gap) * buttons.Length + 30;
        var dialog = ui.Rect(shade, "Dialog", 1720 - w / 2, 1450 - height / 2, w, height);
        ui.Box(dialog, "Ground", 4, 4, w - 8, height - 8, DialogGround);
        ui.ModalFrame(dialog, w, height);
        var label = ui.Label(dialog, "", 60, 40, w - 120, t, P(24, 34), GameUI.Cream, TextAnchor.MiddleCenter);
        label.Text = StoryDialogText(message);
        label.LineSpacing = 1.2f;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, action) = buttons[i];
            var button = ui.Button(dialog, text, inset / 2, t + 60 + (h + gap) * i, w - inset, h, () =>
            {
                CloseConfirmation();
                action?.Invoke();
            }, i == 0, P(0, 34));
            if (LiveChild(button.Element, "Text")?.GetComponent<TextGraphic>() is { } caption) ui.Fit(caption, 16);
        }
        return dialog;
    }

    /// <summary>The dialog's text: translated, "END" held to what follows, a break after every sentence.</summary>
    public static string StoryDialogText(string message) =>
        Loc.T(message)
            .Replace("END ", "END\u00A0", StringComparison.Ordinal)
            .Replace("。", "。\n", StringComparison.Ordinal)
            .Replace(". ", ".\n", StringComparison.Ordinal)
            .Replace("? ", "?\n", StringComparison.Ordinal)
            .Trim();

    /// <summary>A guide text: in Japanese with a break after <paramref name="at"/>, otherwise its translation.</summary>
    public static string KeyGuideLine(string text, string at) =>
        Loc.Language == "ja" ? text.Replace(at, at + "\n", StringComparison.Ordinal) : Loc.T(text);

    /// <summary>The guide of the silver key's chapter: one button that goes on.</summary>
    public void KeyGuide(Action next) =>
        StoryDialog(KeyGuideLine("ネクロノミコンの銀の鍵のページから、エンド分岐をやり直すことができるようになった。", "ページから、"), [("閉じる", next)]);

    /// <summary>An ending title as shown: translated, its letter dropped ("END A" becomes "END").</summary>
    public static string EndingDisplayTitle(string title)
    {
        var text = Loc.T(title);
        foreach (var letter in new[] { "END A", "END B", "END C", "END D" })
            text = text.Replace(letter, "END", StringComparison.Ordinal);
        return text;
    }

    /// <summary>A display title that never breaks: spaces become no-break spaces, and an ideographic space is joined to what follows.</summary>
    public static string Unbroken(string title) =>
        title.Replace(" ", "\u00A0", StringComparison.Ordinal).Replace("\u3000", "\u3000\u2060", StringComparison.Ordinal);
}
