using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the document readers and the contact form land.
public sealed partial class GameApp
{
    /// <summary>The open document reader, or null.</summary>
    public Element? reader;

    /// <summary>
    /// A legal document ("terms" or "privacy") in a reader over everything; the stand-in's reader
    /// holds the document's title and a close button, not its text.
    /// </summary>
    public void ShowLegal(string document)
    {
        CloseReader();
        var shade = ui.Box(root, "Reader", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.9f));
        shade.RaycastTarget = true;
        reader = shade.Element;
        ui.Label(reader, document == "privacy" ? "プライバシーポリシー" : "利用規約", 1100, 1180, 1240, 80, 48, GameUI.Cream, TextAnchor.MiddleCenter);
        ui.Button(reader, "閉じる", 1550, 1900, 340, 68, CloseReader, true);
    }

    /// <summary>The credits reader; the stand-in shows its heading only.</summary>
    public void ShowCredits() => Begin("credits", "クレジット");

    /// <summary>The contact form; the stand-in shows its heading only and sends nothing.</summary>
    public void ShowInquiry(string body, string reply) => Begin("inquiry", "お問い合わせ");
}
