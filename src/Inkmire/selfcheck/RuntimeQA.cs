namespace Inkmire;

/// <summary>
/// The self-check run's switches that live code reads. A stand-in until the run lands: no run is
/// ever requested, so the start hook returns at once.
/// </summary>
public static class RuntimeQA
{
    /// <summary>The run's store folder; set only while a self-check run is active.</summary>
    public static string? StorePath { get; set; }

    /// <summary>The run's interface language.</summary>
    public static string Language { get; set; } = "ja";

    /// <summary>A text put before every preference key while a run keeps its settings in the real store; none.</summary>
    public static string? PersistentSettingsPrefix => null;

    /// <summary>Whether a run tours the story; a stand-in, false until the run lands.</summary>
    public static bool StoryTour => false;

    /// <summary>The start hook, called last by start-up; starts a run only when one is requested, which none is yet.</summary>
    public static void StartIfRequested(GameApp app) { }
}
