using Orleans.Runtime.Messaging;

namespace Inkmire.Server;

/// <summary>
/// The node's loggers, with the runtime's trace of a node that died lowered from an error to a warning. Until the
/// cluster has declared a killed node dead (a few seconds), the part of the cluster's directory that it kept is
/// still looked for there: a grain leaving this node cannot take its entry out (the runtime logs "Failed to
/// unregister activation"), a call whose grain's entry was there cannot be placed ("Failed to address message";
/// the rooms' calls are tried again until the directory has moved), and the table of where each node's
/// observers are cannot be handed to it ("Exception publishing client routing table"). The first two are logged
/// under categories that also carry the grains' own failures, so only these entries, and only when the node
/// could not be reached, are lowered: the same entries for any other cause, and every other error, stay errors.
/// </summary>
public sealed class LostNodeLogs(ILoggerFactory inner) : ILoggerFactory
{
    /// <summary>The entries lowered: the category, and the event's name (for entries the runtime names) or number; neither for any of the category's.</summary>
    static readonly (string category, string? name, int? id)[] Traces =
    [
        ("Orleans.Grain", "LogFailedToUnregisterActivation", null),
        ("Orleans.Messaging", null, 100071),
        ("Orleans.Runtime.GrainDirectory.ClientDirectory", null, null),
    ];

    public ILogger CreateLogger(string category)
    {
        var logger = inner.CreateLogger(category);
        return Traces.Any(t => t.category == category) ? new Lowering(logger, category) : logger;
    }

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();

    /// <summary>The level an entry is logged at: a warning for a lost node's trace, else its own.</summary>
    public static LogLevel Level(string category, LogLevel level, EventId id, Exception? e) =>
        level == LogLevel.Error && Traces.Any(t => t.category == category && (t.name ?? id.Name) == id.Name && (t.id ?? id.Id) == id.Id) && Unreachable(e)
            ? LogLevel.Warning : level;

    // Failures of delivery to another node, never raised by a grain's own code.
    static bool Unreachable(Exception? e) => e is OrleansMessageRejectionException or SiloUnavailableException or ConnectionFailedException or TimeoutException;

    sealed class Lowering(ILogger logger, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => logger.BeginScope(state);

        public bool IsEnabled(LogLevel level) => logger.IsEnabled(level);

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            var lowered = Level(category, level, id, e);
            if (lowered == level || logger.IsEnabled(lowered)) logger.Log(lowered, id, state, e, format);
        }
    }
}
