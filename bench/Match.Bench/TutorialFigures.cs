using System.Diagnostics;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Match.Bench;

/// <summary>
/// The tutorial's figures: the slowest "次へ" step of its talks (the page's typing completed and
/// the next page shown, with its first frame, glyphs rasterised on a cache miss included; target
/// under 150 ms), in Japanese and English, and painting the practice drawings (under 100 ms).
/// </summary>
static class TutorialFigures
{
    public static void Headless(GameApp app, Host host, Func<Action, Host, bool, double> median, Action<string, double, double> report)
    {
        foreach (var language in new[] { "ja", "en" })
        {
            app.UseLanguage(language);
            double slowest = 0;
            int steps = 0;
            foreach (var show in new Action[] { () => app.ShowClubStory(true), app.ShowScoringTalk, app.ShowTutorialPrompt })
            {
                show();
                host.Step();
                var talk = app.talking!;
                for (int p = 0; p < talk.Pages.Length; p++)
                {
                    var watch = Stopwatch.StartNew();
                    talk.Advance();
                    if (talk.Page + 1 < talk.Pages.Length) talk.Advance();
                    host.Step();
                    slowest = Math.Max(slowest, watch.Elapsed.TotalMilliseconds);
                    steps++;
                }
            }
            report($"tutorial talk step, slowest of {steps} ({language})", slowest, 150);
        }
        app.UseLanguage("ja");

        report("practice drawings painted", median(() =>
        {
            foreach (var t in app.PaintPractice().Values) t.Destroy();
        }, host, false), 100);
        app.ShowTitle();
        host.Step();
    }
}
