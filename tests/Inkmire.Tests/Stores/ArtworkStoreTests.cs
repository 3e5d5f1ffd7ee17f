/*
 * Exercises ArtworkStore against a real temporary folder and a fake clock, checking results
 * through the store's own methods and through the files beneath it. A saved artwork is a pair of
 * files named by its id, .json for the record and .png for the picture. Many tests damage, copy or
 * delete one of the pair and then ask what List still shows. A held drawing waits in the Pending
 * subfolder until Keep moves it into the list or Drop discards it, and favourites live in one text
 * file of ids. The last tests cover decoding and the static readers of a record's mode and
 * variant.
 */
using System.Security.Cryptography;
using System.Text;
using Inkmire.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Tests.Stores;

/// <summary>
/// xUnit builds a new instance for each test and each row of data, so folder, clock and store are
/// never shared between cases.
/// </summary>
public sealed class ArtworkStoreTests : IDisposable
{
    /// <summary>
    /// All three are valid ids of 32 hex digits; B is in upper case, so both letter cases have to
    /// be accepted.
    /// </summary>
    const string A = "0123456789abcdef0123456789abcdef";
    const string B = "FEDCBA9876543210FEDCBA9876543210";
    const string C = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    readonly StoreFolder folder = new();
    /// <summary>
    /// The 1234567 extra ticks of 100 ns make the seconds 56.1234567, which shows that createdAt
    /// keeps all seven decimal places.
    /// </summary>
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 1, 31, 12, 34, 56, TimeSpan.Zero).AddTicks(1234567));
    readonly ArtworkStore store;

    /// <summary>
    /// StoreFolder creates only its own path, so the Artworks folder must come from the store's
    /// constructor; several tests write into store.Root before any save and rely on that.
    /// </summary>
    public ArtworkStoreTests() => store = new ArtworkStore(folder["Artworks"], clock);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Five bytes that are no image, told apart by n: Bytes(9) is 9, 1, 2, 3, 63. They suffice
    /// wherever the picture is stored and read back but not decoded.
    /// </summary>
    static byte[] Bytes(int n) => [(byte)n, 1, 2, 3, (byte)(n * 7)];

    string InRoot(string name) => Path.Combine(store.Root, name);

    /// <summary>
    /// Call it with rising minutes from 0 to 59: the fake clock refuses to go back, and the new
    /// date lies after the one the clock starts with. The minute also picks the picture bytes, so
    /// each save differs in time and content.
    /// </summary>
    ArtworkRecord SaveAt(string id, int minute)
    {
        clock.SetUtcNow(new DateTimeOffset(2026, 2, 1, 0, minute, 0, TimeSpan.Zero));
        return store.Save("kraken", "Kraken", Bytes(minute), id, "oil", "", -1, "");
    }

    [Fact]
    public void SavedArtworkIsListedWithItsRecordAndPictureAfterReopening()
    {
        var saved = store.Save("kraken", "Kraken", Bytes(1), A, "shapes", "Eight arms", 2, "mono");

        Assert.Equal(A, saved.id);
        Assert.Equal("2026-01-31T12:34:56.1234567Z", saved.createdAt);
        Assert.Equal(["kraken", "Kraken", "shapes", "Eight arms", "2", "mono", ""],
            [saved.creatureId, saved.creatureName, saved.mode, saved.promptText, saved.promptVariant, saved.order, saved.tone]);
        Assert.False(File.Exists(InRoot(A + ".png.tmp")));
        Assert.False(File.Exists(InRoot(A + ".json.tmp")));
        // One key per line, in field order.
        var lines = File.ReadAllLines(InRoot(A + ".json")).Select(l => l.Trim()).ToArray();
        Assert.StartsWith("\"id\"", lines[1]);
        Assert.StartsWith("\"order\"", lines[9]);

        // A second store on the same folder has nothing in memory yet, so what it lists must come
        // from the files.
        var reopened = new ArtworkStore(store.Root, clock);
        var listed = Assert.Single(reopened.List());
        Assert.Equal(RecordText(saved), RecordText(listed));
        Assert.Equal(Bytes(1), reopened.ReadImage(listed));

        // List has to hand out records that callers may change: if this edit reached the store's
        // cached record, the next list would show it.
        listed.creatureName = "changed by a caller";
        Assert.Equal("Kraken", reopened.List()[0].creatureName);
    }

    [Fact]
    public void NewIdsAreRandomLowercaseHex()
    {
        // A null id asks the store to make one. The clock stands still between both saves, so the
        // time alone cannot make the ids differ.
        var first = store.Save("kraken", "Kraken", Bytes(1), null, "oil", "", -1, "");
        var second = store.Save("kraken", "Kraken", Bytes(2), null, "oil", "", -1, "");
        Assert.Matches("^[0-9a-f]{32}$", first.id);
        Assert.NotEqual(first.id, second.id);
        Assert.Equal(2, store.List().Count);
    }

    /// <summary>
    /// Only the exact lower-case "shapes" is kept, and the other modes here become "oil". A
    /// negative variant is stored as empty text, while 0 is a real variant and stays "0".
    /// </summary>
    [Theory]
    [InlineData("shapes", 2, "shapes", "2")]
    [InlineData("Shapes", 0, "oil", "0")]
    [InlineData("oil", -1, "oil", "")]
    [InlineData("", -5, "oil", "")]
    public void ModeAndVariantAreStoredInTheirOneForm(string mode, int variant, string storedMode, string storedVariant)
    {
        var saved = store.Save("kraken", "Kraken", Bytes(1), A, mode, "", variant, "");
        var listed = Assert.Single(store.List());
        Assert.Equal((storedMode, storedVariant), (saved.mode, saved.promptVariant));
        Assert.Equal((storedMode, storedVariant), (listed.mode, listed.promptVariant));
    }

    [Fact]
    public void SavingAnIdTwiceReturnsTheFirstRecordAndKeepsItsPicture()
    {
        var first = store.Save("kraken", "Kraken", Bytes(1), A, "oil", "Eight arms", 1, "");
        var json = File.ReadAllBytes(InRoot(A + ".json"));
        // Moving the clock makes a rewritten record visible, since its createdAt would be three
        // hours later.
        clock.Advance(TimeSpan.FromHours(3));

        // Everything but the id differs from the first save, so any argument that got through
        // would show in the record or the files.
        var again = store.Save("shoggoth", "Shoggoth", Bytes(2), A, "shapes", "Bubbles", 3, "ink");

        Assert.Equal(RecordText(first), RecordText(again));
        Assert.Equal(json, File.ReadAllBytes(InRoot(A + ".json")));
        Assert.Equal(Bytes(1), File.ReadAllBytes(InRoot(A + ".png")));
    }

    [Fact]
    public void SavingOverADamagedRecordWritesItAgainButNeverThePicture()
    {
        // The picture is whole but its record breaks off inside the id, so the id counts as not
        // yet saved and the record is written anew.
        File.WriteAllBytes(InRoot(A + ".png"), Bytes(9));
        File.WriteAllText(InRoot(A + ".json"), "{\"id\": \"0123");

        var saved = store.Save("kraken", "Kraken", Bytes(1), A, "oil", "", -1, "");

        Assert.Equal(RecordText(saved), RecordText(Assert.Single(store.List())));
        // The picture already on disk wins over the bytes passed to Save: Bytes(9) stays although
        // Bytes(1) was given.
        Assert.Equal(Bytes(9), File.ReadAllBytes(InRoot(A + ".png")));
    }

    /// <summary>
    /// The rows are too short, 32 characters ending in a non-hex g, 31 digits, 32 characters with
    /// path parts in front, and 33 digits. Length and alphabet must therefore both be checked.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("../../0123456789abcdef0123456789")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void InvalidIdsAreRefusedOrIgnoredAndTouchNoFile(string id)
    {
        var record = new ArtworkRecord { id = id };
        // Apart from the row with slashes, a picture really exists under the bad id, so a refusal
        // must come from the id's form and not from a missing file.
        File.WriteAllBytes(InRoot(id.Replace('/', '_') + ".png"), Bytes(1));
        // Sorted because the order in which a folder lists its entries is not guaranteed.
        var before = Directory.GetFileSystemEntries(store.Root).Order().ToArray();

        // The whole message is compared, so the exception must carry no parameter name: .NET would
        // append it to the text.
        Assert.Equal("Invalid artwork ID", Assert.Throws<ArgumentException>(() => store.Save("k", "K", Bytes(1), id, "oil", "", -1, "")).Message);
        Assert.Throws<ArgumentException>(() => store.Hold(id, "k", "K", Bytes(1), "oil", "", -1, ""));
        Assert.Throws<ArgumentException>(() => store.Delete(record));
        Assert.Throws<ArgumentException>(() => store.ReadImage(record));
        Assert.Throws<ArgumentException>(() => store.Load(record, false));
        Assert.Throws<ArgumentException>(() => store.Load(record, out _));
        Assert.Throws<ArgumentException>(() => store.SetFavorite(record, true));
        // Held, Drop and Keep answer a bad id quietly, unlike the calls above, which throw.
        Assert.Null(store.Held(id));
        store.Drop(id);
        store.Keep(id);

        // Compares the names directly in the root, not the contents of the files.
        Assert.Equal(before, Directory.GetFileSystemEntries(store.Root).Order().ToArray());
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so an ArgumentNullException would fail here although it
    /// derives from ArgumentException.
    /// </summary>
    [Fact]
    public void DeleteOfNoRecordIsRefused() =>
        Assert.Throws<ArgumentException>(() => store.Delete(null!));

    [Fact]
    public void HeldDrawingIsNotListedUntilKeptAndIsStampedWhenKept()
    {
        store.Hold(A, "kraken", "Kraken", Bytes(1), "shapes", "Eight arms", 2, "ink");

        Assert.Equal(Bytes(1), store.Held(A));
        Assert.Null(store.Held(B));
        Assert.Empty(store.List());
        var pending = Path.Combine(store.Root, "Pending");
        // A held record has no time yet; Keep fills it in, so createdAt tells when the drawing was
        // kept.
        Assert.Contains("\"createdAt\": \"\"", File.ReadAllText(Path.Combine(pending, A + ".json")));

        // Ten minutes separate holding from keeping: 12:34:56 would be the time of the hold,
        // 12:44:56 is that of the keep.
        clock.Advance(TimeSpan.FromMinutes(10));
        store.Keep(A);

        var kept = Assert.Single(store.List());
        Assert.Equal(["kraken", "Kraken", "shapes", "Eight arms", "2", "ink"],
            [kept.creatureId, kept.creatureName, kept.mode, kept.promptText, kept.promptVariant, kept.order]);
        Assert.Equal("2026-01-31T12:44:56.1234567Z", kept.createdAt);
        Assert.Equal(Bytes(1), store.ReadImage(kept));
        Assert.Empty(Directory.GetFiles(pending));
        Assert.Null(store.Held(A));
    }

    [Fact]
    public void HoldingASecondDrawingRemovesTheFirstButNotFilesOfTheNewId()
    {
        store.Hold(A, "kraken", "Kraken", Bytes(1), "oil", "", -1, "");
        var pending = Path.Combine(store.Root, "Pending");
        // One leftover bears the id about to be held and one is unrelated; neither may survive the
        // next Hold.
        File.WriteAllText(Path.Combine(pending, B + ".json.tmp"), "left over");
        File.WriteAllText(Path.Combine(pending, "stray.txt"), "stray");

        store.Hold(B, "shoggoth", "Shoggoth", Bytes(2), "oil", "", -1, "");

        Assert.Null(store.Held(A));
        Assert.Equal(Bytes(2), store.Held(B));
        // Pending holds one drawing at a time, so exactly the new pair remains.
        Assert.Equal([B + ".json", B + ".png"], new DirectoryInfo(pending).GetFiles().Select(f => f.Name).Order().ToArray());
    }

    [Fact]
    public void DroppedAndHalfHeldDrawingsAreNeverKept()
    {
        // Dropping or keeping an id that was never held does nothing and must not throw.
        store.Drop(A);
        store.Keep(A);
        Assert.Null(store.Held(A));

        store.Hold(A, "kraken", "Kraken", Bytes(1), "oil", "", -1, "");
        store.Drop(A);
        store.Keep(A);
        Assert.Null(store.Held(A));

        store.Hold(B, "kraken", "Kraken", Bytes(1), "oil", "", -1, "");
        // With the record gone only half of the pair is left. Keep must not list it, yet it leaves
        // the picture in place, and Held still returns it without needing the record.
        File.Delete(Path.Combine(store.Root, "Pending", B + ".json"));
        store.Keep(B);

        Assert.Empty(store.List());
        Assert.Equal(Bytes(1), store.Held(B));
    }

    [Fact]
    public void ListShowsOnlyWholeMatchingRecordsNewestFirst()
    {
        // Saved in the order C, A, B so that newest first, B, A, C, matches no sorting by id.
        SaveAt(C, 1);
        SaveAt(A, 2);
        SaveAt(B, 3);
        const string Other = "11111111111111111111111111111111";
        const string NoPicture = "22222222222222222222222222222222";
        const string Cute = "33333333333333333333333333333333";
        const string Junk = "44444444444444444444444444444444";
        const string Empty = "55555555555555555555555555555555";
        // A record under another id's name, one without a picture, one of the retired tone, junk and JSON null.
        File.Copy(InRoot(A + ".json"), InRoot(Other + ".json"));
        File.Copy(InRoot(A + ".png"), InRoot(Other + ".png"));
        SaveAt(NoPicture, 4);
        File.Delete(InRoot(NoPicture + ".png"));
        SaveAt(Cute, 5);
        // The replacement needs the key and value spelled exactly so in the file, with one space
        // after the colon; otherwise nothing changes and the record would be listed.
        File.WriteAllText(InRoot(Cute + ".json"), File.ReadAllText(InRoot(Cute + ".json")).Replace("\"tone\": \"\"", "\"tone\": \"cute\""));
        File.WriteAllText(InRoot(Junk + ".json"), "not json at all");
        File.WriteAllBytes(InRoot(Junk + ".png"), Bytes(1));
        File.WriteAllText(InRoot(Empty + ".json"), "null");
        File.WriteAllBytes(InRoot(Empty + ".png"), Bytes(1));
        // Here record and file name agree and the picture exists, so only the form of the id keeps
        // it out.
        File.WriteAllText(InRoot("x.json"), "{\"id\": \"x\"}");
        File.WriteAllBytes(InRoot("x.png"), Bytes(1));
        File.WriteAllText(InRoot(B + ".json.tmp"), "{ half");

        Assert.Equal([B, A, C], store.List().Select(r => r.id).ToArray());
        // The count without reading takes every record file: never fewer than the list.
        Assert.Equal(9, ArtworkStore.MostListed(store.Root));
    }

    [Fact]
    public void ListReadsAgainOnlyFilesWhoseTimeOrLengthChanged()
    {
        SaveAt(A, 1);
        SaveAt(B, 2);
        Assert.Equal(2, store.List().Count);
        var path = InRoot(A + ".json");
        // Restoring this time after a rewrite leaves the length as the only thing that can differ.
        var time = File.GetLastWriteTimeUtc(path);

        // Same length and time: the cached record stands, so the file was not read again.
        var text = File.ReadAllText(path);
        File.WriteAllText(path, text.Replace("\"Kraken\"", "\"Krakex\""));
        File.SetLastWriteTimeUtc(path, time);
        Assert.Equal("Kraken", store.List().Single(r => r.id == A).creatureName);

        // A new length is read.
        File.WriteAllText(path, text.Replace("\"Kraken\"", "\"Kraken II\""));
        File.SetLastWriteTimeUtc(path, time);
        Assert.Equal("Kraken II", store.List().Single(r => r.id == A).creatureName);

        // A new time alone is read too, and a file turned junk drops out without failing the list.
        File.WriteAllText(path, text.Replace("\"Kraken\"", "\"Krakey\""));
        File.SetLastWriteTimeUtc(path, time.AddSeconds(5));
        Assert.Equal("Krakey", store.List().Single(r => r.id == A).creatureName);
        // As many braces as the text had characters keep the length, and the time is not restored,
        // so the new write time alone triggers the reading.
        File.WriteAllText(path, new string('{', text.Length));
        Assert.Equal([B], store.List().Select(r => r.id).ToArray());

        // The picture stays behind; a cached record must still leave the list once its file is
        // gone.
        File.Delete(InRoot(B + ".json"));
        Assert.Empty(store.List());
    }

    [Fact]
    public void ListOfAVanishedFolderFailsAsStorage()
    {
        Directory.Delete(store.Root, recursive: true);
        // A missing folder must not pass for an empty collection in List, whereas the mere count
        // gives 0.
        Assert.Throws<DirectoryNotFoundException>(() => store.List());
        Assert.Equal(0, ArtworkStore.MostListed(store.Root));
    }

    [Fact]
    public void FavoritesKeepTheirOrderAndDropRepeatsAndJunk()
    {
        Assert.Empty(store.Favorites());
        // Mixes line endings, a blank line, junk and repeats. The first place of an id counts, so
        // B, A, C remains, and the A with a trailing space adds nothing.
        File.WriteAllText(InRoot("Favorites.txt"), $"{B}\r\n{A}\njunk\n\n{B}\n{A} \n{C}\r\n");
        Assert.Equal([B, A, C], store.Favorites());

        // Marking an id that is already a favourite moves it to the end: B, A, C becomes A, C, B.
        // Only the record's id is needed; no artwork is saved here.
        store.SetFavorite(new ArtworkRecord { id = B }, true);
        Assert.Equal([A, C, B], store.Favorites());
        store.SetFavorite(new ArtworkRecord { id = A }, false);
        Assert.Equal([C, B], store.Favorites());
        store.SaveFavorites([A, A, C]);
        Assert.Equal([A, C], new ArtworkStore(store.Root, clock).Favorites());
        Assert.Equal(A + Environment.NewLine + C + Environment.NewLine, File.ReadAllText(InRoot("Favorites.txt")));
        Assert.False(File.Exists(InRoot("Favorites.txt.tmp")));
    }

    [Fact]
    public void UnreadableFavoritesReadAsNone()
    {
        // A folder in place of the file cannot be read as text, and this must give an empty list,
        // not an exception.
        Directory.CreateDirectory(InRoot("Favorites.txt"));
        Assert.Empty(store.Favorites());
    }

    [Fact]
    public void DeleteRemovesTheArtworkAndItsFavouriteMark()
    {
        var a = SaveAt(A, 1);
        var b = SaveAt(B, 2);
        store.SetFavorite(a, true);
        store.SetFavorite(b, true);

        store.Delete(a);

        Assert.Equal([B], store.List().Select(r => r.id).ToArray());
        Assert.Equal([B], store.Favorites());
        Assert.False(File.Exists(InRoot(A + ".png")));
        Assert.False(File.Exists(InRoot(A + ".json")));
        Assert.Throws<FileNotFoundException>(() => store.ReadImage(a));

        // Deleting what is no favourite writes no favourites.
        File.Delete(InRoot("Favorites.txt"));
        store.Delete(b);
        // The second call finds no files and no mark, and must pass without an exception.
        store.Delete(b);
        Assert.False(File.Exists(InRoot("Favorites.txt")));
        Assert.Empty(store.List());
    }

    [Fact]
    public void LoadDecodesThePictureUprightWithItsDigest()
    {
        var pixels = new Color32[PaintSurface.Count];
        // Pixel rows run from the bottom up while PNG rows run from the top down, so encoding and
        // loading must both flip. One coloured corner shows if either forgets.
        pixels[0] = new Color32(255, 0, 0, 255); // bottom-left
        var png = PaintSurface.EncodePng(pixels);
        var record = store.Save("kraken", "Kraken", png, A, "oil", "", -1, "");

        using var texture = new Disposer(store.Load(record, out var digest));
        // The digest is the Base64 of the SHA-256 over the PNG file's bytes, not over the decoded
        // pixels.
        Assert.Equal(Convert.ToBase64String(SHA256.HashData(png)), digest);
        Assert.Equal((512, 512), (texture.T.Width, texture.T.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.T.GetPixel(0, 0));
        Assert.Equal(TextureWrap.Clamp, texture.T.Wrap);
        Assert.False(texture.T.Mipmaps);
        using var again = new Disposer(store.Load(record, true));
        Assert.Equal(texture.T.Pixels, again.T.Pixels);
    }

    [Fact]
    public void LoadOfAFileThatIsNoImageFailsAsStorage()
    {
        // Save takes any bytes without decoding them, so the failure appears only when the picture
        // is loaded.
        var record = store.Save("kraken", "Kraken", Encoding.UTF8.GetBytes("not a picture"), A, "oil", "", -1, "");
        Assert.Equal("作品を開けませんでした。", Assert.Throws<IOException>(() => store.Load(record, false)).Message);
        Assert.Equal("作品を開けませんでした。", Assert.Throws<IOException>(() => store.Load(record, out _)).Message);
    }

    [Fact]
    public void VariantComesFromTheRecordElseFromTheCatalogues()
    {
        // Needs a creature with at least two texts, so that the expected index 1 cannot be
        // confused with a default of 0.
        var english = RoomDirectory.In("en").First(p => p.texts is { Length: > 1 });
        var known = new ArtworkRecord { creatureId = english.id, promptText = english.texts![1] };
        Assert.Equal(1, ArtworkStore.VariantOf(known));

        // A stored number is taken without consulting the catalogues: the creature is unknown and
        // still the answer is 3.
        Assert.Equal(3, ArtworkStore.VariantOf(new ArtworkRecord { creatureId = "nobody", promptVariant = "3", promptText = "whatever" }));
        Assert.Equal(-1, ArtworkStore.VariantOf(new ArtworkRecord { creatureId = english.id, promptVariant = "-2" }));
        Assert.Equal(-1, ArtworkStore.VariantOf(new ArtworkRecord { creatureId = english.id, promptVariant = "x", promptText = "no such text" }));
        // The text exists, but under another creature; the search covers only the record's own
        // one, so the answer is -1.
        Assert.Equal(-1, ArtworkStore.VariantOf(new ArtworkRecord { creatureId = "nobody", promptText = english.texts[1] }));
        Assert.Equal(-1, ArtworkStore.VariantOf(null));
    }

    [Theory]
    [InlineData("shapes", "shapes")]
    [InlineData("oil", "oil")]
    [InlineData("", "oil")]
    public void ModeOfReadsAnEmptyModeAsOil(string mode, string expected) =>
        Assert.Equal(expected, ArtworkStore.ModeOf(new ArtworkRecord { mode = mode }));

    [Fact]
    public void ModeOfNoRecordIsOil() => Assert.Equal("oil", ArtworkStore.ModeOf(null));

    /// <summary>
    /// Joins the fields so that two records compare by value. A field added to ArtworkRecord goes
    /// unchecked in these tests until it is added here.
    /// </summary>
    static string RecordText(ArtworkRecord r) =>
        string.Join("|", r.id, r.creatureId, r.creatureName, r.createdAt, r.tone, r.mode, r.promptText, r.promptVariant, r.order);

    /// <summary>
    /// Lets a using statement call Destroy on a texture, so it is released even when an assertion
    /// fails.
    /// </summary>
    sealed class Disposer(Texture texture) : IDisposable
    {
        public readonly Texture T = texture;
        public void Dispose() => T.Destroy();
    }
}
