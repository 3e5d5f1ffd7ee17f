/*
 * Checks the LastMatch store, which keeps one match's drawings in memory and in match.json, with
 * their pictures in the same folder. Each test case gets its own temporary folder and a fake clock
 * that moves only when the test advances it. The calls follow the store's order: Begin names the
 * match, Add records a drawing, SaveImage stores its picture. A second Open on the same folder
 * shows what really reached the disk.
 */
using Inkmire.Core;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Tests.Stores;

public sealed class LastMatchTests : IDisposable
{
    const string A = "0123456789abcdef0123456789abcdef";
    const string B = "fedcba9876543210fedcba9876543210";

    readonly StoreFolder folder = new();
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));

    public void Dispose() => folder.Dispose();

    string Artworks => folder["Artworks"];
    /// <summary>
    /// The store is given the Artworks path but writes to this sibling folder, so the tests look
    /// here for its files.
    /// </summary>
    string Root => folder["LastMatch"];

    LastMatch Open() => new(Artworks, clock);

    static ArtView Art(string id, bool mine = false) => new()
    {
        id = id,
        creatureId = "kraken",
        creatureName = "Kraken",
        description = "Eight arms",
        authorName = "Mina",
        authorDeviceId = "dev-1",
        authorSteamId = "76561190000000000",
        mine = mine,
    };

    [Fact]
    public void DrawingsAreRecordedOnceAndReadBackAfterReopening()
    {
        var store = Open();
        Assert.Null(store.Record);
        store.Begin("ABCDEF");
        // Begin alone touches no disk; the folder appears with the first Add.
        Assert.False(Directory.Exists(Root));
        Assert.False(store.Exists);

        // The half minute keeps the two times apart: startedAt stays at 09:00:00 while the first
        // drawing's time is 09:00:30.
        clock.Advance(TimeSpan.FromSeconds(30));
        store.Add(Art(A, mine: true), 1);
        var written = File.ReadAllText(Path.Combine(Root, "match.json"));
        // A repeated id is dropped, not merged: the first entry must still read round 1 and mine
        // true below. The null is skipped too, so two drawings remain.
        store.Add(Art(A), 2);
        store.Add(null!, 2);
        store.Add(Art(B), 2);
        store.SaveImage(A, [1, 2, 3]);

        var reopened = Open();
        Assert.True(reopened.Exists);
        var record = reopened.Record!;
        Assert.Equal(("ABCDEF", "2026-03-01T09:00:00.0000000Z"), (record.code, record.startedAt));
        Assert.Equal([A, B], record.arts.Select(a => a.id).ToArray());
        var first = record.arts[0];
        Assert.Equal(["kraken", "Kraken", "Eight arms", "Mina", "dev-1", "76561190000000000", "2026-03-01T09:00:30.0000000Z"],
            [first.creatureId, first.creatureName, first.description, first.authorName, first.authorDeviceId, first.authorSteamId, first.at]);
        Assert.Equal((1, true), (first.round, first.mine));
        Assert.Equal((2, false), (record.arts[1].round, record.arts[1].mine));
        Assert.Equal([1, 2, 3], reopened.Image(A));
        Assert.Null(reopened.Image(B));
        // This text was read right after the first Add, so it shows that Add itself writes the
        // file.
        Assert.StartsWith("{\"code\":\"ABCDEF\"", written);
    }

    [Fact]
    public void BeginForgetsThePreviousMatchAtOnce()
    {
        var store = Open();
        store.Begin("OLD");
        store.Add(Art(A), 1);
        store.SaveImage(A, [9]);

        store.Begin("NEW");

        Assert.False(store.Exists);
        Assert.False(store.Has(A));
        Assert.False(Directory.Exists(Root));
        Assert.Null(store.Image(A));
        // A fresh store finds nothing either: the old record is gone from disk and the new match
        // has no drawing yet.
        Assert.Null(Open().Record);
    }

    [Fact]
    public void NothingIsRecordedWithoutABegin()
    {
        var store = Open();
        store.Add(Art(A), 1);
        store.SaveImage(A, [1]);
        Assert.Null(store.Record);
        Assert.False(Directory.Exists(Root));
    }

    /// <summary>
    /// The ids are one digit short, a path of exactly 32 characters that a length check alone would
    /// let through, and empty.
    /// </summary>
    [Theory]
    [InlineData("fedcba9876543210fedcba987654321")]
    [InlineData("../Artworks/0123456789abcdef0123")]
    [InlineData("")]
    public void OnlyRecordedArtworkIdsNamePictureFiles(string id)
    {
        var store = Open();
        store.Begin("ROOM");
        store.Add(Art(A), 1);
        store.Add(Art(id), 1);

        // Three pictures are refused for three reasons: an id of the wrong form though recorded, a
        // good id never recorded, and a recorded id without bytes. Only match.json may remain.
        store.SaveImage(id, [1]);
        store.SaveImage(B, [1]);
        store.SaveImage(A, null);

        Assert.True(store.Has(id));
        Assert.Equal(["match.json"], new DirectoryInfo(Root).GetFiles().Select(f => f.Name).ToArray());
        Assert.Null(store.Image(id));
    }

    [Fact]
    public void FolderLiesBesideTheArtworksEvenWithATrailingSeparator()
    {
        // Path.GetDirectoryName only strips a trailing separator, so a parent taken that way would
        // put the folder inside Artworks.
        var store = new LastMatch(Artworks + "/", clock);
        store.Begin("ROOM");
        store.Add(Art(A), 1);
        Assert.True(File.Exists(Path.Combine(Root, "match.json")));
    }

    /// <summary>
    /// The cases fail at different depths: no JSON at all, a JSON null, a number where the code is
    /// text, and a null among the drawings.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("null")]
    [InlineData("{\"code\": 5}")]
    [InlineData("{\"code\":\"R\",\"arts\":[null]}")]
    public void ADamagedRecordFileMeansNoLastMatch(string content)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "match.json"), content);
        var store = Open();
        Assert.False(store.Exists);
        Assert.False(store.Has(null));
    }

    [Fact]
    public void WriteFailuresStayInMemory()
    {
        // A file under the folder's name makes creating the folder fail. The record lives on in
        // memory, but a picture is not held there, so Image gives null.
        File.WriteAllText(Root, "a file where the folder should be");
        var store = Open();
        store.Begin("ROOM");
        store.Add(Art(A), 1);
        store.SaveImage(A, [1]);
        Assert.True(store.Exists);
        Assert.Null(store.Image(A));
    }

    /// <summary>
    /// The limit is exclusive: 1439 minutes is still open, 1440 is closed.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(23 * 60 + 59, true)]
    [InlineData(24 * 60, false)]
    [InlineData(3 * 24 * 60, false)]
    public void ReportsAreOpenForADay(int minutesAgo, bool reportable)
    {
        var now = new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);
        var at = now.AddMinutes(-minutesAgo).UtcDateTime.ToString("O");
        Assert.Equal(reportable, LastMatch.Reportable(new LastMatchArt { at = at }, now));
    }

    /// <summary>
    /// Measured from the Unix epoch even the bare date would have a negative age, so expiry is not
    /// what makes it false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2026-03-02")]
    public void ADrawingWithoutARoundTripTimeIsNotReportable(string at) =>
        Assert.False(LastMatch.Reportable(new LastMatchArt { at = at }, DateTimeOffset.UnixEpoch));

    [Fact]
    public void RecordedDrawingsAreReportableOnTheStoresClock()
    {
        var store = Open();
        store.Begin("ROOM");
        store.Add(Art(A), 1);
        var art = store.Record!.arts[0];
        // The static form takes the time from its caller; the store's own form uses the injected
        // clock and answers false for null.
        Assert.True(LastMatch.Reportable(art, clock.GetUtcNow().AddHours(23.99)));
        Assert.False(LastMatch.Reportable(art, clock.GetUtcNow().AddHours(24)));
        Assert.False(store.Reportable(null!));
        Assert.True(store.Reportable(art));
        clock.Advance(TimeSpan.FromHours(24));
        Assert.False(store.Reportable(art));
    }
}
