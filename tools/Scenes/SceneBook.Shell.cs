/*
 * Builds the scenes that show the first pages bare or open one dialog, notice or toast over the
 * title. ShellScenes creates the whole list in one call, and the static constructor registers each
 * entry under its name. The Stage delegates are only stored at that point; they act on an app when
 * they are invoked, so building the list opens nothing.
 */
namespace Inkmire.Tools.Scenes;

// The shell's own scenes: the first pages, the confirmation dialog, the connection notice and a toast.
public static partial class SceneBook
{
    /// <summary>The question the dialog scenes ask.</summary>
    public const string Question = "この操作を続けますか？";

    /// <summary>The failure the error toast reports.</summary>
    public const string SaveFailed = "作品を保存できませんでした。端末の空き容量を確認してください。";

    /// <summary>
    /// The same dictionary instance is handed to each scene that names it, so a scene needing other
    /// preferences must build its own dictionary instead of changing this one.
    /// </summary>
    static readonly Dictionary<string, string> Returning = new() { ["guide"] = "1" };

    /// <summary>
    /// Pressing 続ける in "confirm" raises a toast, which makes the click visible in a shot;
    /// "confirm-link" passes null there and an empty link action.
    /// </summary>
    static IEnumerable<Scene> ShellScenes() =>
    [
        new Scene { Name = "opening", About = "a fresh profile: the opening page" },
        new Scene { Name = "title", About = "the introduction done: the title page", Prefs = Returning, Drawings = 3 },
        new Scene
        {
            Name = "confirm", About = "a confirmation dialog over the title", Prefs = Returning,
            Stage = app => app.Confirm(Question, "続ける", () => app.Notice("続ける", error: false)),
            Report = ["Dialog", "Button キャンセル", "Button 続ける"],
        },
        new Scene
        {
            Name = "confirm-link", About = "a confirmation dialog with its link button", Prefs = Returning,
            Stage = app => app.Confirm(Question, "続ける", null, "詳しく見る", () => { }),
            Report = ["Dialog", "Button 詳しく見る", "Button キャンセル", "Button 続ける"],
        },
        new Scene
        {
            Name = "return-offer", About = "the title's offer to go back into the room a stopped game left", Prefs = Returning,
            Stage = app => app.OfferReturn(12),
            Report = ["Dialog", "Button " + GameApp.ReturnDecline, "Button " + GameApp.ReturnAccept],
        },
        new Scene
        {
            Name = "connection", About = "the connection notice", Prefs = Returning,
            Stage = app => app.ShowOnlineError(ServerLink.NetworkMessage),
            Report = ["Dialog", "Button 閉じる"],
        },
        new Scene
        {
            Name = "toast-error", About = "an error toast on the title", Prefs = Returning,
            Stage = app => app.Notice(SaveFailed),
            Report = ["Toast"],
        },
    ];
}
