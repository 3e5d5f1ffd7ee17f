namespace Inkmire.Engine.Tests;

/// <summary>
/// The window's own vertex buffer draws a batch's triangles in the order raylib's batcher draws them
/// (a software rasteriser's bytes follow the order of a triangle's corners): a pair (a, b, c), (c, d, a)
/// as the quad a b c d, whose triangles are (a, b, c), (a, c, d); any other triangle as it is.
/// </summary>
public class BatchStreamTests
{
    public static TheoryData<string, int[], int, int, int[], int, int> Cases => new()
    {
        { "a pair as its quad", [4, 5, 6, 6, 7, 4], 0, 6, [4, 5, 6, 4, 6, 7], 4, 7 },
        { "a triangle alone", [9, 2, 5], 0, 3, [9, 2, 5], 2, 9 },
        { "a triangle, then a pair", [0, 1, 2, 3, 4, 5, 5, 6, 3], 0, 9, [0, 1, 2, 3, 4, 5, 3, 5, 6], 0, 6 },
        { "two triangles sharing a corner that do not close a quad", [0, 1, 2, 2, 3, 1], 0, 6, [0, 1, 2, 2, 3, 1], 0, 3 },
        { "a pair cut short by the batch's end", [0, 1, 2, 2, 3, 0], 0, 5, [0, 1, 2], 0, 2 },
        { "from a batch's first index on", [7, 7, 7, 10, 11, 12, 12, 13, 10], 3, 6, [10, 11, 12, 10, 12, 13], 10, 13 },
        { "nothing whole", [1, 2], 0, 2, [], int.MaxValue, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Triangles_go_in_the_batchers_order(string what, int[] indices, int start, int count, int[] expected, int lo, int hi)
    {
        var into = new uint[count];
        int n = BatchStream.Triangles(indices, start, count, into, out int low, out int high);
        Assert.True(expected.SequenceEqual(into.Take(n).Select(i => (int)i)), $"{what}: {string.Join(",", into.Take(n))}");
        Assert.Equal((lo, hi), (low, high));
    }
}
