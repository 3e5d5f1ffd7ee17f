using System.Globalization;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// The memory of a live match played again and again (Scenes --match --matches N): at each round's
/// reveal the resident set, the managed heap and the live textures as they stand; after each match,
/// on the lobby it plays again into, the same after a full collection. The last match's figure is
/// held against the first match's, within a bound when one is given (--bound PERCENT).
/// </summary>
sealed class Soak(Host host)
{
    double firstMatch, lastMatch;
    int seenRound = -1, seenMatch = -1;

    /// <summary>The figures as they stand at the reveal of <paramref name="round"/> of match <paramref name="match"/>, once a round.</summary>
    public void Round(int match, int round)
    {
        if (match == seenMatch && round == seenRound) return;
        (seenMatch, seenRound) = (match, round);
        Console.WriteLine(Line($"soak: match {match} round {round}", Environment.WorkingSet, GC.GetTotalMemory(false)));
    }

    /// <summary>The figures after a full collection, once match <paramref name="match"/> (from 1) is over.</summary>
    public void AfterMatch(int match)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        long resident = Environment.WorkingSet;
        Console.WriteLine(Line($"soak: after match {match}, after a full collection", resident, managed));
        lastMatch = resident / 1048576.0;
        if (match == 1) firstMatch = lastMatch;
    }

    /// <summary>
    /// The closing line, the last match against the first; 0, or 3 when it grew more than
    /// <paramref name="boundPercent"/> (none: no bound).
    /// </summary>
    public int Verdict(int matches, double? boundPercent)
    {
        double growth = firstMatch > 0 ? (lastMatch / firstMatch - 1) * 100 : 0;
        string bound = boundPercent is double b ? (growth <= b ? $", within the {b:0.#} % bound" : $", over the {b:0.#} % bound") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: after match {matches} resident {lastMatch:F1} MiB against {firstMatch:F1} MiB after match 1: {growth:+0.0;-0.0;0.0} %{bound}"));
        return boundPercent is double limit && growth > limit ? 3 : 0;
    }

    string Line(string what, long resident, long managed) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: resident {resident / 1048576.0:F1} MiB, managed heap {managed / 1048576.0:F1} MiB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MiB committed), live textures {host.LiveTextures}");
}
