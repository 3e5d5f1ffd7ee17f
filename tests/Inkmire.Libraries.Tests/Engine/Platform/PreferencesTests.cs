/*
 * Proves that preferences reach the disk and come back, and that a damaged or half-written file is
 * dealt with when it is opened. xUnit builds a new instance of the class per test, so each works
 * in its own temporary folder, which Dispose deletes. A test sets values, calls Save and then
 * opens a second Preferences on the same path, so the assertions read the file and not the first
 * object's memory.
 */
namespace Inkmire.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("prefs").FullName;
    string File_ => Path.Combine(folder, "preferences.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        var p = new Preferences(File_);
        p.SetString("lang", "ja");
        p.SetInt("bgm", 7);
        p.SetString("name", "ユーザー\"\n");
        p.Save();
        var q = new Preferences(File_);
        Assert.Equal("ja", q.GetString("lang"));
        Assert.Equal(7, q.GetInt("bgm"));
        Assert.Equal("ユーザー\"\n", q.GetString("name"));
        // The second argument is what a missing key gives back.
        Assert.Equal(-1, q.GetInt("missing", -1));
        Assert.Equal(0, q.GetInt("lang")); // a string is not an integer
        Assert.Null(q.Problem);
    }

    [Fact]
    public void Deleted_keys_are_gone_after_saving()
    {
        var p = new Preferences(File_);
        p.SetString("a", "1");
        p.SetString("b", "2");
        p.DeleteKey("a");
        p.Save();
        var q = new Preferences(File_);
        Assert.False(q.HasKey("a"));
        Assert.True(q.HasKey("b"));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_last_saved_file()
    {
        var p = new Preferences(File_);
        p.SetString("story", "heir");
        p.Save();
        // What a crash between writing the temporary file and the rename leaves behind.
        var leftover = Path.Combine(folder, ".preferences.json.1234abcd.tmp");
        // The text stops inside a string, so it would not parse; the null Problem below shows it
        // was not taken for the preferences.
        File.WriteAllText(leftover, "{\"story\": \"ke");
        var q = new Preferences(File_);
        Assert.Equal("heir", q.GetString("story"));
        Assert.Null(q.Problem);
        Assert.False(File.Exists(leftover));
    }

    [Theory]
    [InlineData("{\"story\": \"ke")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_set_aside_and_reported(string content)
    {
        // The contents fail in different ways: cut-off JSON, valid JSON whose root is an array,
        // and no JSON.
        File.WriteAllText(File_, content);
        var p = new Preferences(File_);
        Assert.NotNull(p.Problem);
        Assert.Empty(p.Keys);
        Assert.False(File.Exists(File_));
        Assert.Equal(content, File.ReadAllText(p.SetAside!));
        p.SetInt("points", 3);
        p.Save();
        Assert.Equal(3, new Preferences(File_).GetInt("points"));
    }

    [Fact]
    public void Saving_creates_the_folder()
    {
        var deep = Path.Combine(folder, "a", "b", "preferences.json");
        var p = new Preferences(deep);
        p.SetInt("x", 1);
        p.Save();
        Assert.True(File.Exists(deep));
        // A single file in the folder means that saving left no temporary file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(deep)!));
    }
}
