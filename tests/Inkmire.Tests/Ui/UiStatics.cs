namespace Inkmire.Tests.Ui;

/// <summary>Tests that set the process-wide language, layout flag, gains or loaded tables run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiStatics
{
    public const string Name = "UI statics";
}
