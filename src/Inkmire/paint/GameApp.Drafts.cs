using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The drawing in progress of a match, saved now and then so that it survives leaving the drawing
// screen, a lost connection or a killed process. Only encoding and writing run on a worker; every
// other draft operation waits for that worker first, so a clear never races a write of the same file.
public sealed partial class GameApp
{
    const string DraftPrefix = "inkmire-draft-";
    const float DraftInterval = 5f;

    /// <summary>The surface of the current drawing screen; forgotten with its page.</summary>
    public PaintSurface? paint
    {
        get => ActivePage.paint;
        set => ActivePage.paint = value;
    }

    public partial class Page
    {
        public PaintSurface? paint;
    }

    /// <summary>The artwork whose draft is tracked, or null.</summary>
    public string? draftArtId;

    /// <summary>The drawing changed since the draft was last written.</summary>
    public bool draftDirty;

    /// <summary>Unscaled seconds before which the periodic draft save waits.</summary>
    public float nextDraftSave;

    /// <summary>The background draft write in progress, or null.</summary>
    public Task? draftSave;

    /// <summary>Where drafts are kept: start-up sets the installation's cache folder.</summary>
    internal string? draftFolder;

    /// <summary>The unscaled clock the periodic save is timed by.</summary>
    internal Func<double> draftClock = static () => Host.Current?.Time.UnscaledTime ?? 0;

    Action? markDraftDirty;

    // The pixels handed to the draft worker, reused: every save waits for the previous worker first.
    Color32[]? draftPixels;

    /// <summary>The draft file of <paramref name="artId"/>; only artwork ids name files.</summary>
    public string DraftPath(string artId)
    {
        if (!ArtworkId.Valid(artId)) throw new ArgumentException(ArtworkId.Invalid);
        var folder = draftFolder ?? throw new InvalidOperationException("No draft folder was given.");
        return Path.Combine(folder, DraftPrefix + artId + ".png");
    }

    /// <summary>
    /// Starts tracking the draft of <paramref name="artId"/> for the surface in <see cref="paint"/> and
    /// returns the picture to load into it: <paramref name="draft"/>, else the stored draft when it is
    /// a valid artwork image. An id that is no artwork id tracks nothing.
    /// </summary>
    public byte[]? PrepareDraft(string? artId, byte[]? draft)
    {
        if (!ArtworkId.Valid(artId)) return draft;
        FinishDraftSave();
        if (draftArtId != null && draftArtId != artId) ClearDraft();
        draftArtId = artId;
        if (draft == null)
        {
            var path = DraftPath(artId);
            try
            {
                if (File.Exists(path))
                {
                    draft = File.ReadAllBytes(path);
                    if (!PngArtwork.Valid(draft))
                    {
                        draft = null;
                        File.Delete(path);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                draft = null;
            }
        }
        if (paint != null)
        {
            markDraftDirty ??= () => draftDirty = true;
            paint.Changed -= markDraftDirty;
            paint.Changed += markDraftDirty;
        }
        nextDraftSave = (float)draftClock() + DraftInterval;
        return draft;
    }

    /// <summary>Writes the draft when it changed: on a worker when <paramref name="background"/>, else at once.</summary>
    public void SaveDraft(bool background)
    {
        if (background && draftSave is { IsCompleted: false }) return;
        FinishDraftSave();
        if (!draftDirty || paint == null || !ArtworkId.Valid(draftArtId)) return;
        var path = DraftPath(draftArtId);
        if (background)
        {
            // The worker gets a private copy of the pixels; the surface may change meanwhile.
            var snapshot = draftPixels ??= new Color32[PaintSurface.Count];
            paint.Snapshot(snapshot);
            draftDirty = false;
            draftSave = Task.Run(() => WriteDraft(path, PaintSurface.EncodePng(snapshot)));
            return;
        }
        try
        {
            WriteDraft(path, paint.Png());
            draftDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Waits for a background draft write; a failed write marks the draft dirty again.</summary>
    public void FinishDraftSave()
    {
        var pending = draftSave;
        if (pending == null) return;
        try
        {
            pending.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            draftDirty = true;
        }
        finally
        {
            draftSave = null;
        }
    }

    /// <summary>Deletes the tracked draft and stops tracking.</summary>
    public void ClearDraft()
    {
        FinishDraftSave();
        if (ArtworkId.Valid(draftArtId))
        {
            try
            {
                File.Delete(DraftPath(draftArtId));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        draftArtId = null;
        draftDirty = false;
    }

    /// <summary>The handler for the host's pause notice: the draft is on disk before the process may be killed.</summary>
    public void DraftPauseChanged(bool paused)
    {
        if (paused) SaveDraft(false);
    }

    static void WriteDraft(string path, byte[] png)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, png);
    }
}
