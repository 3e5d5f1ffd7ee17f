using Inkmire.TestOrder;

[assembly: TestCollectionOrderer(typeof(Inkmire.Tests.LongestFirst))]

namespace Inkmire.Tests;

/// <summary>The longest classes of these tests (the painting, the sound bake and the story runs) start first, and the classes of a second or so before the many short ones (see <see cref="LongestFirstOrder"/>).</summary>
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
        // Classes of a second or so that would otherwise start last, by name, and end the run alone.
        "MatchScreens.WholeMatchTests",
        "Stores.StoreCrashTests",
        "Ui.BakedSpritesTests",
        "Scenes.StaffRollTests",
        "Gallery.CreaturePageTests",
        "Scenes.EndingRecordTests",
        "Story.SilverKeyTests",
    ]);
