/*
 * Gathers the scenes of all the groups into one dictionary, filled once when the class is first
 * used and only read afterwards. Find looks a scene up by its name and All lists them in order.
 */
namespace Inkmire.Tools.Scenes;

/// <summary>Every scene the tool can open, by name.</summary>
public static partial class SceneBook
{
    static readonly Dictionary<string, Scene> scenes = new(StringComparer.Ordinal);

    /// <summary>
    /// Field initialisers run before this body, so the dictionary and shared preferences exist when
    /// the groups are built. Add throws on a repeated name, and a throw here makes the whole class
    /// unusable, so names must be unique across groups.
    /// </summary>
    static SceneBook()
    {
        foreach (var s in ShellScenes()) scenes.Add(s.Name, s);
        foreach (var s in MenuScenes()) scenes.Add(s.Name, s);
        foreach (var s in IdentityScenes()) scenes.Add(s.Name, s);
        foreach (var s in MatchScenes()) scenes.Add(s.Name, s);
        foreach (var s in DialogueScenes()) scenes.Add(s.Name, s);
        foreach (var s in ReaderScenes()) scenes.Add(s.Name, s);
        foreach (var s in DrawingScenes()) scenes.Add(s.Name, s);
        foreach (var s in AnswerScenes()) scenes.Add(s.Name, s);
        foreach (var s in EndOfMatchScenes()) scenes.Add(s.Name, s);
        foreach (var s in BookScenes()) scenes.Add(s.Name, s);
        foreach (var s in GalleryEntranceScenes()) scenes.Add(s.Name, s);
        foreach (var s in StoryScenes()) scenes.Add(s.Name, s);
        foreach (var s in ChapterScenes()) scenes.Add(s.Name, s);
        foreach (var s in CutsceneScenes()) scenes.Add(s.Name, s);
        foreach (var s in TutorialScenes()) scenes.Add(s.Name, s);
        foreach (var s in SilverKeyScenes()) scenes.Add(s.Name, s);
        foreach (var s in EndingBCScenes()) scenes.Add(s.Name, s);
        foreach (var s in EndingDScenes()) scenes.Add(s.Name, s);
        foreach (var s in BreakScenes()) scenes.Add(s.Name, s);
    }

    /// <summary>
    /// Gives null for an unknown name; case counts, so "Title" does not find "title".
    /// </summary>
    public static Scene? Find(string name) => scenes.GetValueOrDefault(name);

    /// <summary>
    /// Sorted anew at each enumeration, so registration order has no effect.
    /// </summary>
    public static IEnumerable<Scene> All => scenes.Values.OrderBy(s => s.Name, StringComparer.Ordinal);
}
