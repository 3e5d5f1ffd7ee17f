/*
 * Compares the phrase model's speed with the previous breaker's on the same text, font, width and
 * size, in Japanese and Chinese. Run builds each page and prints two rows; Time collects the
 * samples, which Figures and Lines reduce to numbers.
 */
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
    const int Size = 32, Count = 1000;

    public static void Run()
    {
        string[] source = [.. GameApp.WelcomeLines, .. GameApp.ClubLines, .. GameApp.ReviewLines, .. GameApp.ShapeTutorialLines];
        Console.WriteLine($"{"language",-9} {"chars",6} {"breaker",-9} {"lines",6} {"median ms",10} {"p90 ms",8} {"ratio",6}");
        foreach (var language in new[] { "ja", "zh" })
        {
            // Must precede Loc.T, which takes no language of its own.
            Loc.Use(language);
            var text = "";
            // Cycles through the lines until 300 characters are reached, dropping their own line
            // feeds so that the counted breaks come from the breakers alone.
            for (var i = 0; text.Length < 300; i++) text += Loc.T(source[i % source.Length]).Replace("\n", "");
            text = text[..300];
            var font = GameUI.ForLanguage(language).Hand;
            var breaks = new LineBreaker(Resources.LoadText, () => language);
            // The previous breaker goes first and is the ratio's divisor: 1.50 means that the
            // phrase model's median is half as long again.
            var (previous, phrases, previousLines, phraseLines) = Time(() => PreviousBreaker.Wrap(text, font, Width, Size),
                () => BookLayout.Wrap(text, text, null, font, Width, Size, language, breaks));
            Console.WriteLine($"{language,-9} {text.Length,6} {"previous",-9} {previousLines,6} {previous.median,10:F3} {previous.p90,8:F3} {1.0,6:F2}");
            Console.WriteLine($"{language,-9} {text.Length,6} {"phrases",-9} {phraseLines,6} {phrases.median,10:F3} {phrases.p90,8:F3} {phrases.median / previous.median,6:F2}");
        }
    }

    // The two breakers run in turn, so a busy machine slows both alike.
    static ((double median, double p90) first, (double median, double p90) second, int firstLines, int secondLines) Time(Func<string> first, Func<string> second)
    {
        string a = "", b = "";
        // Warms both breakers up and keeps the last results for the line counts; the timed calls
        // discard theirs.
        for (var i = 0; i < 20; i++) (a, b) = (first(), second());
        var times = (new double[Count], new double[Count]);
        for (var i = 0; i < Count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            first();
            times.Item1[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            second();
            times.Item2[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return (Figures(times.Item1), Figures(times.Item2), Lines(a), Lines(b));
    }

    static (double median, double p90) Figures(double[] times)
    {
        Array.Sort(times);
        // Of 1000 sorted samples these are indices 500 and 900.
        return (times[times.Length / 2], times[times.Length * 9 / 10]);
    }

    static int Lines(string laid) => laid.Count(c => c == '\n') + 1;
}
