/*
 * Checks that a painted draft survives the app stopping, and which gallery works are reported as
 * drawn. A background save leaves its task in app.draftSave; Quit has to wait for that task, clear
 * it and record a failure in draftDirty, while a pause writes the draft before returning.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.App;

/// <summary>Quit finishes the draft save first; the host's pause notice writes the draft; the drawn keys of the hello.</summary>
public sealed class QuitAndDraftTests : IDisposable
{
    static readonly string Art = new('c', 32);
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Nothing is painted here, so draftDirty is set by hand to stand for unsaved strokes.
    /// </summary>
    PaintSurface Surface(GameApp app)
    {
        var surface = new Element("Paint surface", app.root).AddComponent(new PaintSurface());
        app.paint = surface;
        Assert.Null(app.PrepareDraft(Art, null));
        app.draftDirty = true;
        return surface;
    }

    [Fact]
    public void QuitWaitsForTheBackgroundDraftSaveBeforeStoringTheWindowMode()
    {
        var app = f.Boot();
        Surface(app);
        app.SaveDraft(background: true);
        Assert.NotNull(app.draftSave);
        Assert.True(f.Host.Quit());
        Assert.Null(app.draftSave);
        Assert.True(PngArtwork.Valid(File.ReadAllBytes(app.DraftPath(Art))));
        Assert.Equal("0", f.Prefs.GetString("windowed"));
    }

    [Fact]
    public void AFailedDraftSaveSeenAtQuitMarksTheDraftUnsaved()
    {
        var app = f.Boot();
        // An already failed task stands for a save that broke in the background. Quit must absorb
        // the exception, not pass it on, and leave the draft marked dirty.
        app.draftSave = Task.FromException(new IOException("disk full"));
        f.Host.Quit();
        Assert.Null(app.draftSave);
        Assert.True(app.draftDirty);
    }

    [Fact]
    public void ThePauseNoticeWritesTheDraftAtOnce()
    {
        var app = f.Boot();
        Surface(app);
        f.Host.SimulatePause(true);
        Assert.True(File.Exists(app.DraftPath(Art)));
        Assert.False(app.draftDirty);
    }

    [Fact]
    public void TheDrawnKeysAreTheGalleryWorksOnceEachAndNoneWhenTheFolderCannotBeListed()
    {
        var app = f.Boot();
        var prompt = RoomDirectory.In("ja")[0];
        var png = PaintSurface.EncodePng(new Color32[PaintSurface.Count]);
        app.store.Save(prompt.id, prompt.name, png, null, "oil", prompt.texts![1], 1, "");
        app.store.Save(prompt.id, prompt.name, png, null, "oil", prompt.texts![1], 1, "");
        app.store.Save(prompt.id, prompt.name, png, null, "oil", prompt.texts![0], 0, "");
        app.store.Save("ent_nobody_knows", "誰か", png, null, "oil", "", 0, "");
        // Four works give two keys: the two saved with text 1 share "id/1", the one with text 0
        // gives "id/0", and the unknown id gives none.
        var keys = app.DrawnKeys();
        Assert.Equal(2, keys.Length);
        Assert.Equal([prompt.id + "/0", prompt.id + "/1"], keys.Order(StringComparer.Ordinal));
        Assert.Equal(app.DrawnKeys(), ServerLink.Drawn!());

        Directory.Delete(app.store.Root, recursive: true);
        Assert.Empty(app.DrawnKeys());
    }
}
