/*
 * Checks how a resource name is turned into a file's text, and how far an override of the folder
 * reaches. The constructor fills a temporary folder and makes it current with Resources.Use;
 * Dispose ends that override first and then deletes the folder. The files are paired on purpose,
 * so that a wrong choice between two candidates shows up as different text.
 */
namespace Inkmire.Engine.Tests;

/// <summary>Each test reads a resources folder of its own, given to its flow alone.</summary>
public sealed class ResourcesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("res").FullName;
    readonly IDisposable folder;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        File.WriteAllText(Path.Combine(root, "UI", "Logo.v2.json"), "{}");
        File.WriteAllText(Path.Combine(root, "UI", "Logo.txt"), "plain");
        File.WriteAllText(Path.Combine(root, "Talk.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(root, "Talk.txt"), "second");
        folder = Resources.Use(root);
    }

    public void Dispose()
    {
        folder.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_name_with_dots_keeps_them_all()
    {
        // Were ".v2" cut off as an extension, this would find Logo.txt and return "plain".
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
        // A refused name gives null, just as a missing file does, and not an exception.
        Assert.Null(Resources.LoadText(name));
    }

    [Fact]
    public void A_folder_of_one_flow_is_not_read_by_another()
    {
        string? other = null, inherited = null;
        // A thread started here reads this flow's folder; one that gives itself another reads that instead.
        var child = new Thread(() => inherited = Resources.LoadText("Talk"));
        var elsewhere = new Thread(() =>
        {
            var own = Directory.CreateTempSubdirectory("res-other").FullName;
            try
            {
                File.WriteAllText(Path.Combine(own, "Talk.txt"), "other");
                // The using ends the override before the finally block deletes the folder it
                // points to.
                using (Resources.Use(own)) other = Resources.LoadText("Talk");
            }
            finally { Directory.Delete(own, recursive: true); }
        });
        child.Start();
        elsewhere.Start();
        // Both joins must come before the assertions, because the threads write the captured
        // locals.
        child.Join();
        elsewhere.Join();
        Assert.Equal("{\"a\":1}", inherited);
        Assert.Equal("other", other);
        Assert.Equal("{\"a\":1}", Resources.LoadText("Talk"));
        // Root differs from this flow's folder even while the override is in force.
        Assert.NotEqual(root, Resources.Root); // the application's folder stays as it was
    }
}
