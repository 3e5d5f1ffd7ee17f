namespace Inkmire;

/// <summary>The record of one saved artwork, stored as JSON beside its PNG. Every value is text.</summary>
public sealed class ArtworkRecord
{
    public string id = "";
    public string creatureId = "";
    public string creatureName = "";
    public string createdAt = "";
    public string tone = "";
    public string mode = "";
    public string promptText = "";
    public string promptVariant = "";
    public string order = "";

    /// <summary>A copy with every missing value read as empty text.</summary>
    internal ArtworkRecord Copy() => new()
    {
        id = id ?? "",
        creatureId = creatureId ?? "",
        creatureName = creatureName ?? "",
        createdAt = createdAt ?? "",
        tone = tone ?? "",
        mode = mode ?? "",
        promptText = promptText ?? "",
        promptVariant = promptVariant ?? "",
        order = order ?? "",
    };
}
