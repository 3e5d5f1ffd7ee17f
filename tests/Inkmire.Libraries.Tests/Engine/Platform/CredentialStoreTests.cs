/*
 * Exercises the credential store with its keyring switched off, so that secrets go to files in a
 * temporary folder. It covers writing, reading back, replacing and deleting a secret, the file
 * permissions, and the refusal of unsuitable keys.
 */
namespace Inkmire.Engine.Tests;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Only the parent exists at first; the store has to create "secrets" itself, which lets the
    /// test check the mode it gives the folder. Dispose removes the parent with everything in it.
    /// </summary>
    readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("cred").FullName, "secrets");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    [Fact]
    public void The_file_store_keeps_a_secret_readable_by_its_owner_only()
    {
        var store = new CredentialStore(folder, "inkmire-test", useKeyring: false);
        Assert.False(store.UsesKeyring);
        Assert.Null(store.Get("deviceSecret"));
        store.Set("deviceSecret", "s3cr3t-value");
        // A second store on the same folder has to read the value from disk.
        Assert.Equal("s3cr3t-value", new CredentialStore(folder, "inkmire-test", useKeyring: false).Get("deviceSecret"));
        var file = Directory.GetFiles(folder).Single();
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        store.Set("deviceSecret", "second");
        Assert.Equal("second", store.Get("deviceSecret"));
        store.Delete("deviceSecret");
        Assert.Null(store.Get("deviceSecret"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("key with blank")]
    public void Keys_that_could_name_another_file_are_refused(string key)
    {
        var store = new CredentialStore(folder, "inkmire-test", useKeyring: false);
        Assert.Throws<ArgumentException>(() => store.Set(key, "x"));
    }
}
