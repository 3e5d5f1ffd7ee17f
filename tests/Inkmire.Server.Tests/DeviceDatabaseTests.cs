using Inkmire.Core;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Server.Tests;

/// <summary>Device records on disk: a restart keeps every device's secret, and an unusable database stops the start.</summary>
public sealed class DeviceDatabaseTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("inkmire-devices-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_restarted_server_still_requires_a_known_devices_first_secret()
    {
        var device = new WireClient();
        await using (var first = new TestServer(data: folder))
        {
            var c = await WireClient.Connect(first);
            CopyIdentity(device, c);
            await c.Hello();
            await c.DisposeAsync();
        }
        Assert.True(File.Exists(Path.Combine(folder, "devices.db")));

        await using var second = new TestServer(data: folder);
        var thief = await WireClient.Connect(second);
        CopyIdentity(device, thief, secret: RoomHost.Id() + RoomHost.Id());
        var refused = await thief.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = device.DeviceId, deviceSecret = thief.Secret }));
        Assert.Equal(("err", ServerText.Identity), (refused.a, refused.e));
        var owner = await WireClient.Connect(second);
        CopyIdentity(device, owner);
        await owner.Hello();
        Assert.Equal(1, second.Game.Devices.Count);
    }

    [Fact]
    public async Task Records_keep_when_they_were_first_and_last_seen()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
        var path = Path.Combine(folder, "devices.db");
        var (id, secret) = (RoomHost.Id(), RoomHost.Id() + RoomHost.Id());
        using (var db = new DeviceDatabase(path, clock))
        {
            Assert.False(await db.Verify(id, secret, register: false));
            Assert.True(await db.Verify(id, secret));
            clock.Advance(TimeSpan.FromDays(2));
            Assert.True(await db.Verify(id, secret));
            Assert.False(await db.Verify(id, RoomHost.Id() + RoomHost.Id()));
        }
        using (var reopened = new DeviceDatabase(path, clock))
            Assert.True(await reopened.Verify(id, secret, register: false));
        // The server holds the file while it runs; once it has let go, the file reads as plain SQLite.
        using var raw = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path);
        raw.Open();
        using var q = raw.CreateCommand();
        q.CommandText = "SELECT first_seen, last_seen FROM devices WHERE id = $id";
        q.Parameters.AddWithValue("$id", id);
        using var row = q.ExecuteReader();
        Assert.True(row.Read());
        var start = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal((start, start + 2 * 86400), (row.GetInt64(0), row.GetInt64(1)));
    }

    [Fact]
    public async Task First_hellos_that_arrive_together_are_all_kept_and_a_raced_id_keeps_one_secret()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
        var path = Path.Combine(folder, "devices.db");
        var devices = Enumerable.Range(0, 400).Select(_ => (id: RoomHost.Id(), secret: RoomHost.Id() + RoomHost.Id())).ToArray();
        var raced = devices[7].id;
        var rival = RoomHost.Id() + RoomHost.Id();
        bool[] answers;
        bool rivalAnswer;
        using (var db = new DeviceDatabase(path, clock))
        {
            // Many threads at once, so registrations queue behind each other's commits and share them.
            var hellos = devices.Select(d => Task.Run(async () => await db.Verify(d.id, d.secret))).ToArray();
            var rivalHello = Task.Run(async () => await db.Verify(raced, rival));
            answers = await Task.WhenAll(hellos);
            rivalAnswer = await rivalHello;
            Assert.Equal(400, db.Count);
        }
        // Exactly one of the two secrets given for the raced id won, and the hello of the other was refused.
        Assert.NotEqual(answers[7], rivalAnswer);
        Assert.All(answers.Where((_, i) => i != 7), Assert.True);
        using var reopened = new DeviceDatabase(path, clock);
        Assert.Equal(400, reopened.Count);
        foreach (var (id, secret) in devices.Where(d => d.id != raced))
            Assert.True(await reopened.Verify(id, secret, register: false));
        Assert.Equal(answers[7], await reopened.Verify(raced, devices[7].secret, register: false));
        Assert.Equal(rivalAnswer, await reopened.Verify(raced, rival, register: false));
    }

    static (string id, string secret) NewDevice() => (RoomHost.Id(), RoomHost.Id() + RoomHost.Id());

    /// <summary>Holds commits as the test says: each is announced before it is made, and waits for its own go.</summary>
    sealed class HeldCommits : IDisposable
    {
        readonly SemaphoreSlim entered = new(0), go = new(0);
        volatile bool released;

        public HeldCommits(DeviceDatabase db) => db.Committing = () =>
        {
            if (released) return;
            entered.Release();
            go.Wait();
        };

        public async Task Entered() => Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(30)), "no commit began");

        public void Go() => go.Release();

        /// <summary>Lets every commit through from now on.</summary>
        public void Dispose()
        {
            released = true;
            go.Release(1000);
        }
    }

    [Fact]
    public async Task A_hello_is_answered_only_once_its_own_commit_is_made()
    {
        using var db = new DeviceDatabase(Path.Combine(folder, "devices.db"), TimeProvider.System);
        using var held = new HeldCommits(db);
        var (a, sa) = NewDevice();
        var (b, sb) = NewDevice();
        var first = Task.Run(async () => await db.Verify(a, sa));
        await held.Entered();
        // The second registers while the first's commit is under way: it waits for a commit of its own.
        var second = db.Verify(b, sb).AsTask();
        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);
        held.Go();
        Assert.True(await first);
        await held.Entered();
        Assert.False(second.IsCompleted, "answered before its registration was committed");
        held.Go();
        Assert.True(await second);
    }

    [Fact]
    public async Task A_registration_that_fails_fails_no_other_that_shared_its_commit()
    {
        var path = Path.Combine(folder, "devices.db");
        var bad = NewDevice();
        new DeviceDatabase(path, TimeProvider.System).Dispose();
        // The file itself refuses one id, as a full disk or a damaged page might refuse one write.
        using (var raw = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            c.CommandText = $"CREATE TRIGGER refuse BEFORE INSERT ON devices WHEN NEW.id = '{bad.id}' BEGIN SELECT RAISE(ABORT, 'refused'); END";
            c.ExecuteNonQuery();
        }
        var good = Enumerable.Range(0, 20).Select(_ => NewDevice()).ToArray();
        using (var db = new DeviceDatabase(path, TimeProvider.System))
        {
            using var held = new HeldCommits(db);
            var (a, sa) = NewDevice();
            var first = Task.Run(async () => await db.Verify(a, sa));
            await held.Entered();
            // Queued behind the first commit, all of these go in the next transaction together.
            long before = db.Transactions;
            var hellos = good.Take(10).Select(d => db.Verify(d.id, d.secret).AsTask())
                .Append(db.Verify(bad.id, bad.secret).AsTask())
                .Concat(good.Skip(10).Select(d => db.Verify(d.id, d.secret).AsTask())).ToArray();
            held.Dispose();
            Assert.True(await first);
            await Assert.ThrowsAsync<DeviceDatabaseException>(() => hellos[10]);
            Assert.All(await Task.WhenAll(hellos.Where((_, i) => i != 10)), Assert.True);
            // The shared transaction was tried once, then each of its writes alone.
            Assert.Equal(1 + good.Length + 1, db.Transactions - before);
        }
        using var reopened = new DeviceDatabase(path, TimeProvider.System);
        Assert.Equal(good.Length + 1, reopened.Count);
        foreach (var (id, secret) in good) Assert.True(await reopened.Verify(id, secret, register: false));
        Assert.False(await reopened.Verify(bad.id, bad.secret, register: false));
    }

    [Fact]
    public async Task The_file_is_held_by_one_server_and_its_log_is_copied_back_while_it_runs()
    {
        var path = Path.Combine(folder, "devices.db");
        using (var db = new DeviceDatabase(path, TimeProvider.System))
        {
            var e = Assert.Throws<DeviceDatabaseException>(() => new DeviceDatabase(path, TimeProvider.System, busySeconds: 1));
            Assert.StartsWith("The device database " + path + " cannot be used: ", e.Message);
            long empty = new FileInfo(path).Length;
            // One at a time, each its own transaction: enough of them that the log must have been copied into the file.
            var devices = Enumerable.Range(0, 1200).Select(_ => (id: RoomHost.Id(), secret: RoomHost.Id() + RoomHost.Id())).ToArray();
            foreach (var (id, secret) in devices) Assert.True(await db.Verify(id, secret));
            Assert.True(new FileInfo(path).Length > empty + 16 * 1024, "the file did not grow while the server ran");
            Assert.True(await db.Verify(devices[0].id, devices[0].secret, register: false));
        }
        // Let go at the end: the next start opens it.
        using var reopened = new DeviceDatabase(path, TimeProvider.System, busySeconds: 1);
        Assert.Equal(1200, reopened.Count);
    }

    [Theory]
    [InlineData("not-a-database")]
    [InlineData("truncated")]
    [InlineData("under-a-file")]
    [InlineData("empty")]
    [InlineData("headerless")]
    public async Task A_damaged_or_unwritable_database_stops_the_start_with_a_clear_message(string kind)
    {
        var path = Path.Combine(folder, "devices.db");
        switch (kind)
        {
            case "not-a-database":
                File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
                break;
            case "truncated":
                using (var db = new DeviceDatabase(path, TimeProvider.System))
                    for (int i = 0; i < 300; i++) await db.Verify(RoomHost.Id(), RoomHost.Id() + RoomHost.Id());
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "headerless":
                using (var db = new DeviceDatabase(path, TimeProvider.System))
                    await db.Verify(RoomHost.Id(), RoomHost.Id() + RoomHost.Id());
                var whole = File.ReadAllBytes(path);
                Array.Clear(whole, 0, 100);
                File.WriteAllBytes(path, whole);
                break;
            case "under-a-file":
                File.WriteAllText(Path.Combine(folder, "plain"), "a file, not a folder");
                path = Path.Combine(folder, "plain", "devices.db");
                break;
        }
        var options = new ServerOptions { DataPath = folder, DevicePath = path };
        var e = Assert.Throws<DeviceDatabaseException>(() => ServerApp.Build([], options));
        Assert.StartsWith("The device database " + path + " cannot be used: ", e.Message);
        Assert.Contains("does not start", e.Message);
    }

    [Fact]
    public async Task A_copy_taken_while_the_server_ran_opens_with_its_devices_and_only_a_missing_file_starts_anew()
    {
        var path = Path.Combine(folder, "devices.db");
        var copy = Path.Combine(folder, "copy", "devices.db");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        var (id, secret) = NewDevice();
        using (var db = new DeviceDatabase(path, TimeProvider.System))
        {
            Assert.True(await db.Verify(id, secret));
            // What a kill leaves behind: the file and its log as they stand.
            foreach (var suffix in new[] { "", "-wal" })
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix);
        }
        using (var crashed = new DeviceDatabase(copy, TimeProvider.System))
            Assert.True(await crashed.Verify(id, secret, register: false));
        using var fresh = new DeviceDatabase(Path.Combine(folder, "new", "devices.db"), TimeProvider.System);
        Assert.Equal(0, fresh.Count);
    }

    static void CopyIdentity(WireClient from, WireClient to, string? secret = null)
    {
        typeof(WireClient).GetField(nameof(WireClient.DeviceId))!.SetValue(to, from.DeviceId);
        typeof(WireClient).GetField(nameof(WireClient.Secret))!.SetValue(to, secret ?? from.Secret);
    }
}
