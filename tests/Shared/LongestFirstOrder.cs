using Xunit.Sdk;
using Xunit.v3;

namespace Inkmire.TestOrder;

/// <summary>
/// The order a test assembly's classes start in. The runner keeps as many classes running as it has
/// threads and starts the next when one ends, and a class runs its own tests one after another: a class
/// of several seconds that started late would run on alone at the end while the other cores stand idle.
/// So the longest classes and collections (<paramref name="longest"/>, as measured on four cores, longest
/// first; a class by its name under the assembly's namespace <paramref name="space"/>) start first and
/// the many short ones fill in around them; the rest keep the runner's own order, by name.
/// </summary>
public abstract class LongestFirstOrder(string space, string[] longest) : ITestCollectionOrderer
{
    readonly string perClass = "Test collection for " + space + ".";

    int Rank(ITestCollection collection)
    {
        var name = collection.TestCollectionDisplayName;
        if (name.StartsWith(perClass, StringComparison.Ordinal))
        {
            name = name[perClass.Length..];
            // A class's own collection may carry its id after the class's name.
            int id = name.IndexOf(" (id: ", StringComparison.Ordinal);
            if (id >= 0) name = name[..id];
        }
        int at = Array.IndexOf(longest, name);
        return at < 0 ? longest.Length : at;
    }

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection =>
        testCollections.OrderBy(c => Rank(c)).ThenBy(c => c.TestCollectionDisplayName, StringComparer.OrdinalIgnoreCase).ToList();
}
