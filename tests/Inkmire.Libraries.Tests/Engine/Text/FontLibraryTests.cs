namespace Inkmire.Engine.Tests;

/// <summary>The fallback face as the library looks for it, in a lookup of the test's own (the library's stays as it is).</summary>
public sealed class FontLibraryTests
{
    [Fact]
    public void Threads_asking_for_the_fallback_face_at_once_all_get_it()
    {
        var fallback = new FontLibrary.FallbackFace();
        const int count = 8;
        var seen = new Font?[count];
        // All ask while the first is still reading the face's file, as the first text tests of a run do.
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = fallback.Face;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, Assert.NotNull);
        Assert.All(seen, f => Assert.Same(seen[0], f));
    }
}
