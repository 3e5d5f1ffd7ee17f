using Inkmire.Engine;

namespace Inkmire;

// The full reset: everything kept on the device is erased and the game starts over as on first
// launch, in the device's language with default settings. Only the device identity survives.
public sealed partial class GameApp
{
    public const string ResetQuestion = "作品も含めてすべてのデータを消し、初期化しますか？";
    public const string ResetFailed = "初期化できませんでした。";

    /// <summary>Asks before the full reset.</summary>
    public void AskReset() => Confirm(ResetQuestion, "初期化する", ResetAll, cancelLabel: "キャンセル");

    /// <summary>
    /// Erases every preference but the device id, the saved artworks, the last match and the drafts,
    /// then opens the stores again and shows the opening. When the files cannot all be deleted it
    /// reports "初期化できませんでした。" and stops there: the preferences are gone already, the page
    /// stays, and a later reset can be tried again.
    /// </summary>
    public void ResetAll()
    {
        // A background draft write could bring a draft back after the files are deleted, and a
        // tracked draft would be written again: both end before anything is erased.
        FinishDraftSave();
        draftArtId = null;
        draftDirty = false;

        ErasePreferences();
        LoadBlockedAuthors();
        ForgetAchievements();

        try
        {
            DeleteFolder(store.Root);
            DeleteFolder(lastMatch.Folder);
            var cache = draftFolder ?? Platform.Folders.Cache;
            if (Directory.Exists(cache))
                foreach (var file in Directory.EnumerateFiles(cache, DraftPrefix + "*"))
                    File.Delete(file);
            store = new ArtworkStore(RuntimeQA.StorePath ?? ArtworkStore.DefaultRoot(Platform.Folders), launch!.Time);
            lastMatch = new LastMatch(store.Root, launch.Time);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice(ResetFailed);
            return;
        }

        unsavedName = null;
        UseLanguage(RuntimeQA.StorePath != null ? RuntimeQA.Language : Loc.Preferred(Platform.Preferences));
        GameUI.ReducedMotion = false;
        MusicPlayer.Bgm = GainPref("bgm");
        MusicPlayer.Se = GainPref("se");
        ApplyWindow();
        ShowOpening();
    }

    // Every preference goes but the device id, read under the slot's key and the plain one and
    // written back as it was. The device secret lives in the credential store, which stays as it is.
    // A self-check run on a store of its own empties only its preferences in memory.
    void ErasePreferences()
    {
        if (RuntimeQA.StorePath != null)
        {
            volatilePrefs.Clear();
            return;
        }
        var prefs = Platform.Preferences;
        var kept = new List<(string key, string value)>();
        foreach (var key in new[] { "deviceId" + ServerLink.SlotSuffix(), "deviceId" }.Distinct())
            if (prefs.HasKey(key)) kept.Add((key, prefs.GetString(key, "")));
        prefs.DeleteAll();
        foreach (var (key, value) in kept) prefs.SetString(key, value);
        SavePrefs();
    }

    static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
