using System.Collections;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

// The chapters' beats one after another in one run: "--story ID --beat N", repeatable, plays beat N
// of chapter ID (after the view the beat stands on) in a slot of three seconds, shot at 2.5 s into
// it, which leaves a loaded machine time for the line's follow-up. A beat written "N>" is read to its
// end and advanced, for a follow-up that waits for the advance; "N+" also presses the choice's primary
// button and advances the line that follows, for the choice's way back (five seconds, shots at 2.5
// and 4.8). A beat followed by "@LANG" plays in that language, the run's own coming back after it.
// Each beat plays on the profile as the story has it when it reaches that chapter (see Reach).
public static partial class SceneBook
{
    /// <summary>The chapter beats the "story-beats" scene plays, in order.</summary>
    public static readonly List<(string id, string beat)> StoryBeats = [];

    static IEnumerable<Scene> ChapterScenes() =>
    [
        new Scene
        {
            Name = "story-beats", About = "chapter beats given by --story ID --beat N, two seconds each",
            Prefs = new() { ["guide"] = "1", ["name"] = "ミナ", ["story"] = "invite" },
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

    // The pages, chapters and timeline the story has when it reaches each chapter: the filled pages
    // its threshold asks for, the chapters before it seen, and on the late chapters the first ending
    // played on the way to it (A for the key's use alone and ending C, B for ending D).
    static readonly Dictionary<string, (int pages, string seen, string timeline)> Reached = new()
    {
        ["invite"] = (3, "", ""),
        ["contract"] = (25, "invite", ""),
        ["heir"] = (50, "invite,contract", ""),
        ["key"] = (75, "invite,contract,heir", ""),
        ["ruler"] = (100, "invite,contract,heir,key", ""),
        ["endA"] = (100, "invite,contract,heir,key", ""),
        ["endB"] = (100, "invite,contract,heir,key", ""),
        ["keyuse"] = (100, "invite,contract,heir,key,ruler,endA", "A"),
        ["endC"] = (-1, "invite,contract,heir,key,ruler,endA,endB,keyuse", "A"),
        ["endD"] = (-1, "invite,contract,heir,key,ruler,endA,endB,keyuse", "B"),
    };

    // The story's own drawings: the silver key once the key chapter has drawn it, the elder sign once
    // ending A has, the player's mark once ending B has.
    static readonly (string id, string name, string after)[] StoryWorks =
        [("ent_silver_key", "銀の鍵", "key"), ("ent_elder_sign", "旧神の印", "endA"), ("ent_contract_sign", "契約の印", "endB")];

    // Seeds the run's profile as the story has it when it reaches chapter id; chapters given in
    // story order only ever add to what the earlier ones seeded.
    static void Reach(GameApp app, string id)
    {
        if (!Reached.TryGetValue(id, out var reached)) return;
        var seen = reached.seen.Split(',', StringSplitOptions.RemoveEmptyEntries);
        app.SetPref("story", string.Join(",", seen.Union(app.StorySeen)));
        app.Timeline = reached.timeline;
        var own = StoryWorks.Select(w => w.id).Append("ent_thoth_alhazred").ToHashSet();
        var pages = app.VisiblePrompts.Where(p => !own.Contains(p.id)).ToList();
        int wanted = reached.pages < 0 ? pages.Count - 1 : Math.Min(reached.pages, pages.Count);
        var filled = app.store.List().Select(a => a.creatureId).ToHashSet();
        for (int i = 0, have = filled.Count(f => !own.Contains(f)); i < pages.Count && have < wanted; i++)
        {
            if (filled.Contains(pages[i].id)) continue;
            app.store.Save(pages[i].id, pages[i].name, Program.Drawing(i), null, "oil", pages[i].Variant(0), 0, "");
            have++;
        }
        foreach (var (work, name, after) in StoryWorks)
            if ((seen.Contains(after) || (work == "ent_contract_sign" && id == "endB")) && app.LatestWork(work) == null)
                app.store.Save(work, name, KeyDrawing(), null, "oil", "", 0, "");
    }

    // Beat n of a chapter as the player meets it: the view it stands on first, then the beat and the rest.
    static void PlayBeat(GameApp app, string id, int n)
    {
        app.ClearStoryScene();
        app.CloseTalk();
        app.storyReplay = false;
        app.storyShowsGallery = id == "invite";
        Reach(app, id);
        app.ShowGalleryHub(null, true);
        app.talkLayer = app.ui.Rect(app.page!, "Talk layer", 0, 0, 1440, 900);
        var beats = app.Chapter(id);
        for (int i = n; i >= 0; i--)
            if (beats[i].View is { } view)
            {
                if (i < n) view();
                break;
            }
        // The beats after the silver key's summons stand on its page, which the summons opened.
        if (Array.FindIndex(beats, b => b.Act == (Action<Action>)app.Materialize) is >= 0 and var summons && summons < n)
        {
            app.OpenCreature("ent_silver_key", -1);
            app.storyShowsGallery = true;
            app.talkLayer = app.ui.Rect(app.page!, "Talk layer", 0, 0, 1440, 900);
        }
        app.PrepareStoryScene();
        app.Play(beats, n, app.pageVersion, () => { });
    }
}
