/*
 * Runs the same cases over two kinds of storage for device records, form records and form limits,
 * and checks both the answers given and what is left in the store. A theory gets a kind's name
 * from Kinds and turns it into a Stores through Of; the makers of that object then open instances
 * over one temporary folder or one database. Opening a second instance plays the part of a restart
 * or of another node. Time moves when a test advances the stores' fake clock, so an hour's window
 * is crossed without waiting. A test declares its Stores before the registries it opens, so that
 * they are disposed first and the storage under them last.
 */
using System.Net;
using Inkmire.Core;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Inkmire.Server.Tests;

/// <summary>
/// What every store of device records and forms promises, the single server's (an SQLite file, the data
/// folder's files, limits in memory) and a cluster's (PostgreSQL), each case run against both.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreContractTests(PostgresServer postgres)
{
    /// <summary>One kind of store, made anew for a test: each call of a maker opens another instance on the same store, as a restart or another node would.</summary>
    abstract class Stores : IDisposable
    {
        /// <summary>
        /// Handed to the instances the makers open, directly or through the options a test builds,
        /// so one Advance moves the time of two nodes together.
        /// </summary>
        public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
        public abstract DeviceRegistry Devices();
        public abstract IFormArchive Forms(long capacity);
        public abstract IFormLimits Limits(ServerOptions options);
        /// <summary>The records kept, reports first, as JSON.</summary>
        public abstract (string[] reports, string[] inquiries) Kept();
        /// <summary>The drawing kept under its digest, or none.</summary>
        public abstract byte[]? Drawing(string sha256);
        public abstract void Dispose();
    }

    /// <summary>
    /// Records and drawings live in the folder, so a second instance finds them. The limits take
    /// nothing from the folder: two calls of Limits give two separate counts.
    /// </summary>
    sealed class Single : Stores
    {
        readonly string folder = Directory.CreateTempSubdirectory("inkmire-store-").FullName;
        public override DeviceRegistry Devices() => new DeviceDatabase(Path.Combine(folder, "devices.db"), Clock);
        public override IFormArchive Forms(long capacity) => new Archive(folder, capacity);
        public override IFormLimits Limits(ServerOptions options) => new FormLimits(options);
        public override (string[], string[]) Kept() => (Lines("reports.jsonl"), Lines("inquiries.jsonl"));
        /// <summary>
        /// A file that was never written reads as no records, so a test can ask before anything has
        /// been kept.
        /// </summary>
        string[] Lines(string name) => File.Exists(Path.Combine(folder, name)) ? File.ReadAllLines(Path.Combine(folder, name)) : [];
        public override byte[]? Drawing(string sha256) =>
            File.Exists(Path.Combine(folder, "reported", sha256 + ".png")) ? File.ReadAllBytes(Path.Combine(folder, "reported", sha256 + ".png")) : null;
        public override void Dispose()
        {
            // The SQLite library pools connections and may keep the database file open after its
            // users are disposed. Emptying the pools lets go of the file, which on Windows could
            // not be deleted while open. This empties the pools of the whole process, not just
            // this folder's.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each maker opens a ClusterStore of its own, so two instances from one Cluster have the
    /// database and the clock in common but not a store object, as two nodes would.
    /// </summary>
    sealed class Cluster(NpgsqlConnectionStringBuilder database) : Stores
    {
        /// <summary>
        /// Keeps hold of the stores behind the makers' results, which the tests do not see, so that
        /// Dispose can close them. Adding takes the lock; Dispose walks the list without it, so no
        /// maker may still be running by then.
        /// </summary>
        readonly List<ClusterStore> opened = [];

        ClusterStore Open()
        {
            var store = new ClusterStore(database, "the test database", Clock);
            lock (opened) opened.Add(store);
            return store;
        }

        public override DeviceRegistry Devices() => Open().Devices;
        public override IFormArchive Forms(long capacity) => new PostgresForms(Open().Source, capacity);
        public override IFormLimits Limits(ServerOptions options) => new PostgresFormLimits(Open().Source, options);
        /// <summary>
        /// Ordering by id gives the rows a fixed order, which the tests rely on when they compare
        /// records by position. The cast to text lets Query read a record with GetString.
        /// </summary>
        public override (string[], string[]) Kept() => (Query("SELECT record::text FROM reports ORDER BY id"), Query("SELECT record::text FROM inquiries ORDER BY id"));
        public override byte[]? Drawing(string sha256)
        {
            // Reads over a connection of its own rather than through a ClusterStore, so the answer
            // is what the database holds and not what an instance remembers.
            using var c = new NpgsqlConnection(database.ConnectionString);
            c.Open();
            using var q = new NpgsqlCommand("SELECT png FROM reported_images WHERE sha256 = $1", c);
            q.Parameters.AddWithValue(sha256);
            // With no matching row the result is null, and a NULL column comes as DBNull: the cast
            // turns both into null, the "none" of the contract.
            return q.ExecuteScalar() as byte[];
        }
        string[] Query(string sql)
        {
            using var c = new NpgsqlConnection(database.ConnectionString);
            c.Open();
            using var q = new NpgsqlCommand(sql, c);
            using var r = q.ExecuteReader();
            var rows = new List<string>();
            while (r.Read()) rows.Add(r.GetString(0));
            return [.. rows];
        }
        public override void Dispose()
        {
            foreach (var s in opened) s.Dispose();
        }
    }

    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { "single" };
            // Where PostgreSQL is missing, its cases are left out and Postgres_is_there_to_test_against says why.
            if (PostgresServer.Missing is null) kinds.Add("cluster");
            return kinds;
        }
    }

    /// <summary>
    /// Any name but "single" means the cluster, so a new kind needs a case here as well as in
    /// Kinds. The tests assert whole counts, such as one device or three records, and so need a
    /// store that starts empty.
    /// </summary>
    Stores Of(string kind) => kind == "single" ? new Single() : new Cluster(postgres.Database());

    [PostgresFact]
    public void Postgres_is_there_to_test_against() => Assert.NotEmpty(postgres.Database().Database!);

    /// <summary>
    /// The secret is two ids end to end, drawn afresh, so devices made by separate calls do not
    /// collide.
    /// </summary>
    static (string id, string secret) NewDevice() => (RoomHost.Id(), RoomHost.Id() + RoomHost.Id());

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_device_keeps_its_first_secret_after_a_restart(string kind)
    {
        using var stores = Of(kind);
        var (id, secret) = NewDevice();
        var other = NewDevice().secret;
        // The block closes the first registry before the second is opened, so what the second
        // knows must come from the store.
        using (var devices = stores.Devices())
        {
            // Comes before any registration: with register false an unknown device is turned down
            // and must leave no record. The next call, the same but for registering, then
            // succeeds.
            Assert.False(await devices.Verify(id, secret, register: false));
            Assert.True(await devices.Verify(id, secret));
            Assert.True(await devices.Verify(id, secret));
            Assert.False(await devices.Verify(id, other));
            Assert.False(await devices.Verify(id, "not hex at all"));
            // One record after five calls: neither the refusals nor the repeated hello added
            // another.
            Assert.Equal(1, devices.Count);
        }
        using var restarted = stores.Devices();
        // The wrong secret is tried first on purpose. Had the restart lost the record, this call
        // would register the id with the other secret and answer true; asking with the right
        // secret first would hide that.
        Assert.False(await restarted.Verify(id, other));
        Assert.True(await restarted.Verify(id, secret, register: false));
        Assert.Equal(1, restarted.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task First_hellos_that_arrive_together_are_all_kept_and_a_raced_id_keeps_one_secret(string kind)
    {
        using var stores = Of(kind);
        var devices = Enumerable.Range(0, 100).Select(_ => NewDevice()).ToArray();
        var rival = NewDevice().secret;
        using var registry = stores.Devices();
        var hellos = devices.Select(d => Task.Run(async () => await registry.Verify(d.id, d.secret))).ToArray();
        // Races the hello of device 7 under another secret. Either may win, so the test asks that
        // the two answers differ, and leaves index 7 out when it expects the rest to be true.
        var rivalHello = Task.Run(async () => await registry.Verify(devices[7].id, rival));
        var answers = await Task.WhenAll(hellos);
        Assert.NotEqual(answers[7], await rivalHello);
        Assert.All(answers.Where((_, i) => i != 7), Assert.True);
        // The raced id counts once whichever secret won: 100 ids, though 101 hellos were sent.
        Assert.Equal(100, registry.Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task An_address_registers_a_bounded_number_of_new_devices_in_a_sliding_hour_and_known_ones_always_return(string kind)
    {
        using var stores = Of(kind);
        using var registry = stores.Devices();
        registry.Registrations = new Registrations(new ServerOptions { Clock = stores.Clock, RegistrationsPerSourcePerHour = 2 });
        async Task<DeviceRegistry.Admission> Hello((string id, string secret) d, string from = "10.0.0.1") =>
            await registry.Admit(d.id, d.secret, register: true, from);
        var (first, second, third, fourth) = (NewDevice(), NewDevice(), NewDevice(), NewDevice());
        Assert.Equal(DeviceRegistry.Admission.Admitted, await Hello(first));
        stores.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(DeviceRegistry.Admission.Admitted, await Hello(second));
        Assert.Equal(DeviceRegistry.Admission.Crowded, await Hello(third));
        // A device on record returns from the full address, and another address has a bound of its own.
        Assert.Equal(DeviceRegistry.Admission.Admitted, await Hello(first));
        // The address is full here, yet the answer is Refused and not Crowded: an id on record is
        // judged by its secret, and the bound applies to new ones.
        Assert.Equal(DeviceRegistry.Admission.Refused, await Hello((second.id, third.secret)));
        Assert.Equal(DeviceRegistry.Admission.Admitted, await Hello(third, "10.0.0.2"));

        // The first registration leaves the hour, the second not yet.
        stores.Clock.Advance(TimeSpan.FromMinutes(31));
        // The first registration is now 61 minutes old and the second 31. Purging must keep the
        // second's count, or the address would have room for two more instead of the one that the
        // next two hellos show.
        registry.Purge();
        Assert.Equal(DeviceRegistry.Admission.Admitted, await Hello(fourth));
        Assert.Equal(DeviceRegistry.Admission.Crowded, await Hello(NewDevice()));
        // First, second, third and fourth; the hellos answered Crowded or Refused left no record.
        Assert.Equal(4, registry.Count);
    }

    static Archive.InquiryEntry Inquiry(long received, string body = "the lamp went out") => new()
    {
        received = received,
        form = new InquiryForm { deviceId = RoomHost.Id(), platform = "linux", appVersion = "1", lang = "en", body = body, reply = "" },
    };

    /// <summary>
    /// Both digests are taken from the same bytes, in keeping with postedMatches being true. Two
    /// reports of one drawing therefore share a sha256 while their artId differs.
    /// </summary>
    static Archive.ReportEntry Report(byte[] png, long received) => new()
    {
        reporterDeviceId = RoomHost.Id(), artId = RoomHost.Id(), sha256 = PeerImageWire.Hash(png), postedSha256 = PeerImageWire.Hash(png),
        postedMatches = true, received = received,
        evidence = new ReportEvidence { reportedDeviceId = RoomHost.Id(), reportedName = "Author", roomCode = "ABCD", round = 2 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Forms_are_kept_as_records_within_their_space_and_a_restart_counts_the_space_again(string kind)
    {
        using var stores = Of(kind);
        byte[] drawing = [.. PngArtwork.Blank(), 1, 2, 3];
        var first = Report(drawing, 100);
        var again = Report(drawing, 101);
        // Room for the two reports, the drawing once, and one inquiry; not for a second inquiry.
        long line(object o) => System.Text.Encoding.UTF8.GetByteCount(RecordJson.Write(o)) + 1;
        var inquiry = Inquiry(102);
        // The drawing is counted once for two reports. Were it charged twice, one of the three
        // calls expected to be Kept would be Full. The ten spare bytes are fewer than an inquiry's
        // body alone, so a second inquiry cannot fit.
        long capacity = line(first) + line(again) + drawing.Length + line(inquiry) + 10;
        var forms = stores.Forms(capacity);
        Assert.Equal(Archive.Outcome.Kept, await forms.Keep(first, drawing));
        Assert.Equal(Archive.Outcome.Kept, await forms.Keep(again, drawing));
        Assert.Equal(Archive.Outcome.Kept, await forms.Keep(inquiry));
        Assert.Equal(Archive.Outcome.Full, await forms.Keep(Inquiry(103)));

        var (reports, inquiries) = stores.Kept();
        Assert.Equal([first.artId, again.artId], reports.Select(r => RecordJson.Read<Archive.ReportEntry>(r)!.artId));
        var kept = RecordJson.Read<Archive.ReportEntry>(reports[0])!;
        Assert.Equal((first.sha256, "Author", "ABCD", 2), (kept.sha256, kept.evidence!.reportedName, kept.evidence.roomCode, kept.evidence.round));
        Assert.Equal(["the lamp went out"], inquiries.Select(i => RecordJson.Read<Archive.InquiryEntry>(i)!.form.body));
        Assert.Equal(drawing, stores.Drawing(first.sha256));

        // Another instance on the same store, as after a restart or on another node, finds the space used.
        var reopened = stores.Forms(capacity);
        Assert.Equal(Archive.Outcome.Full, await reopened.Keep(Inquiry(104)));
        // One more byte makes this a different drawing with another digest, so it cannot share the
        // space of the one already kept.
        Assert.Equal(Archive.Outcome.Full, await reopened.Keep(Report([.. drawing, 9], 105), [.. drawing, 9]));
        // Still two reports and one inquiry: a form answered Full leaves no record behind.
        Assert.Equal(3, stores.Kept().reports.Length + stores.Kept().inquiries.Length);
    }

    /// <summary>
    /// Pairs each kind of store with each row of FormTests.Limits, so a row added there is run
    /// against both kinds.
    /// </summary>
    public static TheoryData<string, string, string[], string[], bool[]> Limits
    {
        get
        {
            var rows = new TheoryData<string, string, string[], string[], bool[]>();
            foreach (var kind in Kinds)
                foreach (var row in FormTests.Limits)
                {
                    var (name, devices, sources, taken) = row.Data;
                    rows.Add(kind, name, devices, sources, taken);
                }
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Form_limits_hold_per_device_per_address_and_in_total(string kind, string name, string[] devices, string[] sources, bool[] taken)
    {
        using var stores = Of(kind);
        var limits = stores.Limits(new ServerOptions { Clock = stores.Clock, FormsPerHour = 2, FormsPerSourcePerHour = 2, FormsTotalPerHour = 4 });
        var got = new List<bool>();
        // Taken one after another, since the expected answers depend on which forms came before.
        for (int i = 0; i < devices.Length; i++) got.Add(await limits.Take(devices[i], IPAddress.Parse(sources[i])));
        Assert.True(taken.SequenceEqual(got), name);
        // The clock stood still during the takes, so all of them are now exactly an hour old. That
        // age must already be outside the window for the next take to succeed.
        stores.Clock.Advance(TimeSpan.FromHours(1));
        Assert.True(await limits.Take(devices[^1], IPAddress.Parse(sources[^1])), name);
    }

    [PostgresFact]
    public async Task Two_nodes_on_one_database_share_the_form_limits_and_the_devices()
    {
        using var stores = new Cluster(postgres.Database());
        var options = new ServerOptions { Clock = stores.Clock, FormsPerHour = 2, FormsPerSourcePerHour = 3, FormsTotalPerHour = 6 };
        // Two calls, hence two stores: what a and b know of each other's takes has to go through
        // the database.
        var (a, b) = (stores.Limits(options), stores.Limits(options));
        var here = IPAddress.Parse("10.0.0.1");
        // One device through both nodes: its two forms of the hour, wherever they land.
        Assert.True(await a.Take("d", IPAddress.Parse("10.0.1.1")));
        Assert.True(await b.Take("d", IPAddress.Parse("10.0.1.2")));
        // The address is new each time, so the refusal can come from the device's limit of two
        // alone.
        Assert.False(await a.Take("d", IPAddress.Parse("10.0.1.3")));
        Assert.False(await b.Take("d", IPAddress.Parse("10.0.1.4")));
        // One address through both nodes, fresh devices each time.
        Assert.True(await a.Take("e", here));
        Assert.True(await b.Take("f", here));
        Assert.True(await a.Take("g", here));
        Assert.False(await b.Take("h", here));
        // The total: five taken so far between the two nodes, the sixth the last of the hour from anyone anywhere.
        Assert.True(await b.Take("i", IPAddress.Parse("10.0.2.1")));
        // The total is six: two for "d", three from the shared address, one for "i". The three
        // refusals before this did not count, or "i" would have been turned away.
        Assert.False(await a.Take("j", IPAddress.Parse("10.0.2.2")));

        // Many at once through both nodes still take no more than the total.
        stores.Clock.Advance(TimeSpan.FromHours(1));
        var race = Enumerable.Range(0, 40).Select(i => Task.Run(async () => await (i % 2 == 0 ? a : b).Take("r" + i, IPAddress.Parse("10.1.0." + (i + 1))))).ToArray();
        Assert.Equal(6, (await Task.WhenAll(race)).Count(t => t));

        // A device registered through one node is known through the other, which never saw it, with its first secret only.
        var (one, two) = (stores.Devices(), stores.Devices());
        var (id, secret) = NewDevice();
        Assert.True(await one.Verify(id, secret));
        Assert.False(await two.Verify(id, NewDevice().secret));
        Assert.True(await two.Verify(id, secret, register: false));
        // Two first hellos of one id racing through the two nodes: one secret wins on both.
        var raced = NewDevice();
        var rival = NewDevice().secret;
        var first = Task.Run(async () => await one.Verify(raced.id, raced.secret));
        var second = Task.Run(async () => await two.Verify(raced.id, rival));
        bool won = await first;
        Assert.NotEqual(won, await second);
        // Each node is asked about the secret that the other one was given in the race, with
        // register false so that asking cannot create a record.
        Assert.Equal(won, await two.Verify(raced.id, raced.secret, register: false));
        Assert.Equal(!won, await one.Verify(raced.id, rival, register: false));
    }

    [PostgresFact]
    public async Task Two_nodes_on_one_database_share_an_addresses_bound_on_new_devices()
    {
        using var stores = new Cluster(postgres.Database());
        var bound = new Registrations(new ServerOptions { Clock = stores.Clock, RegistrationsPerSourcePerHour = 3 });
        var (a, b) = (stores.Devices(), stores.Devices());
        a.Registrations = b.Registrations = bound;
        var nodes = new[] { a, b };
        var known = NewDevice();
        // Turn about through the two nodes: three new devices of the address in all, then none through either.
        var answers = new List<DeviceRegistry.Admission>();
        // The nodes alternate, so neither sees more than three of the five hellos. Crowded at the
        // fourth, through b, shows that a's two registrations count there too.
        foreach (var (node, device) in new[] { (a, known), (b, NewDevice()), (a, NewDevice()), (b, NewDevice()), (a, NewDevice()) })
            answers.Add(await node.Admit(device.id, device.secret, register: true, "10.0.0.1"));
        Assert.Equal([.. Enumerable.Repeat(DeviceRegistry.Admission.Admitted, 3), DeviceRegistry.Admission.Crowded, DeviceRegistry.Admission.Crowded], answers);
        // A device registered through one node returns through the other, which never saw it, with its first secret only.
        Assert.Equal(DeviceRegistry.Admission.Admitted, await b.Admit(known.id, known.secret, register: true, "10.0.0.1"));
        Assert.Equal(DeviceRegistry.Admission.Refused, await b.Admit(known.id, NewDevice().secret, register: true, "10.0.0.1"));

        // Many at once from another address through both nodes take no more than the bound, and each one taken is on record.
        var fresh = Enumerable.Range(0, 40).Select(_ => NewDevice()).ToArray();
        var raced = await Task.WhenAll(fresh.Select((d, i) => Task.Run(async () => await nodes[i % 2].Admit(d.id, d.secret, register: true, "10.0.0.2"))));
        Assert.Equal(3, raced.Count(r => r == DeviceRegistry.Admission.Admitted));
        Assert.Equal(37, raced.Count(r => r == DeviceRegistry.Admission.Crowded));
        // Three from each address, as seen by one node: its count includes devices that were
        // registered through the other.
        Assert.Equal(6, a.Count);

        // The counts go once past the hour, not before.
        stores.Clock.Advance(TimeSpan.FromMinutes(59));
        await ((PostgresDevices)a).PurgeAsync();
        // Six counts for the six registrations, at 59 minutes old. The known device's return and
        // the crowded hellos added none.
        Assert.Equal(6, ((PostgresDevices)a).Counted());
        stores.Clock.Advance(TimeSpan.FromMinutes(2));
        // Now 61 minutes old. Purging through b clears the counts of registrations made through a
        // as well, and the address that was full a moment ago admits a new device again.
        await ((PostgresDevices)b).PurgeAsync();
        Assert.Equal(0, ((PostgresDevices)b).Counted());
        var later = NewDevice();
        Assert.Equal(DeviceRegistry.Admission.Admitted, await a.Admit(later.id, later.secret, register: true, "10.0.0.2"));
    }

    [PostgresFact]
    public async Task Purged_counts_are_only_those_past_the_hour()
    {
        using var stores = new Cluster(postgres.Database());
        var limits = (PostgresFormLimits)stores.Limits(new ServerOptions { Clock = stores.Clock });
        Assert.True(await limits.Take("a", IPAddress.Loopback));
        stores.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.True(await limits.Take("b", IPAddress.Loopback));
        stores.Clock.Advance(TimeSpan.FromMinutes(31));
        await limits.PurgeAsync();
        // At the purge the take of "a" is 61 minutes old and that of "b" 31, so one count stays.
        // Dropping it early would give its device and address room again within the hour.
        Assert.Equal(1, limits.Tracked());
    }
}
