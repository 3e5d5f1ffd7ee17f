/*
 * Checks how DeviceIdentity makes, finds and moves the pair of id and secret, using real
 * preferences and a real vault inside a temporary folder. Get is called with a slot suffix, and
 * its result is compared with what the two stores then hold. RuntimeQA.StorePath,
 * DeviceIdentity.volatileIds and DeviceIdentity.Fill are static, so they are reset or restored
 * around the tests; a value left behind would change the result of a later one.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>The device id and secret: made once, kept apart, migrated, renewed, and in memory for a self-check.</summary>
public sealed class DeviceIdentityTests : IDisposable
{
    /// <summary>
    /// The random part gives a test case its own folder, so leftovers of another run cannot pass
    /// for stored identities.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "inkmire-identity-" + Guid.NewGuid().ToString("N"));
    readonly string prefsPath;
    readonly CredentialStore vault;
    readonly PlatformServices platform;

    public DeviceIdentityTests()
    {
        Directory.CreateDirectory(folder);
        prefsPath = Path.Combine(folder, "preferences.json");
        // Without the keyring the test does not touch the credentials of the user who runs it.
        vault = new CredentialStore(Path.Combine(folder, "vault"), "inkmire-test", useKeyring: false);
        platform = new PlatformServices(PlatformServices.FoldersUnder(folder), new Preferences(prefsPath), vault);
        RuntimeQA.StorePath = null;
        DeviceIdentity.volatileIds.Clear();
    }

    public void Dispose()
    {
        RuntimeQA.StorePath = null;
        DeviceIdentity.volatileIds.Clear();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Accepts lower case digits alone, so an upper case "A" fails even at the right length.
    /// </summary>
    static bool Hex(string s, int length) => s.Length == length && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    [Fact]
    public void AFreshInstallationStoresTheIdAmongThePreferencesAndTheSecretInTheVault()
    {
        var (id, secret) = DeviceIdentity.Get(platform, "");
        Assert.True(Hex(id, 32));
        Assert.True(Hex(secret, 64));
        // A second Preferences on the same path reads the file, which proves that the id was saved
        // and not merely set in memory.
        var stored = new Preferences(prefsPath);
        Assert.Equal(id, stored.GetString("deviceId"));
        Assert.DoesNotContain(secret, File.ReadAllText(prefsPath));
        Assert.Equal(secret, vault.Get("deviceSecret"));

        var written = File.GetLastWriteTimeUtc(prefsPath);
        // The file is dated back an hour so that any later write would show in its time. The
        // unchanged time proves that reading an existing pair saves nothing.
        File.SetLastWriteTimeUtc(prefsPath, written.AddHours(-1));
        Assert.Equal((id, secret), DeviceIdentity.Get(platform, ""));
        Assert.Equal(id, DeviceIdentity.Id(platform));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(prefsPath));
    }

    /// <summary>
    /// One character too few in either half, or a half not stored at all (length 0), replaces both.
    /// A valid id is thus not kept beside a new secret.
    /// </summary>
    [Theory]
    [InlineData(31, 64)]
    [InlineData(32, 63)]
    [InlineData(0, 64)]
    [InlineData(32, 0)]
    public void AMalformedHalfRenewsTheWholePair(int idLength, int secretLength)
    {
        var oldId = new string('a', idLength);
        var oldSecret = new string('b', secretLength);
        if (idLength > 0) platform.Preferences.SetString("deviceId", oldId);
        if (secretLength > 0) vault.Set("deviceSecret", oldSecret);
        var (id, secret) = DeviceIdentity.Get(platform, "");
        Assert.NotEqual(oldId, id);
        Assert.NotEqual(oldSecret, secret);
        Assert.True(Hex(id, 32) && Hex(secret, 64));
    }

    /// <summary>
    /// Z and Y are no hex digits, so length is what decides whether a stored pair is kept.
    /// </summary>
    [Fact]
    public void StoredValuesOfTheRightLengthsAreKeptAsTheyAre()
    {
        platform.Preferences.SetString("deviceId", new string('Z', 32));
        vault.Set("deviceSecret", new string('Y', 64));
        Assert.Equal((new string('Z', 32), new string('Y', 64)), DeviceIdentity.Get(platform, ""));
    }

    [Fact]
    public void ASecretLeftAmongThePreferencesMovesIntoTheVault()
    {
        var id = new string('1', 32);
        var secret = new string('2', 64);
        platform.Preferences.SetString("deviceId", id);
        platform.Preferences.SetString("deviceSecret", secret);
        platform.Preferences.Save();

        Assert.Equal((id, secret), DeviceIdentity.Get(platform, ""));
        Assert.Equal(secret, vault.Get("deviceSecret"));
        // Read from the file again: the old copy must be gone from the disk, not just from memory.
        Assert.False(new Preferences(prefsPath).HasKey("deviceSecret"));
    }

    /// <summary>
    /// The two secrets differ on purpose, 2s in the vault and 3s in the preferences, so the result
    /// shows which one was taken.
    /// </summary>
    [Fact]
    public void AVaultSecretWinsOverAnOldCopyInThePreferencesWhichIsStillDeleted()
    {
        var id = new string('1', 32);
        var secret = new string('2', 64);
        platform.Preferences.SetString("deviceId", id);
        platform.Preferences.SetString("deviceSecret", new string('3', 64));
        vault.Set("deviceSecret", secret);
        Assert.Equal((id, secret), DeviceIdentity.Get(platform, ""));
        Assert.False(platform.Preferences.HasKey("deviceSecret"));
    }

    [Fact]
    public void SlotSuffixesKeepIdentitiesApart()
    {
        var own = DeviceIdentity.Get(platform, "");
        var slot = DeviceIdentity.Get(platform, ".qa1");
        Assert.NotEqual(own, slot);
        // The suffix is appended to the preference key, and the empty suffix leaves the plain
        // "deviceId".
        Assert.Equal(slot.id, platform.Preferences.GetString("deviceId.qa1"));
        Assert.Equal(slot, DeviceIdentity.Get(platform, ".qa1"));
        Assert.Equal(own, DeviceIdentity.Get(platform, ""));
    }

    [Fact]
    public void ASelfCheckRunKeepsItsIdentitiesInMemoryOnly()
    {
        // Setting a store path marks the run as a self-check. The pairs stay stable within the
        // run, yet neither the preferences nor the vault receives them.
        RuntimeQA.StorePath = folder;
        var one = DeviceIdentity.Get(platform, ".qa1");
        var two = DeviceIdentity.Get(platform, ".qa2");
        Assert.Equal(one, DeviceIdentity.Get(platform, ".qa1"));
        Assert.NotEqual(one, two);
        Assert.True(Hex(one.id, 32) && Hex(one.secret, 64));
        Assert.False(File.Exists(prefsPath));
        Assert.False(platform.Preferences.HasKey("deviceId.qa1"));
        Assert.Null(vault.Get("deviceSecret_dot_qa1"));
    }

    [Fact]
    public void RandomHexWritesEachByteAsTwoLowerCaseDigits()
    {
        var fill = DeviceIdentity.Fill;
        try
        {
            // A predictable fill gives the bytes 10, 47, 84 and 121, hence 0a, 2f, 54 and 79. The
            // first one shows that a leading zero is kept.
            DeviceIdentity.Fill = span => { for (int i = 0; i < span.Length; i++) span[i] = (byte)(i * 37 + 10); };
            Assert.Equal("0a2f5479", DeviceIdentity.RandomHex(4));
        }
        finally
        {
            // Restored even when the assertion fails, as later identities would otherwise all come
            // out the same.
            DeviceIdentity.Fill = fill;
        }
        Assert.True(Hex(DeviceIdentity.RandomHex(16), 32));
        Assert.NotEqual(DeviceIdentity.RandomHex(16), DeviceIdentity.RandomHex(16));
    }
}
