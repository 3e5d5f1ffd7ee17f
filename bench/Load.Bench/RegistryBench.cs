using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Server;

namespace Inkmire.Bench;

/// <summary>
/// The device registries alone, in process: first and returning checks per second through the database and
/// through memory, one caller at a time and many at once, with the CPU each check takes. The database is
/// measured as the server runs it (registrations queued together share a commit, which reaches the log
/// without waiting for the disk) and with each registration in a transaction of its own, and with every
/// commit waiting for the disk (synchronous FULL), so the choice between them stands on figures.
/// </summary>
static class RegistryBench
{
    public static async Task Run(int count)
    {
        Console.WriteLine($"{count} devices; uptime at the start: {Uptime()}");
        var folder = Directory.CreateTempSubdirectory("inkmire-registry-").FullName;
        try
        {
            (string name, int most, string synchronous)[] ways =
                [("shared commits, NORMAL", 512, "NORMAL"), ("shared commits, FULL", 512, "FULL"),
                 ("one a transaction, NORMAL", 1, "NORMAL"), ("one a transaction, FULL", 1, "FULL")];
            foreach (int width in new[] { 1, 16, 256 })
            {
                using var memory = new MemoryDevices(TimeProvider.System);
                var ids = Ids(count);
                await Checks(memory, Ids(2000), width);
                var firstMemory = await Checks(memory, ids, width);
                var againMemory = await Checks(memory, ids, width);
                Console.WriteLine($"registry, {width,3} at once, in memory: first {Rate(firstMemory)}, returning {Rate(againMemory)}");
                foreach (var (name, most, synchronous) in ways)
                {
                    using var db = new DeviceDatabase(Path.Combine(folder, $"devices-{width}-{most}-{synchronous}.db"), TimeProvider.System, 5, most, synchronous);
                    // A first pass warms the code up on ids of its own.
                    await Checks(db, Ids(500), width);
                    long before = db.Transactions;
                    var firstDb = await Checks(db, ids, width);
                    long transactions = db.Transactions - before;
                    var againDb = await Checks(db, ids, width);
                    Console.WriteLine($"registry, {width,3} at once, {name,-26}: first {Rate(firstDb)} ({firstDb.perSecond / firstMemory.perSecond,4:P0} of memory's," +
                        $" {(double)count / transactions:0.0} a transaction), returning {Rate(againDb)}");
                }
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Console.WriteLine($"uptime at the end: {Uptime()}");
    }

    /// <summary>The time, how long the machine has been up and its load average, as uptime prints them.</summary>
    public static string Uptime()
    {
        var up = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        return $"{DateTime.UtcNow:HH:mm:ss} UTC, up {(int)(up / 3600)}:{(int)(up / 60) % 60:00}, load average {string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}";
    }

    static (string, string)[] Ids(int n) => Enumerable.Range(0, n).Select(_ => (RoomHost.Id(), RoomHost.Id() + RoomHost.Id())).ToArray();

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
