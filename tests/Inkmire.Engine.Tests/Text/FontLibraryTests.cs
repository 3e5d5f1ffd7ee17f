namespace Inkmire.Engine.Tests;

/// <summary>The process-wide font caches; these tests forget the fallback face, so they run apart from every other.</summary>
[Collection("resources")]
public sealed class FontLibraryTests : IDisposable
{
    readonly Font? saved = FontLibrary.Fallback;

    public void Dispose() => FontLibrary.Fallback = saved;

    [Fact]
    public void Threads_asking_for_the_fallback_face_at_once_all_get_it()
    {
        FontLibrary.ForgetFallback();
        const int count = 8;
        var seen = new Font?[count];
        // All ask while the first is still reading the face's file, as the first text tests of a run do.
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = FontLibrary.Fallback;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, Assert.NotNull);
        Assert.All(seen, f => Assert.Same(seen[0], f));
    }
}
