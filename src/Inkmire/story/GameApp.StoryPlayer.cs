using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The beat player: a chapter starts, its beats play one by one through continuations (each beat
// calls the next only when it is done), and the closing beat commits the chapter's deferred work and
// records its ids. A replay plays the same list and writes nothing.
public sealed partial class GameApp
{
    /// <summary>The running chapter is a replay from the story list.</summary>
    public bool storyReplay;

    /// <summary>The running ending was reached again after a silver-key rewind.</summary>
    public bool storyRechosen;

    /// <summary>The gallery page stays visible behind the talk (the first chapter tours it).</summary>
    public bool storyShowsGallery;

    /// <summary>Lines in a true mood are framed close on the true form.</summary>
    public bool storyTrueFramed;

    /// <summary>Work that becomes permanent only when the chapter closes.</summary>
    public Action? storyCommit;

    /// <summary>The chapter was entered from the president's question, so its music fades through.</summary>
    public bool storyInTalk;

    /// <summary>The portrait's centre on the previous line.</summary>
    public float storySpeakerX = 720;

    /// <summary>The chapter's music; the gallery's pages go on playing it while the story runs.</summary>
    public MusicPlayer.Pool storyPool = MusicPlayer.Pool.None;

    /// <summary>The chapter closes from the ending record's action page.</summary>
    public bool storyBookEnding;

    /// <summary>Starts chapter <paramref name="id"/>; <paramref name="replayDone"/> runs when a replay ends or is skipped.</summary>
    public void StartStory(string id, bool replay, Action? replayDone)
    {
        CloseConfirmation();
        bookTurn = null;
        if (replay) ClearBacklog();
        RestoreStoryGallery();
        storyRechosen = false;
        storyReplay = replay;
        storyShowsGallery = id == "invite";
        storyTrueFramed = false;
        storyCommit = null;
        bool fadeThrough = storyInTalk;
        storySpeakerX = 720;
        storyInTalk = false;
        storyPool = ChapterMusic(id);
        music?.Play(storyPool, fadeThrough);
        if (talkLayer is not { IsDestroyed: false }) talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        PrepareStoryScene();
        var beats = Chapter(id);
        int version = pageVersion;
        Action done = replayDone ?? (() => CloseTalk());
        Play(beats, 0, version, done);
    }

    /// <summary>Plays beat <paramref name="i"/> of <paramref name="beats"/> and, through continuations, the rest; <paramref name="done"/> runs past the end.</summary>
    public void Play(Beat[] beats, int i, int version, Action done)
    {
        if (i >= beats.Length)
        {
            done();
            return;
        }
        var b = beats[i];
        PrepareStoryScene();
        void Next() => Play(beats, i + 1, version, done);

        if (b.Finish != null)
        {
            if (storyReplay) done();
            else FinishStory(b.Finish.Split(','));
            return;
        }

        if (b.Line == null)
        {
            if (b.Act != null && (!storyReplay || b.InReplay)) b.Act(Next);
            else Next();
            return;
        }

        if (b.View != null)
        {
            b.View();
            PrepareStoryScene();
            bookTurn = null;
        }
        else PrepareStoryScene();

        var following = i + 1 < beats.Length ? beats[i + 1] : null;
        bool last = !storyReplay && following?.Finish != null;
        bool followUp = b.Then != null && (!storyReplay || b.ThenInReplay);
        bool waiting = followUp && b.WaitThen;

        if (b.Music != MusicPlayer.Pool.None)
        {
            storyPool = b.Music;
            music?.Play(storyPool, true);
        }

        Vector4? hole = b.Hole?.Invoke();
        bool bare = !b.KeepBackground && b.View == null && hole == null && storyBackdrop == null && endDStage == null;

        Action after = last ? () => FinishStory(following!.Finish!.Split(',')) : Next;
        Action? talkNext = waiting ? () => b.Then!(after) : last || followUp ? null : Next;

        var at = b.Window?.Invoke() ?? TalkBottom;
        bool dim = !b.Clear && !SceneryStage;
        float shade = hole != null ? 0.6f : bare && !b.Narrate ? 0f : 0.74f;
        bool roomed = talkLayer is { IsDestroyed: false } layer && LiveChild(layer, "Ending room") != null;

        var window = Talk([b.Line], talkNext, at, 32, hole: hole, dim: dim, shadeAlpha: shade, moods: [b.Mood],
            args: [SavedName()], holdHole: hole != null, name: b.Narrate ? "" : null, bareRoom: bare && !roomed,
            pageMoods: b.PageMoods, singlePage: false, member: "Play");
        var talkRoot = talk!;

        if (b.NoHide)
        {
            window.CanHide = false;
            if (LiveChild(talkRoot, "Button 隠す") is { } hide)
            {
                hide.SetActive(false);
                hide.Destroy();
            }
        }

        if (storyReplay) AddSkipButton(talkRoot, done);

        if (endDStage is { IsDestroyed: false, Name: "End D portrait" } portraitStage
            && LiveChild(talkRoot, "Speaker")?.GetComponent<InhumanFit>() is { } fit)
            fit.ShadowRoot = portraitStage;

        MoveSpeaker(b.SpeakerX);

        if (b.Alone && LiveChild(talkRoot, "Speaker") is { } alone)
        {
            alone.SetActive(false);
            alone.Destroy();
        }

        if (storyTrueFramed && b.Stage == null && b.Mood.StartsWith("true", StringComparison.Ordinal)) TrueClose(talkRoot, false);
        b.Stage?.Invoke(talkRoot);
        // The beats up to the next line ready their scenes while this line shows, those that are to play.
        for (int k = i + 1; k < beats.Length; k++)
        {
            var coming = beats[k];
            if (coming.Ahead != null && (coming.Line != null || !storyReplay || coming.InReplay)) coming.Ahead();
            if (coming.Line != null || coming.Finish != null) break;
        }
        ReadyFaces(beats, i);

        if (followUp && !waiting) window.Shown = () => b.Then!(after);
        else if (last) window.Shown = after;
    }

    /// <summary>
    /// The faces still to come while line <paramref name="i"/> of <paramref name="beats"/> shows: those of
    /// its later pages and those of the next line, read and decoded on a task and sent to the GPU one a
    /// frame as they arrive (see <see cref="Ahead"/>; those loaded already are only sent when they are
    /// not there yet). A face met first in its line's frame costs that frame its decoding, some 10 ms,
    /// and its upload.
    /// </summary>
    public void ReadyFaces(Beat[] beats, int i)
    {
        var moods = new List<string>(LineFaces(beats[i]));
        for (int k = i + 1; k < beats.Length && beats[k].Finish == null; k++)
            if (beats[k].Line != null)
            {
                moods.AddRange(LineFaces(beats[k]));
                break;
            }
        if (moods.Count == 0) return;
        Ahead(new SceneNeeds { Faces = [.. moods.Distinct(StringComparer.Ordinal)] });
        // The first of them to show a speaker casting her wall shadow rehearses its first cast as well,
        // beside the faces' readying rather than before it.
        if (SpeakerRehearsal(moods) is { Length: > 0 } rehearsal) Ahead(new SceneNeeds { Rehearsals = rehearsal });
    }

    /// <summary>
    /// Starts reading the faces chapter <paramref name="id"/> opens with (its first line's and the
    /// next line's, as <see cref="ReadyFaces"/> reads them) while what leads to it shows: no line
    /// before a chapter's first readies them, and a large true-form face met first in that line's
    /// frame costs the frame its decoding.
    /// </summary>
    public void ReadyChapter(string id)
    {
        var beats = Chapter(id);
        for (int i = 0; i < beats.Length && beats[i].Finish == null; i++)
            if (beats[i].Line != null)
            {
                ReadyFaces(beats, i);
                return;
            }
    }

    /// <summary>
    /// The moods whose faces a line may show beside its window: its pages' own moods and its mood
    /// (for the pages that have none); none for narration or a line shown alone.
    /// </summary>
    public static IEnumerable<string> LineFaces(Beat b)
    {
        if (b.Line == null || b.Narrate || b.Alone) return [];
        var moods = new List<string>();
        if (b.PageMoods is { } pages)
            foreach (var mood in pages)
                if (mood != null) moods.Add(mood);
        moods.Add(b.Mood);
        return moods.Distinct(StringComparer.Ordinal);
    }

    void AddSkipButton(Element talkRoot, Action done)
    {
        var skip = ui.Button(talkRoot, "スキップ", P(1244f, 1184f), P(44f, 34f), P(140f, 200f), P(60f, 100f),
            () => Confirm("部長の話をスキップしますか？", "スキップする", done, cancelLabel: "キャンセル"), false, P(0, 36));
        PinTop(skip.Element);
    }

    /// <summary>Closes the chapter whose closing beat names <paramref name="ids"/>: commits, records, then offers the way out.</summary>
    public void FinishStory(string[] ids)
    {
        DimSpeaker();
        if (ids.Contains("endD"))
        {
            Commit(ids);
            void ToTitle()
            {
                storyPool = MusicPlayer.Pool.None;
                ClearStoryScene();
                CloseTalk();
                ShowTitle();
            }
            if (!storyBookEnding) LeaveButton("タイトルに戻る", ToTitle);
            else EndingExit(ToTitle);
            return;
        }

        Commit(ids);
        bool ending = ids.Any(id => id is "endA" or "endB" or "endC");
        void Leave()
        {
            storyPool = MusicPlayer.Pool.None;
            ClearStoryScene();
            CloseTalk();
            if (ending) ShowTitle();
            else ShowGalleryHub(null, true);
        }
        if (storyBookEnding)
        {
            EndingExit(Leave);
            return;
        }
        if (ids.Contains("keyuse"))
        {
            storyPool = MusicPlayer.Pool.None;
            ClearStoryScene();
            CloseTalk(false);
            OpenCreature("ent_silver_key", -1);
            return;
        }
        LeaveButton(ending ? "タイトルに戻る" : "ギャラリーに戻る", Leave);
    }

    // The deferred work first, then every closed id, in order, into "story" and "storyCalled".
    void Commit(string[] ids)
    {
        var commit = storyCommit;
        storyCommit = null;
        commit?.Invoke();
        foreach (var id in ids)
        {
            SeeStory(id);
            AddPrefSet("storyCalled", id);
        }
        CheckCollectionAchievements(true);
    }

    /// <summary>The primary button that ends a chapter, on the talk (the page when no talk is open).</summary>
    public Button LeaveButton(string label, Action leave)
    {
        float w = P(466f, 620f), h = P(70f, 100f);
        var parent = talk is { IsDestroyed: false } t ? t : talkLayer is { IsDestroyed: false } l ? l : page ?? root;
        return ui.Button(parent, label, 720 - w / 2, P(353f, 310f), w, h, leave, true, P(30, 36));
    }
}
