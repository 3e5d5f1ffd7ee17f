using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Inkmire.Tests.LongestFirst", "Inkmire.Tests")]

namespace Inkmire.Tests;

/// <summary>
/// The order the test classes start in. The runner keeps as many classes running as it has threads and
/// starts the next when one ends, and a class runs its own tests one after another; a class of several
/// seconds that started late would run on alone at the end while the other cores stand idle. So the
/// longest classes (as measured on four cores, longest first) start first and the many short ones fill
/// in around them; the rest keep the runner's own order, by name.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly string[] Longest =
    [
        "Paint.ShownRowsTests",
        "Art.ShippedPicturesPaintTests",
        "Audio.BakeFreshnessTests",
        "Story.StoryRunTests",
        "Scenes.EndingDTests",
        "Audio.ShippedLoopTests",
        "Paint.WideBrushTests",
        "Art.ShippedPicturesTests",
        "Art.ScreenPictureNamesTests",
        "Paint.PastelCanvasTests",
        "Art.PresidentRigTests",
        "Scenes.SceneAheadTests",
        "MatchScreens.TutorialTests",
        "MatchScreens.RevealScreenTests",
        "MatchScreens.EndOfMatchTests",
        "MatchScreens.DrawingScreenTests",
        "Scenes.SealBreakTests",
    ];

    const string PerClass = "Test collection for Inkmire.Tests.";

    static int Rank(ITestCollection collection)
    {
        var name = collection.DisplayName;
        if (!name.StartsWith(PerClass, StringComparison.Ordinal)) return Longest.Length;
        int at = Array.IndexOf(Longest, name[PerClass.Length..]);
        return at < 0 ? Longest.Length : at;
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.OrdinalIgnoreCase).ToList();
}
