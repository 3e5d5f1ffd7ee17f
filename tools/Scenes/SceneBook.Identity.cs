/*
 * Supplies the scenes for blocking authors, the reset question, a refused name and the language
 * buttons. Each Stage opens a page or a question directly, and the starting state comes from the
 * preferences: scenes that need an extra entry copy Returning and add to the copy, which leaves
 * the shared dictionary as it was. LongBlockList writes its list as JSON because preferences hold
 * only strings.
 */
using Inkmire.Core;

namespace Inkmire.Tools.Scenes;

// The player's identity: the blocked-authors page, the block and reset questions, the name field
// with a refusal, and the settings page's language buttons.
public static partial class SceneBook
{
    /// <summary>A name the blocklist refuses, typed into the settings' name field.</summary>
    public const string RefusedName = "バカ太郎";

    // Forty authors, the first ones with the longest names a name may have.
    static string LongBlockList()
    {
        // These five take the first places in the list, mixing scripts and wide letters to strain
        // the row width; from index 5 on the names are "Player5" to "Player39".
        string[] first = ["長い名前の作者さんです", "WWWWWWWWWW", "김민준이서연박지호", "王小红李小明张伟", "Rin"];
        var list = new GameApp.BlockedAuthorList();
        // The id is the index as 32 lower-case hex digits, padded with zeros, so all forty differ:
        // 10 ends in "0a".
        for (int i = 0; i < 40; i++)
            list.authors.Add(new GameApp.BlockedAuthor { id = i.ToString("x32"), name = i < first.Length ? first[i] : "Player" + i });
        return RecordJson.Write(list);
    }

    static IEnumerable<Scene> IdentityScenes() =>
    [
        new Scene
        {
            Name = "blocked-empty", About = "the blocked-authors page with no one blocked", Prefs = Returning,
            Stage = app => app.ShowBlockedAuthors(null),
            Report = ["Button 戻る"],
        },
        new Scene
        {
            Name = "blocked-long", About = "the blocked-authors page with forty authors", Prefs = new(Returning) { ["blockedAuthorsV1"] = LongBlockList() },
            Stage = app => app.ShowBlockedAuthors(null),
            Report = ["Scroll", "Button 解除"],
        },
        new Scene
        {
            Name = "block-confirm", About = "the question before blocking an author", Prefs = Returning,
            Stage = app => app.BlockAuthor(new LastMatchArt { id = new string('a', 32), authorDeviceId = new string('b', 32), authorName = "Rival" }),
            Report = ["Dialog", "Button キャンセル", "Button ブロック"],
        },
        new Scene
        {
            Name = "reset-confirm", About = "the question before the full reset, over the settings", Prefs = Returning,
            Stage = app =>
            {
                // The settings open first so that the question has them behind it.
                app.ShowSettings(null);
                app.AskReset();
            },
            Report = ["Dialog"],
        },
        new Scene
        {
            Name = "name-refused", About = "the settings' name field after a refused name", Prefs = new(Returning) { ["name"] = "Mika" },
            Stage = app =>
            {
                app.ShowSettings(null);
                // The name field exists only once the settings page is built, hence the order and
                // the null-forgiving mark. The refused name is put into the field as well as
                // passed to SaveName, so the picture has the text and the refusal together, while
                // "Mika" is the name stored beforehand.
                app.settingsName!.Text = RefusedName;
                app.SaveName(app.settingsName.Text);
            },
            Report = ["Input 名前", "Toast"],
        },
        new Scene
        {
            Name = "languages", About = "the settings' language buttons", Prefs = Returning,
            Stage = app => app.ShowSettings(null),
            Report = ["Button 日本語", "Button English", "Button 简体中文", "Button 한국어"],
        },
    ];
}
