using System.Collections;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The chapters' beats one after another in one run: "--story ID --beat N", repeatable, plays beat N
// of chapter ID (after the view the beat stands on) in a slot of three seconds, shot at 2.5 s into
// it, which leaves a loaded machine time for the line's follow-up. A beat written "N>" is read to its
// end and advanced, for a follow-up that waits for the advance; "N+" also presses the choice's primary
// button and advances the line that follows, for the choice's way back (five seconds, shots at 2.5
// and 4.8). A beat followed by "@LANG" plays in that language, the run's own coming back after it.
public static partial class SceneBook
{
    /// <summary>The chapter beats the "story-beats" scene plays, in order.</summary>
    public static readonly List<(string id, string beat)> StoryBeats = [];

    static IEnumerable<Scene> ChapterScenes() =>
    [
        new Scene
        {
            Name = "story-beats", About = "chapter beats given by --story ID --beat N, two seconds each",
            Prefs = new() { ["guide"] = "1", ["name"] = "ミナ", ["story"] = "invite" }, Pictures = FixtureFaces.Load,
            Stage = app => app.StartRoutine(ChapterTour(app)),
            Report = ["Message", "Speaker", "Glow", "Pointer", "Button はい", "Button 協力する", "Button 協力しない", "Button 前の印を使う",
                "Button 描き直す", "Button 具現化する", "Shade"],
        },
    ];

    static IEnumerator ChapterTour(GameApp app)
    {
        double now = 0;
        IEnumerator At(double at)
        {
            var wait = Until(at, now);
            now = Math.Max(now, at);
            return wait;
        }
        double start = 0;
        var own = Loc.Language;
        foreach (var (id, given) in StoryBeats)
        {
            var beat = given.Split('@')[0];
            var language = given.Contains('@') ? given.Split('@')[1] : own;
            bool choose = beat.EndsWith('+'), read = beat.EndsWith('>');
            int n = int.Parse(choose || read ? beat[..^1] : beat, System.Globalization.CultureInfo.InvariantCulture);
            yield return At(start + 0.05);
            if (Loc.Language != language) app.UseLanguage(language);
            PlayBeat(app, id, n);
            foreach (var at in new[] { 0.3, 0.6, 1.0 })
            {
                yield return At(start + at);
                Typed(app);
            }
            if (read)
            {
                for (int guard = 0; guard < 12 && app.talking is { } w && (w.Typing || w.page < w.pages.Length - 1); guard++) w.Advance();
                yield return At(start + 1.3);
                app.talking?.Advance();
            }
            if (choose)
            {
                yield return At(start + 2.7);
                Press(app, "Button 協力する");
                yield return At(start + 2.9);
                Typed(app);
                yield return At(start + 3.2);
                app.talking?.Advance();
                foreach (var at in new[] { 3.4, 3.7, 4.0 })
                {
                    yield return At(start + at);
                    Typed(app);
                }
            }
            start += choose ? 5 : 3;
        }
    }

    // Beat n of a chapter as the player meets it: the view it stands on first, then the beat and the rest.
    static void PlayBeat(GameApp app, string id, int n)
    {
        app.ClearStoryScene();
        app.CloseTalk();
        app.storyReplay = false;
        app.storyShowsGallery = id == "invite";
        if (id == "endB" && app.LatestWork("ent_contract_sign") == null)
            app.store.Save("ent_contract_sign", "契約の印", KeyDrawing(), null, "oil", "", 0, "");
        app.ShowGalleryHub(null, true);
        app.talkLayer = app.ui.Rect(app.page!, "Talk layer", 0, 0, 1440, 900);
        var beats = app.Chapter(id);
        for (int i = n; i >= 0; i--)
            if (beats[i].View is { } view)
            {
                if (i < n) view();
                break;
            }
        app.PrepareStoryScene();
        app.Play(beats, n, app.pageVersion, () => { });
    }
}
