using System.Runtime.CompilerServices;

namespace Inkmire.Tests;

/// <summary>
/// A check of every item of a large array (a picture's pixels, a wetness mask) that makes nothing per
/// item, as an assertion per item would: the first item that fails the condition fails the test with
/// its index, its value and the condition.
/// </summary>
internal static class Each
{
    public static void Holds<T>(IEnumerable<T> items, Func<T, bool> holds, [CallerArgumentExpression(nameof(holds))] string condition = "")
    {
        int index = 0;
        foreach (var item in items)
        {
            if (!holds(item)) Assert.Fail($"item {index} ({item}) fails {condition}");
            index++;
        }
    }
}
