using Inkmire.Bench;
using Inkmire.Engine;
using Inkmire.Tools.Scenes;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// The scene tool's scripted states played in the booted window from their first frame, as the tool
/// plays them (its preferences, its seeds, scripted input only), every frame timed into the table:
/// the full true-form reveal, a talk typing over the true form with her shadow on the wall (a round
/// of it each time it is staged, while it types), and ending C as the chapter plays it, from the
/// domination past the revert to the record's first frames.
/// </summary>
static class SceneStretches
{
    const int TalkRounds = 8;

    public static void Run(Host host, GameApp app, FrameTable table)
    {
        if (host.Events is EventSystem events) events.ProcessMouse = false;
        Play(host, app, table, "true-reveal", "the full true-form reveal from its first frame", 6 * 60);
        var talk = new List<double>();
        for (int round = 0; round < TalkRounds; round++)
            talk.AddRange(Play(host, app, table, "true-form", "a talk typing over the shadowed true form", 10 * 60, whileTyping: true, print: false));
        Print($"a talk typing over the shadowed true form, {TalkRounds} stagings of the scene tool's true-form", talk, numbered: false);
        Play(host, app, table, "ending-c", "ending C as the chapter plays it", 25 * 60);
    }

    // Stages the tool's scene over the title with its preferences (put back afterwards) and times up
    // to `frames` frames from its first one, with `whileTyping` only while its talk types.
    static List<double> Play(Host host, GameApp app, FrameTable table, string name, string what, int frames, bool whileTyping = false, bool print = true)
    {
        var scene = SceneBook.Find(name) ?? throw new InvalidOperationException($"the scene tool has no scene named {name}");
        app.ShowTitle();
        for (int i = 0; i < 10; i++) host.Step();
        var kept = scene.Prefs.Keys.ToDictionary(k => k, app.Pref);
        foreach (var (key, value) in scene.Prefs) app.SetPref(key, value);
        var times = new List<double>(frames);
        try
        {
            SharedRandom.Seed(7);
            app.random = new Random(7);
            scene.Stage?.Invoke(app);
            var stretch = table.Stretch($"{what} ({name})");
            for (int i = 0; i < frames; i++)
            {
                if (whileTyping && i > 0 && app.talking is not { Typing: true }) break;
                times.Add(stretch.Step(host));
            }
        }
        finally
        {
            app.ShowTitle();
            foreach (var (key, value) in kept) app.SetPref(key, value);
            host.Step();
        }
        if (print) Print($"{what}, the scene tool's {name}", times);
        return times;
    }

    static void Print(string what, List<double> times, bool numbered = true)
    {
        int worst = times.IndexOf(times.Max());
        Console.WriteLine($"frames through {what} ({times.Count}): {Timing.Percentiles(times.ToArray())}, worst {times[worst]:0.00} ms" +
            (numbered ? $" at frame {worst}" : "") + " (target p99 < 16.7 ms)");
    }
}
