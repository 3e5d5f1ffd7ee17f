/*
 * Supplies the scenes for the opening, the title, the terms, the settings and the in-play dialogs.
 * Most differ by their preferences and by one call in Stage; title-empty has no Stage and stays on
 * the page the app starts with. The in-play scenes call DrawingPage first, because the gear and
 * its dialogs need a page of that kind under them, and only then open the dialog.
 */
using Inkmire.Core;

namespace Inkmire.Tools.Scenes;

// The menus' scenes: the opening's way to the language page, the title with and without saved
// drawings, the terms question, the settings page, and the in-play gear and dialog over a page
// the scene makes for them.
public static partial class SceneBook
{
    /// <summary>
    /// Compared with Named, this adds the story and storyTimeline entries. The settings and
    /// settings-true-form scenes make the same call, so these entries alone bring out the extra
    /// row.
    /// </summary>
    static readonly Dictionary<string, string> TrueFormUnlocked = new() { ["guide"] = "1", ["story"] = "endB", ["storyTimeline"] = "B", ["name"] = "ミナ" };
    static readonly Dictionary<string, string> Named = new() { ["guide"] = "1", ["name"] = "ミナ" };

    /// <summary>
    /// Used by both title scenes, so the empty and the full title are reported on the same elements
    /// and can be compared.
    /// </summary>
    static readonly string[] TitleReport = ["Logo", "Button みんなで絵を描く", "Button ギャラリー", "Button 前回の対戦", "Button チュートリアル", "Button クレジット", "Title frames"];

    // A page standing in for the drawing screen, which the match screens build: the gear stands on it.
    static void DrawingPage(GameApp app) => app.Begin("drawing", back: false);

    /// <summary>
    /// Scenes without Prefs, such as opening-start and terms, belong to a player who has not
    /// finished the introduction; the others name the stored state they need.
    /// </summary>
    static IEnumerable<Scene> MenuScenes() =>
    [
        new Scene
        {
            Name = "opening-start", About = "the opening, START pressed: the fade into the language page",
            Stage = app => app.LeaveOpening(),
            Report = ["Button 日本語", "Button English", "Slider"],
        },
        new Scene { Name = "title-empty", About = "the title with an empty gallery", Prefs = Returning, Report = TitleReport },
        new Scene
        {
            Name = "title-full", About = "the title with saved drawings and a last match", Prefs = Returning, Drawings = 6,
            Stage = app =>
            {
                // The match is begun before the drawing is added to it, and the title is opened
                // again at the end because it was already up before this last match existed.
                app.lastMatch.Begin("ABCDEF");
                // The id is a filler of 32 equal characters, the same length as the ids of the
                // identity scenes. The author has the player name used in Named.
                app.lastMatch.Add(new ArtView { id = new string('a', 32), creatureId = "ent_vharzoth", authorName = "ミナ" }, 1);
                app.ShowTitle();
            },
            Report = TitleReport,
        },
        new Scene
        {
            Name = "terms", About = "the terms question after the introduction",
            Stage = app => app.FinishIntro(),
            Report = ["Dialog", "Button 利用規約", "Button 同意する"],
        },
        new Scene
        {
            Name = "settings", About = "the settings page", Prefs = Named,
            Stage = app => app.ShowSettings(app.ShowTitle),
            Report = ["Button 標準", "Button ウィンドウ", "Button 全画面", "Button 初期化", "Button 戻る", "Slider"],
        },
        new Scene
        {
            Name = "settings-true-form", About = "the settings page with the true-form row", Prefs = TrueFormUnlocked,
            Stage = app => app.ShowSettings(app.ShowTitle),
            Report = ["Button 真の姿", "Button 初期化", "Button 戻る"],
        },
        new Scene
        {
            Name = "play-gear", About = "the in-play gear over a drawing page", Prefs = Named,
            Stage = DrawingPage,
            Report = ["Button 設定の歯車"],
        },
        new Scene
        {
            Name = "play-volume", About = "the gear's volume dialog over a drawing page", Prefs = Named,
            Stage = app =>
            {
                // The page comes first; opened after the dialog, it would take the dialog's place.
                DrawingPage(app);
                // The argument true asks for the short dialog with the volume only; play-full
                // makes the same call without it and gets all the settings.
                app.ShowRoomSettings(true);
            },
            Report = ["Dialog", "Button 閉じる", "Slider"],
        },
        new Scene
        {
            Name = "play-full", About = "the full in-play settings dialog over a drawing page", Prefs = Named,
            Stage = app =>
            {
                // Same page as in play-volume, so the two pictures differ only in the dialog.
                DrawingPage(app);
                app.ShowRoomSettings();
            },
            Report = ["Dialog", "Button 閉じる", "Button 標準", "Slider"],
        },
    ];
}
