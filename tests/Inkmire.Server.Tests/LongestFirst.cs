using Inkmire.TestOrder;

[assembly: TestCollectionOrderer(typeof(Inkmire.Server.Tests.LongestFirst))]

namespace Inkmire.Server.Tests;

/// <summary>The longest classes of these tests (the classes that start clusters, and those of the databases) start first (see <see cref="LongestFirstOrder"/>).</summary>
public sealed class LongestFirst() : LongestFirstOrder("Inkmire.Server.Tests",
    [
        "ClusterFailoverTests",
        "ClusterFailureTests",
        PostgresCollection.Name,
        "ClusterMembershipTests",
        "ClusterTests",
        "DeviceDatabaseTests",
        "SingleNodeClusterTests",
        "PostgresServerTests",
        "SiloPortTests",
        "SessionTests",
        "BoundsTests",
    ]);
