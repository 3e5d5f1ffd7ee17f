/*
 * Looks up text resources by name, without extension, under a root folder the whole process
 * shares. The constructor fills a temporary folder and points the root at it, and Dispose undoes
 * both, so each test starts from the same four files.
 */
namespace Inkmire.Engine.Tests;

/// <summary>Tests that point the process-wide resources folder elsewhere run one at a time.</summary>
[CollectionDefinition("resources", DisableParallelization = true)]
public sealed class ResourcesCollection;

[Collection("resources")]
public sealed class ResourcesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("res").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the root before it is
    /// replaced.
    /// </summary>
    readonly string saved = Resources.Root;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        File.WriteAllText(Path.Combine(root, "UI", "Logo.v2.json"), "{}");
        File.WriteAllText(Path.Combine(root, "UI", "Logo.txt"), "plain");
        File.WriteAllText(Path.Combine(root, "Talk.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(root, "Talk.txt"), "second");
        Resources.Root = root;
    }

    public void Dispose()
    {
        // The root goes back first, so it does not name a folder that is already deleted.
        Resources.Root = saved;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_name_with_dots_keeps_them_all()
    {
        // Cutting the name at its last dot would look up "UI/Logo" and give "plain" instead.
        Assert.Equal("{}", Resources.LoadText("UI/Logo.v2"));
        Assert.Equal("plain", Resources.LoadText("UI/Logo"));
        Assert.Null(Resources.LoadText("UI/Logo.v2.json")); // the extension is never part of the name
    }

    [Fact]
    public void Json_comes_before_plain_text()
    {
        Assert.Equal("{\"a\":1}", Resources.LoadText("Talk"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("UI//Logo")]
    [InlineData("UI\\Logo")]
    [InlineData("")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        Assert.False(Resources.IsSafeName(name));
        Assert.Null(Resources.LoadText(name));
    }
}
