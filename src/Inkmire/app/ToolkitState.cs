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

    /// <summary>The state of the application on <paramref name="host"/> (the current one when null).</summary>
    public static ToolkitState Of(Host? host) => host == null ? Current
        : host.AppState as ToolkitState ?? (ToolkitState)(host.AppState = new ToolkitState());
}
