using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Inkmire.Server.Tests.LongestFirst", "Inkmire.Server.Tests")]

namespace Inkmire.Server.Tests;

/// <summary>
/// The order the test classes start in. The runner keeps as many classes running as it has threads and
/// starts the next when one ends, and a class runs its own tests one after another: the classes that start
/// clusters, and the one database's, take the longest, and one that started late would run on alone at the
/// end. So they start first (as measured on four cores, longest first) and the many short ones fill in
/// around them; the rest keep the runner's own order, by name.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    static readonly string[] Longest =
    [
        "ClusterFailoverTests",
        "ClusterFailureTests",
        PostgresCollection.Name,
        "ClusterMembershipTests",
        "ClusterTests",
        "DeviceDatabaseTests",
        "SiloPortTests",
        "SessionTests",
        "BoundsTests",
    ];

    const string PerClass = "Test collection for Inkmire.Server.Tests.";

    static int Rank(ITestCollection collection)
    {
        var name = collection.DisplayName;
        if (name.StartsWith(PerClass, StringComparison.Ordinal)) name = name[PerClass.Length..];
        int at = Array.IndexOf(Longest, name);
        return at < 0 ? Longest.Length : at;
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.OrdinalIgnoreCase).ToList();
}
