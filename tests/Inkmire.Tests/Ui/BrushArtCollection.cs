namespace Inkmire.Tests.Ui;

/// <summary>The sprite painter keeps process-wide state (the current period, the cache), so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BrushArtCollection
{
    public const string Name = "BrushArt";
}
