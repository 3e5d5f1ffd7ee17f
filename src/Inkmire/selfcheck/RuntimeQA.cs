namespace Inkmire;

/// <summary>
/// The self-check run's switches that the online layer reads. Only the two settings exist so far:
/// the run itself sets them when it starts.
/// </summary>
public static class RuntimeQA
{
    /// <summary>The run's store folder; set only while a self-check run is active.</summary>
    public static string? StorePath { get; set; }

    /// <summary>The run's interface language.</summary>
    public static string Language { get; set; } = "ja";
}
