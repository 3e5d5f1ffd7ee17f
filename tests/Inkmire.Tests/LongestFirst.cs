using Inkmire.TestOrder;

[assembly: TestCollectionOrderer(typeof(Inkmire.Tests.LongestFirst))]

namespace Inkmire.Tests;

/// <summary>The longest classes of these tests (the painting, the sound bake and the story runs) start first (see <see cref="LongestFirstOrder"/>).</summary>
public sealed class LongestFirst() : LongestFirstOrder("Inkmire.Tests",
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
    ]);
