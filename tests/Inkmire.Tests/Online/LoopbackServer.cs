namespace Inkmire.Tests.Online;

/// <summary>
/// Tests that talk to the scripted game server on a real loopback socket, under real-time guards of
/// some seconds, run on their own after the others: with every other class running beside them the
/// thread pool that carries the sockets' work can be held long enough for a connect to miss its guard.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoopbackServer
{
    public const string Name = "Loopback server";
}
