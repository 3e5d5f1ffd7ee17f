/*
 * Times the building of each chapter's list and the opening of each talk, then plays the story
 * through and counts live textures around it. The public Run boots one app on a temporary profile
 * and hands it to Lists, Talks and the private Run in that order, so all three share its state and
 * caches. The private Run fills pages, enters the gallery and lets Drive press, draw and advance
 * until the screen comes to rest. Figures go to the console; a missed target is only printed,
 * while a story that stalls throws.
 */
using System.Diagnostics;
using System.Numerics;
using Inkmire;
using Inkmire.Engine;

namespace Inkmire.Story.Bench;

/// <summary>
/// The chapters' figures, headless ("--chapters" for these alone): each chapter's list built (target under 1 ms); each beat's talk
/// opened with its pages, glyphs cached, in all four languages (target under 5 ms for the slowest
/// beat); the whole story played from a fresh profile with the cutscenes stood in for, talks
/// advanced and buttons pressed as a player would (prints its time; target under 60 s); and the
/// live textures after that run and a return to the title, against the title's own baseline.
/// </summary>
public static class ChapterFigures
{
    static readonly string[] Chapters = ["invite", "contract", "heir", "key", "ruler", "endA", "endB", "keyuse", "endC", "endD"];

    public static void Run()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-story-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed when the try block ends, so the host is gone before the finally block
            // deletes the profile folder.
            using var host = new HeadlessHost(1440, 900) { Input = new HeadlessInput() };
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("guide", "1");
            platform.Preferences.SetString("name", "ミナ");
            // Static fields that outlive an app: an earlier Measure run in Program leaves its own
            // values in them, so both are set before Boot.
            GameApp.spritesWarming = true;
            GameApp.instances = 0;
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"] })!;
            host.TargetFrameRate = 0;
            for (int i = 0; i < 10; i++) host.Step();
            app.ShowTitle();
            host.Step();
            int baseline = Texture.LiveCount;

            Lists(app);
            foreach (var language in new[] { "ja", "en", "zh", "ko" }) Talks(app, host, language);
            app.UseLanguage("ja");
            app.ShowTitle();
            host.Step();
            // Takes the higher of two title counts, so textures still held after the lists and the
            // four languages' talks are not blamed on the story run.
            baseline = Math.Max(baseline, Texture.LiveCount);

            var clock = Stopwatch.StartNew();
            int frames = Run(app, host);
            clock.Stop();
            Console.WriteLine($"whole story headless: {clock.Elapsed.TotalSeconds:F1} s over {frames} frames (target < 60 s); story = {app.Pref("story")}");
            // Read before ShowTitle, so it still includes what the last story screen holds; the
            // final count is read after five frames on the title.
            int after = Texture.LiveCount;
            app.ShowTitle();
            for (int i = 0; i < 5; i++) host.Step();
            Console.WriteLine($"live textures: title {baseline}, after the run {after}, back on the title {Texture.LiveCount}");
            GameApp.spritesWarming = false;
        }
        finally
        {
            // A folder that can't be deleted doesn't spoil figures already printed.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle: index 100 of 200 samples, 6 of
    /// 12. The list must not be empty.
    /// </summary>
    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    static void Lists(GameApp app)
    {
        foreach (var id in Chapters)
        {
            // Unmeasured calls first, so that JIT compilation and first-use work stay out of the
            // 200 samples.
            for (int i = 0; i < 20; i++) app.Chapter(id);
            var times = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                long t = Stopwatch.GetTimestamp();
                app.Chapter(id);
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Console.WriteLine($"list {id,-8}: {Median(times):F4} ms median (target < 1 ms)");
        }
    }

    static void Talks(GameApp app, Host host, string language)
    {
        app.UseLanguage(language);
        app.ShowGalleryHub(null, true);
        host.Step();
        double worst = 0;
        string worstLine = "";
        foreach (var id in Chapters)
            foreach (var b in app.Chapter(id))
            {
                // Beats without a line open no talk, so there is nothing to time.
                if (b.Line == null) continue;
                var at = b.Window?.Invoke() ?? GameApp.TalkBottom;
                var times = new List<double>();
                // No separate warm-up is needed: the median is the seventh smallest of 12, so up
                // to five slow openings, such as the first with uncached glyphs, can't raise it.
                for (int i = 0; i < 12; i++)
                {
                    long t = Stopwatch.GetTimestamp();
                    app.Talk([b.Line], null, at, 32, name: b.Narrate ? "" : null, args: ["ミナ"], pageMoods: b.PageMoods);
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                double m = Median(times);
                if (m > worst) (worst, worstLine) = (m, b.Line);
            }
        app.CloseTalk();
        Console.WriteLine($"talks {language}: slowest beat {worst:F3} ms median, glyphs cached (target < 5 ms): {worstLine[..Math.Min(16, worstLine.Length)]}…");
    }

    /// <summary>
    /// An opaque grey 64 by 64 square, encoded as the PNG bytes that a story drawing callback
    /// takes.
    /// </summary>
    static byte[] Png(byte shade) => new Texture(64, 64, Enumerable.Repeat(new Color32(shade, shade, shade, 255), 64 * 64).ToArray()).EncodePng();

    // The story from a fresh profile: pages filled to each threshold, questions accepted, talks
    // advanced, choices pressed, story drawings handed back, the key's rewind and the timeline switch.
    static int Run(GameApp app, Host host)
    {
        int frames = 0;
        var events = (EventSystem)host.Events!;
        void Step(int n = 1)
        {
            for (int i = 0; i < n; i++) host.Step();
            frames += n;
        }
        // Clicks the active button of that label and steps one frame so the click takes effect;
        // false, with no frame spent, when there is none.
        bool Press(string label)
        {
            var target = app.canvas.Element.FindActive("Button " + label);
            if (target == null) return false;
            events.Click(target);
            Step();
            return true;
        }
        // Overwrites the preference with the first count distinct prompt ids, leaving out
        // ThothPage. The order is fixed, so a larger count contains every smaller one, and a count
        // beyond the supply just takes them all.
        void Fill(int count) => app.SetPref("storyOpened",
            string.Join(",", app.prompts.Select(p => p.id).Where(id => id != GameApp.ThothPage).Distinct().Take(count)));
        void Enter()
        {
            app.ShowTitle();
            Step();
            app.ShowGalleryHub();
            Step();
        }
        // Handles one thing per pass, and the order matters: exits first, then a resting gallery,
        // a requested drawing, the common buttons, the caller's choice, and only then the talk's
        // advance.
        void Drive(string? choice = null)
        {
            for (int step = 0; step < 4000; step++)
            {
                if (Press("ギャラリーに戻る") || Press("タイトルに戻る")) return;
                // The gallery alone is not the end: a story pool still set or a talk still open
                // means that more is to come.
                if (app.CurrentScreen == "gallery" && app.storyPool == MusicPlayer.Pool.None && app.talk == null) return;
                if (app.storyDrawing != null && app.CurrentScreen == "practice-prompt")
                {
                    app.storyDrawing(Png(40));
                    Step();
                    continue;
                }
                if (Press("続ける") || Press("閉じる") || Press("はい") || Press("いいですよ") || Press("具現化する")) continue;
                if (choice != null && Press(choice)) continue;
                // Nothing to press, so the talk moves on and eight frames pass before the next
                // look.
                app.talking?.Advance();
                Step(8);
            }
            // Reached after 4000 passes without an exit; the screen's name tells where the story
            // hangs.
            throw new InvalidOperationException("the story stopped at " + app.CurrentScreen);
        }

        // Fill precedes Enter so that the gallery opens with the new count already stored. Only
        // the visits at 50 and 100 pages pass a choice, and both refuse.
        foreach (var (count, choice) in new[] { (1, (string?)null), (25, null), (50, "協力しない"), (75, null), (100, "協力しない") })
        {
            Fill(count);
            Enter();
            Drive(choice);
        }
        Enter();
        Drive();
        // The rewind leads back to the choice, this time answered with the opposite label to the
        // one used above.
        app.ShowKeyMenu();
        Press("時を巻き戻す");
        Step(3);
        Drive("協力する");
        // Take stops at the ids there are, so this opens every page but ThothPage.
        Fill(app.prompts.Length - 1);
        Enter();
        Drive();
        app.OpenCreature("ent_silver_key", -1);
        app.ShowTimelineMenu();
        Press(GameApp.EndingDisplayTitle(GameApp.EndATitle));
        Step(3);
        Enter();
        Drive();
        return frames;
    }
}
