using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The toolkit's state (layout, language, music, caches): one per host, so two applications in one
/// process, each on its own host, never see each other's. Each folder adds its part in a partial
/// file of its own. Code running off the main thread captures what it needs while still on it.
/// </summary>
public sealed partial class ToolkitState
{
    // Code without a host (a tool, a test of a lone helper) gets one state for its flow.
    static readonly AsyncLocal<ToolkitState?> detached = new();

    /// <summary>The current host's state; without a host, this flow's.</summary>
    public static ToolkitState Current => Host.Current is { } host ? Of(host) : detached.Value ??= new ToolkitState();

    /// <summary>
    /// Runs <paramref name="work"/> on this thread in a state of its own, made for it and dropped
    /// after: a look-ahead off every host that must change neither an application's state nor this
    /// flow's.
    /// </summary>
    public static void Apart(Action work)
    {
        if (Host.Current != null) throw new InvalidOperationException("A state apart is for code off every host.");
        var outer = detached.Value;
        detached.Value = new ToolkitState();
        try
        {
            work();
        }
        finally
        {
            detached.Value = outer;
        }
    }

    /// <summary>The state of the application on <paramref name="host"/> (the current one when null).</summary>
    public static ToolkitState Of(Host? host) => host == null ? Current
        : host.AppState as ToolkitState ?? (ToolkitState)(host.AppState = new ToolkitState());
}
