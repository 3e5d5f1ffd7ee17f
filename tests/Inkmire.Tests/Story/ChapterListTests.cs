/*
 * Turns each beat of a chapter into one line of text and compares the lines with a table, so that
 * a changed flag, hook or mood shows as a readable difference. Describe builds the line, with Hook
 * for the stage hooks and Named for method names. The spoken text is not in the tables; separate
 * tests check the lines that vary with replay, earlier drawings or timeline. Such state must be
 * set on the app before a list is asked for, because the list is built from it. TrueAfterReveal
 * and EndDFrames, which alter finished lists, are tried on short lists made by hand.
 */
using System.Text;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>
/// Every chapter's beat list as a table: each beat's kind, mood, flags, hooks, music and page moods,
/// in and out of a replay, and the adaptations the lists go through once built.
/// </summary>
public sealed class ChapterListTests : IDisposable
{
    readonly StoryRig r = new();
    GameApp App => r.App;

    public void Dispose() => r.Dispose();

    /// <summary>
    /// One beat in a line: "end ids", "act" (+ when it also plays in a replay) with its method, or
    /// "line"/"narr" with its mood, then its flags (C clear, A alone, W wait, K keep, H no hide,
    /// R then in replay), its hooks (view, window, hole, stage and then, named when they are methods,
    /// with the wrappers a chapter put around its stage hooks),
    /// its music, page moods and speaker x.
    /// </summary>
    static string Describe(GameApp.Beat b)
    {
        // The order of the tests decides the kind: an ending id comes first, then a beat without a
        // line counts as an act, and whatever is left is spoken or narrated. Flags and hooks are
        // written only for that last kind, so the tables say nothing of them on an act.
        if (b.Finish != null) return "end " + b.Finish;
        if (b.Line == null) return (b.InReplay ? "act+" : "act") + Named(b.Act);
        var s = new StringBuilder(b.Narrate ? "narr " : "line ").Append(b.Mood);
        // The letters come in this fixed order, so a table has to write "CWKR" and not "CKWR".
        var flags = string.Concat(b.Clear ? "C" : "", b.Alone ? "A" : "", b.WaitThen ? "W" : "", b.KeepBackground ? "K" : "",
            b.NoHide ? "H" : "", b.ThenInReplay ? "R" : "");
        if (flags.Length > 0) s.Append(' ').Append(flags);
        if (b.View != null) s.Append(" view");
        if (b.Window != null) s.Append(" window");
        if (b.Hole != null) s.Append(" hole");
        Hook(s, b.Stage);
        if (b.Then != null) s.Append(" then").Append(Named(b.Then));
        if (b.Music != MusicPlayer.Pool.None) s.Append(' ').Append(b.Music);
        if (b.PageMoods != null) s.Append(" pages ").Append(string.Join("/", b.PageMoods));
        // 720 is the middle of the page and is left out; only a speaker standing elsewhere adds an
        // x.
        if (b.SpeakerX != 720) s.Append(" x").Append(b.SpeakerX);
        return s.ToString();
    }

    // A stage hook: a close-up, one of ending C's wrappers ("mood" noting the narration's mood, "drop"
    // dropping her figure) around the hook it runs, or a plain hook named when it is a method.
    static void Hook(StringBuilder s, Action<Element>? stage)
    {
        // A delegate's Target is the object its method runs on, which is how a wrapper or close-up
        // is told from a plain hook. The wrapper writes its word and hands on the hook inside, so
        // a wrapped close-up reads "drop close-up". A wrapper around nothing adds only its word.
        if (stage?.Target is GameApp.EndCHook wrap)
        {
            s.Append(wrap.Narration ? " mood" : " drop");
            Hook(s, wrap.Own);
        }
        else if (stage?.Target is GameApp.CloseUp close) s.Append(close.Push ? " close-up!" : " close-up");
        else if (stage != null) s.Append(" stage").Append(Named(stage));
    }

    /// <summary>
    /// The method name of a lambda begins with '&lt;', so it gives no name: a table shows "stage"
    /// alone for a lambda and "stage CountCopy" for a method. Turning one into the other changes
    /// the expected line.
    /// </summary>
    static string Named(Delegate? d) => d == null || d.Method.Name.StartsWith('<') ? "" : " " + d.Method.Name;

    /// <summary>
    /// The keys are the ids that Chapter takes, and a row's position is the beat's index. Other
    /// tests pick beats by index, such as invite 13, heir 4 and InviteBeats[3] in ChapterHookTests,
    /// so inserting a beat means checking those as well.
    /// </summary>
    static readonly Dictionary<string, string[]> Tables = new()
    {
        ["invite"] =
        [
            "line open KH view", "line open H view window hole stage x1104", "line normal AH view hole", "line normal AH window hole stage",
            "line normal AKH window hole", "line normal AH view window hole", "line normal AH window hole", "line normal AH view window hole",
            "line normal H view hole stage", "line open KH", "line normal KH", "line normal KH hole stage CountCopy then YesButton",
            "act", "line open KH", "end invite",
        ],
        ["contract"] =
        [
            "line open", "line normal", "line normal", "line normal", "line normal", "line normal", "line normal",
            "line normal pages normal/lick-human/lick-human", "line normal", "line open", "end contract",
        ],
        ["heir"] =
        [
            "line normal", "line normal", "line lick-human", "line normal", "line open", "act Sketch", "line open", "line normal",
            "line normal", "line normal", "line normal then RiggedChoice", "line evil stage RevealTentacles StoryContract",
            "line tentacle", "line lick", "line tentacle", "line tentacle", "line tentacle", "end heir",
        ],
        ["key"] =
        [
            "line tentacle", "line tentacle", "act+", "act+ KeyLift", "line tentacle C x1010", "act+ FadeKeyPage", "line tentacle C", "end key",
        ],
        ["ruler"] =
        [
            "line tentacle", "line tentacle", "line tentacle", "line tentacle", "line tentacle", "line lick", "line tentacle", "line tentacle",
            "act+", "line true-open close-up!", "line true-open close-up", "line true-normal close-up", "line true-open close-up",
            "line true close-up", "line true-reach close-up", "narr true-reach window stage BottomNarration then RulerChoice",
        ],
        ["endA"] =
        [
            "act", "line true-normal", "narr true CA stage SealThreat StoryBattle", "narr true CA stage SealThreat", "act", "act+ SealCast",
            "line true-surprised stage SealBind", "act+ SealBreak", "line panic stage SealLinger", "line surprised stage SealAfter",
            "line pout", "narr normal A", "act+ EndARecord", "end ruler,endA",
        ],
        ["endB"] =
        [
            "act", "line true-reach", "line true-open CWKR stage PrepareUnmarkedBook then SignChoice x1010", "act+ CarveMark",
            "line true-open C stage PlaceMarkShadow x1010", "line true-reach stage", "narr true-reach CA stage RitualReachStage StoryRitual",
            "act+ FadeStage", "line true-open StoryAftermath pages true-open/true-reach/true-reach", "line true-normal", "line true-open",
            "act+", "line true-surprised", "line true-lick", "line true-reach", "line true-normal", "line true-open", "end ruler,endB",
        ],
        ["keyuse"] =
        [
            "line true-normal", "line true-normal", "act+ Materialize", "narr normal K", "act+", "narr normal CAK", "act+ KeyGuide", "end keyuse",
        ],
        ["endC"] =
        [
            "line normal", "line normal", "line lick-human", "line evil-human", "act+", "line true-reach drop stage EndCDominate",
            "narr true-reach CA mood stage EndCResist", "line true-panic drop close-up", "narr true-panic CA mood stage EndCBehind",
            "narr true-panic CA mood stage EndCBehind", "act", "act PortraitBind", "line true-panic C drop stage PortraitHold",
            "line true-panic C drop stage EndCAbsorb", "act+ EndCRevert",
            "line panic C", "line normal C StoryReturn", "line normal C", "line normal", "line open", "act+ EndCRecord", "end endC",
        ],
        ["endD"] =
        [
            "line true C stage EndDBackdropStage StoryBattle", "line true-lick C pages true-lick/true", "act+ EndDInvocation", "act+ EndDPushBack",
            "line true C", "line true-normal C", "line true-reach C", "line true-normal C", "line true-lick C pages true-lick/true-normal", "act",
            "act+ ThothPortraitShow", "line true-surprised C x1010", "line true-normal C x1010", "line true-open C x1010",
            "line true-open C x1010", "act+ EndDRecord", "end endD",
        ],
    };

    /// <summary>
    /// The count is held apart from the table, so a beat dropped from both the list and the table
    /// still fails.
    /// </summary>
    [Theory]
    [InlineData("invite", 15)]
    [InlineData("contract", 11)]
    [InlineData("heir", 18)]
    [InlineData("key", 8)]
    [InlineData("ruler", 16)]
    [InlineData("endA", 14)]
    [InlineData("endB", 18)]
    [InlineData("keyuse", 8)]
    [InlineData("endC", 22)]
    [InlineData("endD", 17)]
    public void EachListIsItsTable(string id, int count)
    {
        foreach (var replay in new[] { false, true })
        {
            // Set before Chapter is called. One table serves both passes, so a replay may change a
            // beat's words but nothing that Describe prints.
            App.storyReplay = replay;
            var beats = App.Chapter(id);
            Assert.Equal(count, beats.Length);
            Assert.Equal(Tables[id], beats.Select(Describe).ToArray());
        }
    }

    /// <summary>
    /// The index is that of the beat whose words change: endB uses 1 because its beat 0 is an act.
    /// The {0} is expected as it stands, since the list holds the text before the name is put in.
    /// </summary>
    [Theory]
    [InlineData("invite", 0, "あ、{0}、来てくれたのね！\n最初にギャラリーの使い方を説明するわね。", "じゃあ、ギャラリーについて説明するわね！")]
    [InlineData("invite", 13, "ありがとう！　あなたなら、きっとできると思うわ。", "あなたなら、きっとできると思うわ。")]
    [InlineData("contract", 0, "ありがとう。この前の話の続きをしましょうか。", "この前の話の続きをしましょうか。")]
    [InlineData("heir", 0, "ありがとう。実は、まだ話していないことがあるの。", "実は、まだ話していないことがあるの。")]
    [InlineData("key", 0, "ありがとう。今のあなたなら、描いたものを呼び出せるかもしれないわ。", "今のあなたなら、描いたものを呼び出せるかもしれないわ。")]
    [InlineData("ruler", 0, "ありがとう！　それにしても……{0}、本当に強くなったわね。そろそろ私の計画を実行するときが来たわ。",
        "それにしても……{0}、本当に強くなったわね。そろそろ私の計画を実行するときが来たわ。")]
    [InlineData("endB", 1, "ありがとう！　一緒にこの世界を治めましょう。でも、その前にひとつだけ。", "一緒にこの世界を治めましょう。でも、その前にひとつだけ。")]
    [InlineData("keyuse", 0, "ありがとう。銀の鍵で、もう一度試してみたいことがあるの。", "銀の鍵で、もう一度試してみたいことがあるの。")]
    public void OpeningLinesAreLongerOutsideAReplay(string id, int beat, string first, string replayed)
    {
        App.storyReplay = false;
        Assert.Equal(first, App.Chapter(id)[beat].Line);
        App.storyReplay = true;
        Assert.Equal(replayed, App.Chapter(id)[beat].Line);
    }

    [Fact]
    public void EveryInviteBeatKeepsItsWindowUnhidden() => Assert.All(App.InviteBeats, b => Assert.True(b.NoHide));

    /// <summary>
    /// The ancestor's page counts as filled when its id is in the storyOpened preference, which
    /// must be set before HeirBeats is read.
    /// </summary>
    [Theory]
    [InlineData(false, "あ、そうだ！　{0}、ここまでたくさん描いてくれたお礼に、今度は私があなたの似顔絵を描いてあげる！")]
    [InlineData(true, "あ、そうだ！　{0}、前におじいさまの挿絵を描いてくれたでしょう？　そのお礼に、今度は私があなたの似顔絵を描いてあげる！")]
    public void HeirNamesTheAncestorDrawingOnlyWhenItsPageIsFilled(bool drawn, string line)
    {
        if (drawn) App.SetPref("storyOpened", "ent_abdul_alhazred");
        Assert.Equal(line, App.HeirBeats[4].Line);
    }

    /// <summary>
    /// Only timeline A turns the first two beats into narration, with the thanks gone and the plain
    /// mood. B and an empty timeline give the spoken form that the keyuse table lists.
    /// </summary>
    [Theory]
    [InlineData("A", true)]
    [InlineData("B", false)]
    [InlineData("", false)]
    public void KeyuseOpensAloneOnTimelineA(string timeline, bool alone)
    {
        App.Timeline = timeline;
        var beats = App.KeyUseBeats;
        Assert.All(beats.Take(2), b => Assert.Equal(alone, b.Narrate));
        Assert.Equal(alone ? "銀の鍵で、もう一度試してみたいことがある。" : "ありがとう。銀の鍵で、もう一度試してみたいことがあるの。", beats[0].Line);
        Assert.Equal(alone ? "normal" : "true-normal", beats[1].Mood);
    }

    /// <summary>
    /// An act that passes straight on; the argument decides whether Describe writes "act+" or
    /// "act".
    /// </summary>
    static GameApp.Beat Act(bool inReplay) => GameApp.Do(next => next(), inReplay);

    /// <summary>
    /// Only an act that also plays in a replay counts as the reveal, so the two true lines before
    /// it stay bare although an act lies between them. After it the first true line gets the
    /// pushing close-up and later ones a still one, while the normal line gets none.
    /// </summary>
    [Fact]
    public void TrueAfterRevealFramesTrueLinesAfterTheFirstReplayedActPushingOnlyUntilAStagedBeat()
    {
        Action<Inkmire.Engine.Element> own = _ => { };
        var beats = new[]
        {
            GameApp.S("前", "true"), Act(false), GameApp.S("前2", "true-open"), Act(true), GameApp.S("一", "true-open"),
            GameApp.S("二", "normal"), GameApp.S("三", "true"), new GameApp.Beat { Line = "自前", Mood = "true", Stage = own },
            GameApp.S("四", "true-reach"), GameApp.End("x"),
        };
        Assert.Same(beats, App.TrueAfterReveal(beats));
        Assert.Equal(["line true", "act", "line true-open", "act+", "line true-open close-up!", "line normal", "line true close-up",
            "line true stage", "line true-reach close-up", "end x"], beats.Select(Describe).ToArray());
        // A beat that brings its own stage hook keeps it.
        Assert.Same(own, beats[7].Stage);

        // Here the first line after the reveal is staged already, so the push is used up and the
        // true line behind it gets a still close-up.
        var staged = new[] { Act(true), new GameApp.Beat { Line = "自前", Mood = "true", Stage = own }, GameApp.S("後", "true") };
        App.TrueAfterReveal(staged);
        Assert.Equal("line true close-up", Describe(staged[2]));
    }

    [Fact]
    public void EndDFramesClearsEveryLineAndPutsTheBackdropOnTheFirst()
    {
        var beats = new[] { GameApp.S("一", "true"), Act(true), GameApp.N("二"), GameApp.End("endD") };
        Assert.Same(beats, App.EndDFrames(beats));
        // Only lines and narration are given the clear flag; the act and the ending stay as they
        // were. The list is changed in place and returned, as NotNull or Same checks on it rely
        // on.
        Assert.Equal(["line true C stage EndDBackdropStage", "act+", "narr normal C", "end endD"], beats.Select(Describe).ToArray());

        // The backdrop goes on the first beat only if that is a line. Here an act comes first, so
        // neither it nor the line after it gets a stage hook.
        var opening = new[] { Act(true), GameApp.S("一") };
        App.EndDFrames(opening);
        Assert.Null(opening[0].Stage);
        Assert.Null(opening[1].Stage);
    }

    /// <summary>
    /// The adaptations write into the beats themselves, so a beat shared between two calls would
    /// carry the changes of one playing into the next.
    /// </summary>
    [Fact]
    public void EveryListIsMadeAnewEachTime()
    {
        foreach (var id in Tables.Keys) Assert.NotSame(App.Chapter(id)[0], App.Chapter(id)[0]);
    }
}
