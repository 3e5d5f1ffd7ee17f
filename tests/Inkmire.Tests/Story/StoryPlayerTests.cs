/*
 * Plays short made-up beat lists through GameApp.Play and checks the talk, the portrait, the music
 * and the records they leave. Play, the helper here, builds the entrance and the talk layer, sets
 * the replay and gallery flags, prepares the scene and starts at beat 0; Say, Type and Advance on
 * the rig then move the lines on. An End beat names the chapters to record. In a live run the line
 * before it closes the chapter once typed, while a replay records nothing and calls the final
 * continuation after the last advance.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>The beat player on synthetic beat lists: what each beat hands the presenter, continuations, follow-ups, replays and the chapter's close.</summary>
public sealed class StoryPlayerTests : IDisposable
{
    readonly StoryRig r = new();
    GameApp App => r.App;
    /// <summary>
    /// Counts the continuation given to Play. Reaching the end of a replay or skipping it raises
    /// this by one.
    /// </summary>
    int done;

    public void Dispose() => r.Dispose();

    // A quiet gallery entrance with a talk layer, as a chapter start leaves it, then beat 0.
    void Play(GameApp.Beat[] beats, bool replay = false, bool showsGallery = false)
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        // Both flags are set before the scene is prepared, so the preparation and the first beat
        // already see them.
        App.storyReplay = replay;
        App.storyShowsGallery = showsGallery;
        App.PrepareStoryScene();
        // The page version is read here, after the gallery has been shown, so the beats are tied
        // to the page they play on.
        App.Play(beats, 0, App.pageVersion, () => done++);
        r.F.Run();
    }

    Element Talk => App.talk!;
    /// <summary>
    /// The shade behind a line is the image of the advance button itself, so its alpha tells how
    /// dark the background gets.
    /// </summary>
    float ShadeAlpha => StoryRig.Child(Talk, "Button 次へ")!.GetComponent<Image>()!.Color.a;

    /// <summary>
    /// A plain line stands at 720 in the "normal" mood unless told otherwise, R moves the speaker
    /// to 1010 and sets Clear, and End joins its ids with a comma into one string.
    /// </summary>
    [Fact]
    public void TheBuildersSetTheirFieldsOverTheDefaults()
    {
        var s = GameApp.S("a", "open");
        Assert.Equal(("a", "open", 720f, false, MusicPlayer.Pool.None), (s.Line, s.Mood, s.SpeakerX, s.Clear, s.Music));
        var right = GameApp.R("b");
        Assert.Equal(("normal", true, 1010f), (right.Mood, right.Clear, right.SpeakerX));
        var n = GameApp.N("c");
        Assert.True(n.Narrate);
        Assert.Equal("normal", n.Mood);
        var d = GameApp.Do(_ => { }, true);
        Assert.True(d.InReplay);
        Assert.Null(d.Line);
        Assert.Equal("ruler,endA", GameApp.End("ruler", "endA").Finish);
    }

    /// <summary>
    /// The repeated "plain" rows show what sets the shade: 0 with no stage, 0.74 over a cutscene
    /// stage, and 0 again over "True form room". "clear" stays at 0 even over a stage, and "keep"
    /// darkens without one.
    /// </summary>
    public static TheoryData<string, string, float, bool, bool, bool> Flags => new()
    {
        // beat, cutscene stage behind it, shade alpha, speaker shown, hide button, hole glow
        { "plain", "", 0f, true, true, false },
        { "plain", "Some stage", 0.74f, true, true, false },
        { "plain", "True form room", 0f, true, true, false },
        { "clear", "Some stage", 0f, true, true, false },
        { "narrate", "", GameApp.NarrationShade, false, false, false },
        { "alone", "", 0f, false, true, false },
        { "nohide", "", 0f, true, false, false },
        { "hole", "", 0.6f, true, false, true },
        { "keep", "", 0.74f, true, true, false },
    };

    /// <summary>
    /// Builds the beat for a row of Flags. "plain" falls through to the last arm, as would any kind
    /// not listed, so a misspelt kind would be tested as a plain line.
    /// </summary>
    static GameApp.Beat Flagged(string kind) => kind switch
    {
        "narrate" => GameApp.N("語りの行。"),
        "alone" => new() { Line = "ひとりの行。", Alone = true },
        "nohide" => new() { Line = "隠せない行。", NoHide = true },
        "hole" => new() { Line = "穴の行。", Hole = () => new Vector4(500, 200, 300, 200) },
        "keep" => new() { Line = "背景を残す行。", KeepBackground = true },
        "clear" => GameApp.R("右の行。"),
        _ => GameApp.S("ふつうの行。"),
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void EachBeatFlagReachesThePresenter(string kind, string stage, float shade, bool speaker, bool hide, bool glow)
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        // The stage has to be in place before the beat is shown, since the shade is chosen from
        // what stands behind the line.
        if (stage != "") App.endDStage = App.ui.Rect(App.talkLayer, stage, 0, 0, 1440, 900);
        // The line between the tested beat and End keeps the tested one from being the last, which
        // would close the chapter as soon as it was typed.
        App.Play([Flagged(kind), GameApp.S("次。"), GameApp.End("x")], 0, App.pageVersion, () => done++);
        r.F.Run();
        Assert.Equal(shade, ShadeAlpha, 3);
        Assert.Equal(speaker, StoryRig.Child(Talk, "Speaker") != null);
        Assert.Equal(hide, StoryRig.Child(Talk, "Button 隠す") != null);
        Assert.Equal(glow, StoryRig.Child(Talk, "Glow") != null);
        // A hole gives five live elements with this name instead of one. Destroyed ones can still
        // be listed among the children, so they are left out.
        Assert.Equal(kind == "hole" ? 5 : 1, Talk.Children.Count(c => c.Name == "Button 次へ" && !c.IsDestroyed));
        Assert.Equal(hide, App.talking!.CanHide);
    }

    [Fact]
    public void AWindowBeatPlacesTheWindow()
    {
        Play([new() { Line = "横の行。", Window = () => GameApp.TalkSide }, GameApp.End("x")]);
        var message = AppFixture.Placed(StoryRig.Child(Talk, "Message")!);
        Assert.Equal(GameApp.TalkSide.X, message.X, 1);
        Assert.Equal(GameApp.TalkSide.Y, message.Y, 1);
    }

    [Fact]
    public void TheRoomStandsBehindTheTalkUnlessTheGalleryShows()
    {
        Play([GameApp.S("部屋の行。"), GameApp.End("x")]);
        Assert.NotNull(StoryRig.Child(App.talkLayer, "Ending room"));
        Assert.Null(StoryRig.Child(Talk, "BackdropTalk"));

        // Playing again shows a new entrance with a new talk layer, so the room from the first
        // half cannot be mistaken for one made here.
        Play([GameApp.S("ギャラリーの行。"), GameApp.End("x")], showsGallery: true);
        Assert.Null(StoryRig.Child(App.talkLayer, "Ending room"));
        Assert.NotNull(StoryRig.Child(Talk, "BackdropTalk"));
        Assert.Equal(0f, ShadeAlpha, 3);
    }

    [Fact]
    public void MoodsPageMoodsAndTheSpeakersGlideReachThePortrait()
    {
        // The second beat sets no Mood; the first entry of its PageMoods decides the face of its
        // first page.
        Play([GameApp.S("一行目。", "open"), new() { Line = "二行目。", SpeakerX = 1010, PageMoods = ["tentacle"] }, GameApp.End("x")]);
        var speaker = StoryRig.Child(Talk, "Speaker")!;
        Assert.Same(App.Face("open"), speaker.GetComponent<RawImage>()!.Texture);
        r.Say();
        speaker = StoryRig.Child(Talk, "Speaker")!;
        var slide = speaker.GetComponent<Slide>()!;
        float w = speaker.Rect.Size.X;
        // SpeakerX is the portrait's centre and the slide works on its left edge, hence the half
        // width. A portrait 400 wide would glide from 520 to 810.
        Assert.Equal(720 - w / 2, slide.From.X, 2);
        Assert.Equal(1010 - w / 2, slide.To.X, 2);
        Assert.Equal(1010f, App.storySpeakerX);
        Assert.Same(App.Face("tentacle"), speaker.GetComponent<RawImage>()!.Texture);
    }

    /// <summary>
    /// "Panic" is in every row because it belongs to the shown line's own second page. Looking
    /// ahead passes over an action to the line behind it, but stops at narration, a line without
    /// the speaker and the close, so the "tentacle" or "lick-human" of a later beat is not read.
    /// </summary>
    public static TheoryData<string, string[]> Coming => new()
    {
        // what follows a first line with a later page of its own in "panic", the faces read while that line shows
        { "line", ["Panic", "Tentacle"] },
        { "pages", ["Panic", "Tentacle", "Lick"] },
        { "action", ["Panic", "Tentacle"] },
        { "narrate", ["Panic"] },
        { "alone", ["Panic"] },
        { "close", ["Panic"] },
    };

    [Theory]
    [MemberData(nameof(Coming))]
    public void WhileALineShowsTheFacesItsPagesAndTheNextLineShowAreRead(string after, string[] read)
    {
        // A null in PageMoods leaves that page with the line's own Mood, which is why the "pages"
        // case expects "Tentacle" as well as "Lick", the key under which "lick-human" is read.
        GameApp.Beat[] next = after switch
        {
            "pages" => [new() { Line = "二行目。", Mood = "tentacle", PageMoods = [null, "lick-human"] }],
            "action" => [GameApp.Do(go => go()), GameApp.S("二行目。", "tentacle")],
            "narrate" => [GameApp.N("語り。"), GameApp.S("三行目。", "tentacle")],
            "alone" => [new() { Line = "ひとり。", Mood = "tentacle", Alone = true }, GameApp.S("三行目。", "lick-human")],
            "close" => [GameApp.End("x"), GameApp.S("閉じた後。", "tentacle")],
            _ => [GameApp.S("二行目。", "tentacle")],
        };
        // A face may be loaded or still loading, so both dictionaries count. Taking the keys
        // before Play lets the test subtract whatever was there already.
        var before = App.faces.Keys.Concat(App.faceLoads.Keys).ToHashSet();
        Play([new() { Line = "一行目。", Mood = "open", PageMoods = [null, "panic"] }, .. next, GameApp.End("x")]);
        // Beside those the first talk loads itself: the portrait's normal face and the line's own.
        var readied = App.faces.Keys.Concat(App.faceLoads.Keys).Where(k => !before.Contains(k) && k is not ("Normal" or "Open")).Order().ToArray();
        Assert.Equal(read.Order().ToArray(), readied);
        // The next line takes the face read ahead over rather than reading it again.
        if (after == "line")
        {
            // Reading ahead leaves the face in faceLoads; showing the line moves it to faces.
            Assert.True(App.faceLoads.ContainsKey("Tentacle"));
            r.Say();
            Assert.False(App.faceLoads.ContainsKey("Tentacle"));
            Assert.Same(App.faces["Tentacle"], StoryRig.Child(Talk, "Speaker")!.GetComponent<RawImage>()!.Texture);
        }
    }

    [Fact]
    public void EveryActionCallsItsContinuationOnceAndTheNextBeatWaitsForIt()
    {
        var log = new List<string>();
        // Keeps the second action's continuation, so the test decides when that beat is over.
        Action? held = null;
        Play(
        [
            GameApp.Do(next => { log.Add("a"); next(); }),
            GameApp.S("一行目。"),
            GameApp.Do(next => { log.Add("b"); held = next; }),
            GameApp.S("二行目。"),
            GameApp.S("三行目。"),
            GameApp.End("x"),
        ]);
        Assert.Equal(["a"], log);
        Assert.Equal(["一行目。"], r.Pages);
        r.Say();
        Assert.Equal(["a", "b"], log);
        // Time alone must not move the story on: the first line stays up until the held
        // continuation is called.
        r.F.RunFor(2);
        Assert.Equal(["一行目。"], r.Pages);
        // The next line is there as soon as the continuation returns, with no frame run in
        // between.
        held!();
        Assert.Equal(["二行目。"], r.Pages);
        r.Say();
        Assert.Equal(["三行目。"], r.Pages);
        Assert.Equal(0, done);
    }

    [Fact]
    public void TheLineBeforeTheCloseClosesTheChapterOnceTypedWithoutAnAdvance()
    {
        Play([GameApp.S("最後の行。"), GameApp.End("x", "y")]);
        Assert.Null(r.F.Find("Button ギャラリーに戻る"));
        // Finishing the typing is enough to close the chapter: the ids are recorded and the way
        // out appears without an advance.
        r.Type();
        Assert.NotNull(r.F.Find("Button ギャラリーに戻る"));
        Assert.Equal("x,y", r.Pref("story"));
        Assert.Equal("x,y", r.Pref("storyCalled"));
        // A further advance and two seconds of frames must not close the chapter again or write
        // its ids twice.
        r.Advance();
        r.F.RunFor(2);
        Assert.Equal(1, r.F.Find("Button ギャラリーに戻る") == null ? 0 : 1);
        Assert.Equal("x,y", r.Pref("story"));
    }

    [Fact]
    public void AThenRunsOnceTypedAndAWaitingThenOnlyAfterTheAdvance()
    {
        var log = new List<string>();
        Action? held = null;
        Play(
        [
            new() { Line = "続きがある行。", Then = next => { log.Add("then"); held = next; } },
            new() { Line = "待つ行。", WaitThen = true, Then = next => { log.Add("wait"); next(); } },
            GameApp.S("終わり。"),
            GameApp.End("x"),
        ]);
        r.Type();
        Assert.Equal(["then"], log);
        Assert.Equal(["続きがある行。"], r.Pages);
        // The follow-up has started but not handed back, so an advance neither shows the next line
        // nor runs the follow-up a second time.
        r.Advance();
        Assert.Equal(["then"], log);
        held!();
        Assert.Equal(["待つ行。"], r.Pages);
        // With WaitThen set, a typed line is not enough; the follow-up runs on the advance after
        // it.
        r.Type();
        Assert.Equal(["then"], log);
        r.Advance();
        Assert.Equal(["then", "wait"], log);
        Assert.Equal(["終わり。"], r.Pages);
    }

    [Fact]
    public void AReplaySkipsPlainActionsAndFollowUpsAndWritesNothing()
    {
        var log = new List<string>();
        App.SetPref("story", "invite");
        Play(
        [
            GameApp.Do(next => { log.Add("plain"); next(); }),
            GameApp.Do(next => { log.Add("replayed"); next(); }, inReplay: true),
            new() { Line = "続き。", Then = next => { log.Add("then"); next(); } },
            new() { Line = "再生でも続く。", ThenInReplay = true, Then = next => { log.Add("kept"); next(); } },
            GameApp.S("最後の行。"),
            GameApp.End("contract"),
        ], replay: true);
        // Both actions came before the first line, so Play has already passed them: the one
        // without inReplay was skipped and left no entry.
        Assert.Equal(["replayed"], log);
        r.Type();
        // Its Then is skipped in a replay, so the line behaves like a plain one and stays until
        // the advance.
        Assert.Equal(["続き。"], r.Pages);
        r.Advance();
        // ThenInReplay lets the follow-up run once the line is typed, and its continuation brings
        // the last line without another advance.
        r.Type();
        Assert.Equal(["replayed", "kept"], log);
        Assert.Equal(["最後の行。"], r.Pages);
        r.Type();
        // Unlike a live run, a replay does not close on the typed last line. It waits for the
        // advance, then calls the continuation and leaves the stored chapters untouched.
        Assert.Equal(0, done);
        Assert.Null(r.F.Find("Button ギャラリーに戻る"));
        r.Advance();
        Assert.Equal(1, done);
        Assert.Equal("invite", r.Pref("story"));
        Assert.Equal("", r.Pref("storyCalled"));
    }

    [Fact]
    public void AReplaysSkipButtonAsksFirstAndEndsTheReplayOnce()
    {
        Play([GameApp.S("一行目。"), GameApp.S("二行目。"), GameApp.End("x")], replay: true);
        var skip = r.F.Shown("Button スキップ");
        // Clicking at the button's centre must hit the button itself and not something drawn over
        // it.
        Assert.Equal(skip, r.F.ClickAt(skip.WorldBounds.Center));
        Assert.NotNull(App.confirmation);
        Assert.Contains("部長の話をスキップしますか？", StoryRig.Texts(App.confirmation));
        // Cancelling leaves the replay running and its end uncounted, so the skip button can be
        // used again.
        r.F.Click("Button キャンセル");
        Assert.Null(App.confirmation);
        Assert.Equal(0, done);
        r.F.Click("Button スキップ");
        r.F.Click("Button スキップする");
        Assert.Equal(1, done);
        Assert.Equal("", r.Pref("story"));
    }

    [Fact]
    public void TheCloseCommitsFirstThenRecordsTheIdsInOrder()
    {
        string? seenAtCommit = null;
        Play(
        [
            GameApp.Do(next => { App.storyCommit = () => seenAtCommit = r.Pref("story"); next(); }),
            GameApp.S("最後の行。"),
            GameApp.End("ruler", "endA"),
        ]);
        r.Type();
        Assert.Equal("", seenAtCommit);
        Assert.Equal("ruler,endA", r.Pref("story"));
        Assert.Equal("ruler,endA", r.Pref("storyCalled"));
        // The commit is cleared once run, so a later close cannot save the same drawings again.
        Assert.Null(App.storyCommit);
        r.F.Click("Button タイトルに戻る");
        Assert.Equal("title", App.CurrentScreen);
        Assert.Equal(MusicPlayer.Pool.None, App.storyPool);
    }

    /// <summary>
    /// The endings lead to the title and other chapters back to the gallery, which is also where an
    /// id that no chapter has ends up.
    /// </summary>
    [Theory]
    [InlineData("heir", "gallery-hub", "ギャラリーに戻る")]
    [InlineData("endB", "title", "タイトルに戻る")]
    [InlineData("endC", "title", "タイトルに戻る")]
    [InlineData("endD", "title", "タイトルに戻る")]
    [InlineData("no-such-chapter", "gallery-hub", "ギャラリーに戻る")]
    public void EachCloseLeadsItsOwnWay(string id, string leadsTo, string label)
    {
        Play([GameApp.S("最後の行。"), GameApp.End(id)]);
        r.Type();
        Assert.True(App.Seen(id));
        var speaker = StoryRig.Child(Talk, "Speaker")!.GetComponent<RawImage>()!;
        // The closed chapter leaves the speaker on the stage but darkened, with the red channel
        // down to 0.26.
        Assert.Equal(0.26f, speaker.Color.r, 3);
        var button = r.F.Shown("Button " + label);
        Assert.Equal(button, r.F.ClickAt(button.WorldBounds.Center));
        Assert.Equal(leadsTo, App.CurrentScreen);
        Assert.Null(App.talk);
    }

    /// <summary>
    /// "keyuse" is the exception among the closes: typing its last line records it and goes
    /// straight to the "practice" screen, with no button to click.
    /// </summary>
    [Fact]
    public void TheSilverKeysChapterOpensTheBookAtTheKeyInsteadOfAButton()
    {
        Play([GameApp.S("最後の行。"), GameApp.End("keyuse")]);
        r.Type();
        Assert.Equal("practice", App.CurrentScreen);
        Assert.True(App.Seen("keyuse"));
        Assert.Null(r.F.Find("Button ギャラリーに戻る"));
    }

    /// <summary>
    /// An id without a chapter must not leave the player stuck. With no line to read it closes at
    /// once, is recorded as seen and called, and offers the way back.
    /// </summary>
    [Fact]
    public void AnUnknownChapterClosesAsItselfFromTheGallery()
    {
        App.ShowGalleryHub(null, true);
        App.StartStory("lost", false, null);
        r.F.Run();
        Assert.True(App.Seen("lost"));
        Assert.Contains("lost", App.PrefSet("storyCalled"));
        Assert.NotNull(r.F.Find("Button ギャラリーに戻る"));
    }

    [Fact]
    public void AChaptersMusicAndALinesMusicBecomeTheStorysPool()
    {
        App.ShowGalleryHub(null, true);
        // Starting the chapter sets its pool at once, before any frame runs; a line with Music of
        // its own replaces it below.
        App.StartStory("heir", false, null);
        Assert.Equal(MusicPlayer.Pool.StoryUneasy, App.storyPool);
        Play([new() { Line = "音楽の行。", Music = MusicPlayer.Pool.StoryRitual }, GameApp.End("x")]);
        Assert.Equal(MusicPlayer.Pool.StoryRitual, App.storyPool);
        // The story's pool also answers for the gallery screen, so the chapter's music holds while
        // that page is up.
        Assert.Equal(MusicPlayer.Pool.StoryRitual, App.MusicFor("gallery-hub"));
    }

    /// <summary>
    /// "keyuse" shares the pool of the opening chapter, and null, meaning no chapter, gives that
    /// pool too.
    /// </summary>
    [Theory]
    [InlineData("invite", MusicPlayer.Pool.Tutorial)]
    [InlineData("contract", MusicPlayer.Pool.StoryUneasy)]
    [InlineData("key", MusicPlayer.Pool.StoryUneasy)]
    [InlineData("ruler", MusicPlayer.Pool.StoryPlan)]
    [InlineData("endC", MusicPlayer.Pool.StoryPlan)]
    [InlineData("endA", MusicPlayer.Pool.StoryBattle)]
    [InlineData("endD", MusicPlayer.Pool.StoryBattle)]
    [InlineData("endB", MusicPlayer.Pool.StoryTrue)]
    [InlineData("keyuse", MusicPlayer.Pool.Tutorial)]
    [InlineData(null, MusicPlayer.Pool.Tutorial)]
    public void ChapterMusic(string? id, MusicPlayer.Pool pool) => Assert.Equal(pool, GameApp.ChapterMusic(id));
}
