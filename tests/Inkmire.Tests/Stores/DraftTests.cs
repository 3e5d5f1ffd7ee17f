/*
 * Exercises the draft saving in GameApp, which protects an unfinished drawing from a killed
 * process. PrepareDraft starts tracking an artwork id and returns any picture to restore, strokes
 * on the surface mark the draft dirty, and SaveDraft writes the canvas as a PNG either at once or
 * in a background task that FinishDraftSave completes. A restart is played by building a second
 * GameApp over the same cache folder, so only the file links the two. Time comes from fixed
 * clocks.
 */
using System.Numerics;
using Inkmire.Core;
using Inkmire.Tests.Paint;

namespace Inkmire.Tests.Stores;

public sealed class DraftTests : IDisposable
{
    const string A = "0123456789abcdef0123456789abcdef";
    const string B = "fedcba9876543210fedcba9876543210";

    readonly StoreFolder folder = new();
    double now = 100;

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The cache folder is only named, not created, so tests can check that nothing made it or
    /// block it with a file.
    /// </summary>
    GameApp NewApp() => new()
    {
        draftFolder = folder["cache"],
        draftClock = () => now,
        paint = PaintFixture.Attach(new PaintSurface { Clock = () => 10f }),
    };

    /// <summary>
    /// One full stroke by pointer 1; a different y changes other pixels, so later saves can be told
    /// from earlier ones.
    /// </summary>
    static void Scribble(PaintSurface surface, float y)
    {
        surface.Press(1, new Vector2(100, y));
        surface.Drag(1, new Vector2(200, y));
        surface.Drag(1, new Vector2(300, y + 20));
        surface.Release(1);
    }

    [Fact]
    public void DrawingOfAKilledSessionComesBackFromItsLastSave()
    {
        var app = NewApp();
        Assert.Null(app.PrepareDraft(A, null));
        // The next save falls due five seconds after the clock's 100.
        Assert.Equal((A, 105f, false), (app.draftArtId, app.nextDraftSave, app.draftDirty));

        Scribble(app.paint!, 100);
        Assert.True(app.draftDirty);
        app.SaveDraft(background: true);
        // The flag drops when the background write starts, not when it ends, so strokes made
        // meanwhile can set it again.
        Assert.False(app.draftDirty);
        app.FinishDraftSave();
        var saved = app.paint!.Png();
        Scribble(app.paint, 300); // after the last save: lost with the process

        var path = app.DraftPath(A);
        Assert.Equal(Path.Combine(folder["cache"], "inkmire-draft-" + A + ".png"), path);
        Assert.True(PngArtwork.Valid(File.ReadAllBytes(path)));

        var restarted = NewApp();
        var draft = restarted.PrepareDraft(A, null);
        Assert.NotNull(draft);
        restarted.paint!.LoadPng(draft);
        Assert.Equal(saved, restarted.paint.Png());
    }

    /// <summary>
    /// The file exists as well, so getting the same array back shows that memory is preferred.
    /// </summary>
    [Fact]
    public void APictureStillInMemoryWinsOverTheFile()
    {
        var app = NewApp();
        app.PrepareDraft(A, null);
        Scribble(app.paint!, 100);
        app.SaveDraft(false);

        byte[] held = [1, 2, 3];
        Assert.Same(held, NewApp().PrepareDraft(A, held));
    }

    /// <summary>
    /// The damaged file is deleted as well as ignored, so it cannot be offered again.
    /// </summary>
    [Fact]
    public void ACutShortDraftIsDeletedAndTheCanvasOpensEmpty()
    {
        var app = NewApp();
        app.PrepareDraft(A, null);
        Scribble(app.paint!, 100);
        app.SaveDraft(false);
        var path = app.DraftPath(A);
        var whole = File.ReadAllBytes(path);
        File.WriteAllBytes(path, whole[..(whole.Length / 2)]);

        var reopened = NewApp();
        Assert.Null(reopened.PrepareDraft(A, null));
        Assert.False(File.Exists(path));
        Assert.False(reopened.paint!.HasMarks);
        Assert.True(PaintSurface.Blank(reopened.paint.Png(), true));
    }

    /// <summary>
    /// The last two have the right length of 32 but hold characters that are not hex digits.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("../../etc/0123456789abcdef012345")]
    [InlineData("0123456789ABCDEF0123456789abcdeZ")]
    public void IdsThatAreNoArtworkIdsTrackNothing(string? id)
    {
        var app = NewApp();
        byte[] held = [7];
        // A picture in memory is still handed back, although the id is not tracked.
        Assert.Same(held, app.PrepareDraft(id, held));
        Assert.Null(app.PrepareDraft(id, null));
        Scribble(app.paint!, 100);
        app.SaveDraft(false);
        app.SaveDraft(true);
        app.FinishDraftSave();

        Assert.Null(app.draftArtId);
        Assert.False(Directory.Exists(folder["cache"]));
        Assert.Throws<ArgumentException>(() => app.DraftPath(id!));
    }

    [Fact]
    public void ANewArtworkClearsTheDraftOfThePreviousOne()
    {
        var app = NewApp();
        app.PrepareDraft(A, null);
        Scribble(app.paint!, 100);
        app.SaveDraft(false);
        Assert.True(File.Exists(app.DraftPath(A)));

        app.PrepareDraft(B, null);

        Assert.False(File.Exists(app.DraftPath(A)));
        Assert.Equal((B, false), (app.draftArtId, app.draftDirty));
    }

    /// <summary>
    /// The background write may still be running when ClearDraft is called. It has to be over
    /// before the file is deleted, or it could put the draft back.
    /// </summary>
    [Fact]
    public void ClearDeletesTheDraftAndStopsTracking()
    {
        var app = NewApp();
        app.PrepareDraft(A, null);
        Scribble(app.paint!, 100);
        app.SaveDraft(true);

        app.ClearDraft();

        Assert.Null(app.draftSave);
        Assert.False(File.Exists(app.DraftPath(A)));
        Assert.Equal(((string?)null, false), (app.draftArtId, app.draftDirty));
        app.ClearDraft();

        // The surface's handler stays, but with nothing tracked a change writes nothing.
        Scribble(app.paint!, 200);
        app.SaveDraft(false);
        Assert.False(File.Exists(app.DraftPath(A)));
    }

    [Fact]
    public void PausingWaitsForTheBackgroundWriteThenWritesLaterChanges()
    {
        var app = NewApp();
        app.PrepareDraft(A, null);
        Scribble(app.paint!, 100);
        app.SaveDraft(background: true);
        Scribble(app.paint!, 300);

        app.DraftPauseChanged(true);

        Assert.Null(app.draftSave);
        Assert.False(app.draftDirty);
        // The file must hold both strokes, though the background save began after the first.
        Assert.Equal(app.paint!.Png(), File.ReadAllBytes(app.DraftPath(A)));
        // Resuming has only to pass without an exception.
        app.DraftPauseChanged(false);
    }

    [Fact]
    public void ACleanDraftIsNotWritten()
    {
        var app = NewApp();
        app.PrepareDraft(A, null);
        app.SaveDraft(false);
        app.SaveDraft(true);
        Assert.False(File.Exists(app.DraftPath(A)));

        // Without a surface there is nothing to encode, so even a dirty draft writes no file.
        app.paint = null;
        app.draftDirty = true;
        app.SaveDraft(false);
        Assert.False(File.Exists(app.DraftPath(A)));
    }

    [Fact]
    public void FailedWritesLeaveTheDraftDirtyForTheNextSave()
    {
        var app = NewApp();
        // A file in the folder's place makes every write fail until it is deleted below.
        File.WriteAllText(folder["cache"], "a file where the cache folder should be");
        app.PrepareDraft(A, null);
        Scribble(app.paint!, 100);

        app.SaveDraft(background: true);
        Assert.False(app.draftDirty);
        // A background failure surfaces only here, where the draft is marked dirty again so the
        // next save retries.
        app.FinishDraftSave();
        Assert.True(app.draftDirty);

        app.SaveDraft(false);
        Assert.True(app.draftDirty);

        File.Delete(folder["cache"]);
        app.SaveDraft(false);
        Assert.False(app.draftDirty);
        Assert.True(File.Exists(app.DraftPath(A)));
    }

    [Fact]
    public void ABackgroundSaveStillRunningIsNotStartedTwice()
    {
        var app = NewApp();
        app.PrepareDraft(A, null);
        Scribble(app.paint!, 100);
        // An unfinished task stands for a slow write. While it is pending SaveDraft starts nothing
        // and leaves the draft dirty; once it completes, the next call starts a new task.
        var gate = new TaskCompletionSource();
        var running = gate.Task;
        app.draftSave = running;

        app.SaveDraft(background: true);
        Assert.Same(running, app.draftSave);
        Assert.True(app.draftDirty);

        gate.SetResult();
        app.SaveDraft(background: true);
        Assert.NotSame(running, app.draftSave);
        app.FinishDraftSave();
        Assert.True(File.Exists(app.DraftPath(A)));
    }
}
