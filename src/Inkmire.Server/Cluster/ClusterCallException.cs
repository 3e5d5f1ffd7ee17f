using Orleans.Serialization;

namespace Inkmire.Server;

/// <summary>
/// A failure inside a call on the cluster, in the form every node reads: the type of its cause and its
/// message, and so on for each exception within it. The cluster's serializer carries the exceptions of the
/// runtime and of .NET as they are, but not those of a library such as the database driver: one of those, or
/// one that holds one, would reach a caller on another node as a failure to serialize it, its cause lost.
/// </summary>
[GenerateSerializer, Alias("Inkmire.ClusterCallException")]
public sealed class ClusterCallException : Exception
{
    public ClusterCallException(Exception cause)
        : base(cause.Message, cause.InnerException is { } inner ? new ClusterCallException(inner) : null)
    {
        CauseType = cause.GetType().FullName ?? cause.GetType().Name;
    }

    /// <summary>The full name of the cause's type.</summary>
    [Id(0)] public string CauseType { get; private set; }

    /// <summary>The short name of the type of the failure a call met, or of its cause when it came in this form.</summary>
    public static string TypeOf(Exception e) => e is ClusterCallException c ? c.CauseType[(c.CauseType.LastIndexOf('.') + 1)..] : e.GetType().Name;
}

/// <summary>
/// Puts a failure that a call on a grain or an observer of this node raised, and that the cluster's serializer
/// could not carry, into the form of <see cref="ClusterCallException"/>, wherever its caller is: a caller on this
/// node meets it in the same form as one on another. What the serializer carries passes as it is, so a caller
/// still tells a lost node's refusal from a room's failure by its type.
/// </summary>
sealed class CallFailures(Serializer serializer) : IIncomingGrainCallFilter
{
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        try { await context.Invoke(); }
        catch (Exception e) when (e is not ClusterCallException && !Carried(e))
        {
            throw new ClusterCallException(e);
        }
    }

    bool Carried(Exception e)
    {
        try
        {
            serializer.SerializeToArray<Exception>(e);
            return true;
        }
        catch (Exception) { return false; }
    }
}
