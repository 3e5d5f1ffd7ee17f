namespace Inkmire.Core;

/// <summary>One creature of the mythos with its description variants.</summary>
public sealed class DrawPrompt
{
    public string id = "";
    public string name = "";
    public string text = "";
    public string kind = "";
    public string genre = "";
    public string[]? texts;
    public int variant;

    /// <summary>How many descriptions the creature has: the variants, or 1 (its <see cref="text"/>).</summary>
    public int Variants => texts is { Length: > 0 } ? texts.Length : 1;

    public string Variant(int index)
    {
        if (texts is not { Length: > 0 }) return text;
        return texts[Math.Clamp(index, 0, texts.Length - 1)];
    }

    /// <summary>A copy showing one chosen description; the catalogue record is left as it is.</summary>
    public DrawPrompt Pick(int index) => new()
    {
        id = id,
        name = name,
        kind = kind,
        genre = genre,
        text = Variant(index),
        variant = Math.Clamp(index, 0, Variants - 1),
        texts = null,
    };
}
