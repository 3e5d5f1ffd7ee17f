/*
 * Checks that DrawPrompt.Pick returns a copy holding just the chosen text and its variant number,
 * while the catalogue entry keeps its own text and list.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Prompts;

public class DrawPromptTests
{
    [Fact]
    public void PromptWithoutVariantsHasOne()
    {
        var p = new DrawPrompt { id = "ent_a", name = "A", text = "only" };
        Assert.Equal(1, p.Variants);
        var picked = p.Pick(4);
        Assert.Equal(0, picked.variant);
        Assert.Equal("only", picked.text);
    }

    /// <summary>
    /// With three texts the index is clamped to 0 through 2, so -3 gives the first and 3 the last
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, "one")]
    [InlineData(1, 1, "two")]
    [InlineData(3, 2, "three")]
    public void PickClampsAndLeavesTheCatalogueAlone(int index, int variant, string text)
    {
        var p = new DrawPrompt { id = "ent_a", name = "A", text = "one", kind = "k", genre = "g", texts = ["one", "two", "three"] };
        var picked = p.Pick(index);
        Assert.Equal(variant, picked.variant);
        Assert.Equal(text, picked.text);
        Assert.Null(picked.texts);
        Assert.Equal(("ent_a", "A", "k", "g"), (picked.id, picked.name, picked.kind, picked.genre));
        Assert.Equal(3, p.texts!.Length);
        Assert.Equal("one", p.text);
    }
}
