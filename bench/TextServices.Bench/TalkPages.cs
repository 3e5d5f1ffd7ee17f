using System.Diagnostics;
using Inkmire;
using Inkmire.Engine;

namespace Inkmire.Bench.TextServices;

/// <summary>
/// A talk page of 300 characters, made of the tutorial's own lines, broken for the bottom talk window
/// by the phrase model and by the previous breaker; the median and the 90th percentile of many runs.
/// </summary>
static class TalkPages
{
    const float Width = 1026;
    const int Size = 32, Count = 400;

    public static void Run()
    {
        string[] source = [.. GameApp.WelcomeLines, .. GameApp.ClubLines, .. GameApp.ReviewLines, .. GameApp.ShapeTutorialLines];
        Console.WriteLine($"{"language",-9} {"chars",6} {"breaker",-9} {"lines",6} {"median ms",10} {"p90 ms",8} {"ratio",6}");
        foreach (var language in new[] { "ja", "zh" })
        {
            Loc.Use(language);
            var text = "";
            for (var i = 0; text.Length < 300; i++) text += Loc.T(source[i % source.Length]).Replace("\n", "");
            text = text[..300];
            var font = GameUI.ForLanguage(language).Hand;
            var breaks = new LineBreaker(Resources.LoadText, () => language);
            var (previous, previousLines) = Time(() => PreviousBreaker.Wrap(text, font, Width, Size));
            var (phrases, phraseLines) = Time(() => BookLayout.Wrap(text, text, null, font, Width, Size, language, breaks));
            Console.WriteLine($"{language,-9} {text.Length,6} {"previous",-9} {previousLines,6} {previous.median,10:F3} {previous.p90,8:F3} {1.0,6:F2}");
            Console.WriteLine($"{language,-9} {text.Length,6} {"phrases",-9} {phraseLines,6} {phrases.median,10:F3} {phrases.p90,8:F3} {phrases.median / previous.median,6:F2}");
        }
    }

    static ((double median, double p90), int lines) Time(Func<string> wrap)
    {
        var laid = "";
        for (var i = 0; i < 20; i++) laid = wrap();
        var times = new double[Count];
        for (var i = 0; i < Count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            wrap();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return ((times[Count / 2], times[Count * 9 / 10]), laid.Count(c => c == '\n') + 1);
    }
}
