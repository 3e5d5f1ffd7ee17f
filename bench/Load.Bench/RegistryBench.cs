using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Server;

namespace Inkmire.Bench;

/// <summary>
/// The device registries alone, in process: first and returning checks per second through the database and
/// through memory, one caller at a time and many at once, with the CPU each check takes.
/// </summary>
static class RegistryBench
{
    public static async Task Run(int count)
    {
        var folder = Directory.CreateTempSubdirectory("inkmire-registry-").FullName;
        try
        {
            foreach (int width in new[] { 1, 16, 256 })
            {
                using var db = new DeviceDatabase(Path.Combine(folder, "devices-" + width + ".db"), TimeProvider.System);
                using var memory = new MemoryDevices(TimeProvider.System);
                var ids = Enumerable.Range(0, count).Select(_ => (RoomHost.Id(), RoomHost.Id() + RoomHost.Id())).ToArray();
                // A first pass warms the code up on ids of its own.
                await Checks(db, Enumerable.Range(0, 2000).Select(_ => (RoomHost.Id(), RoomHost.Id() + RoomHost.Id())).ToArray(), width);
                await Checks(memory, Enumerable.Range(0, 2000).Select(_ => (RoomHost.Id(), RoomHost.Id() + RoomHost.Id())).ToArray(), width);
                long before = db.Transactions;
                var firstDb = await Checks(db, ids, width);
                long transactions = db.Transactions - before;
                var firstMemory = await Checks(memory, ids, width);
                var againDb = await Checks(db, ids, width);
                var againMemory = await Checks(memory, ids, width);
                Console.WriteLine($"registry, {width,3} at once: first {Rate(firstDb)} with the database, {Rate(firstMemory)} in memory" +
                    $" ({(double)count / transactions:0.0} a transaction);" +
                    $" returning {Rate(againDb)} with the database, {Rate(againMemory)} in memory");
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static string Rate((double perSecond, double cpuUs) f) => $"{f.perSecond,8:0}/s ({f.cpuUs:0.0} µs CPU)";

    static async Task<(double perSecond, double cpuUs)> Checks(DeviceRegistry registry, (string id, string secret)[] ids, int width)
    {
        int next = -1;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, width).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < ids.Length)
                if (!await registry.Verify(ids[i].id, ids[i].secret)) throw new InvalidOperationException("a check failed");
        })));
        double seconds = watch.Elapsed.TotalSeconds;
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        return (ids.Length / seconds, used.TotalMicroseconds / ids.Length);
    }
}
