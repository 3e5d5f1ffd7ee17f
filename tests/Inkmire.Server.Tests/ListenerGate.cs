using Microsoft.Extensions.DependencyInjection;
using Orleans.Statistics;

[assembly: AssemblyFixture(typeof(Inkmire.Server.Tests.ListenerGate))]

namespace Inkmire.Server.Tests;

/// <summary>
/// The one gate through which this test program's servers and cluster nodes make and dispose their listeners of
/// the runtime's events, one at a time. The runtime keeps every listener of a process behind two locks of its own,
/// which a listener of its own events (the diagnostics' pause listener) takes in one order as it is made or
/// disposed, and any other listener in the other order as it is disposed while that one lives: two such calls on
/// two threads wait on each other for ever, and every thread that then makes an event source or a listener waits
/// with them. A server process makes its listeners as it starts and disposes them one after another as it stops;
/// these tests run many servers and nodes side by side in one process, so each hands the gate what makes or
/// disposes a listener: a server with diagnostics its build and its stop, and a silo the making and disposing of
/// its statistics, which listen to the runtime's counters.
/// </summary>
public sealed class ListenerGate : IDisposable
{
    readonly SemaphoreSlim one = new(1, 1);

    public T Run<T>(Func<T> work)
    {
        one.Wait();
        try { return work(); }
        finally { one.Release(); }
    }

    public void Run(Action work) => Run(() =>
    {
        work();
        return 0;
    });

    public async Task Run(Func<Task> work)
    {
        await one.WaitAsync();
        try { await work(); }
        finally { one.Release(); }
    }

    /// <summary>Has the silo's statistics, whose listener of the runtime's counters is made with them and disposed with them, made and disposed through the gate.</summary>
    public void Statistics(IServiceCollection services)
    {
        var made = services.Where(d => d.ServiceType == typeof(IEnvironmentStatisticsProvider) && !d.IsKeyedService).ToList();
        if (made.Count != 1) throw new InvalidOperationException($"the silo registers its environment's statistics {made.Count} times, where the gate makes them once");
        Func<IServiceProvider, object> make = made[0] switch
        {
            { ImplementationType: { } type } => s => ActivatorUtilities.CreateInstance(s, type),
            { ImplementationFactory: { } factory } => factory,
            _ => throw new InvalidOperationException("the silo makes no statistics of its environment of its own that the gate could make"),
        };
        services.Remove(made[0]);
        services.Add(ServiceDescriptor.Singleton<IEnvironmentStatisticsProvider>(s => new Gated(this, () => (IEnvironmentStatisticsProvider)make(s))));
    }

    sealed class Gated(ListenerGate gate, Func<IEnvironmentStatisticsProvider> make) : IEnvironmentStatisticsProvider, IDisposable
    {
        readonly IEnvironmentStatisticsProvider inner = gate.Run(make);

        public EnvironmentStatistics GetEnvironmentStatistics() => inner.GetEnvironmentStatistics();

        public void Dispose() => gate.Run(() => (inner as IDisposable)?.Dispose());
    }

    public void Dispose() => one.Dispose();
}
