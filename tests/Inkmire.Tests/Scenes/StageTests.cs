/*
 * Checks the parts from which story scenes are put together: the president's portrait for a mood,
 * the stages, room and talk stacked in the talk layer, narration styling, ruby text and scene
 * coroutines. Every test starts on the gallery hub, which provides the talk layer. ChooseTrueForm
 * writes the three preferences that decide whether Face swaps in the true form, and Order reads
 * the layer's live children from back to front. Destroyed elements and stopped scenes are checked
 * after Run has let a frame pass.
 */
using System.Collections;
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The president's faces, the stage builders on the talk layer, the persistent room, narration styling and the scene runs.</summary>
public sealed class StageTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public StageTests()
    {
        app = f.BootOnGalleryHub();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The defaults are the combination in which the true form is both selectable and chosen; the
    /// theory below varies one argument at a time to switch it off.
    /// </summary>
    void ChooseTrueForm(bool seen = true, string timeline = "B", string chosen = "1")
    {
        app.SetPref("story", seen ? "invite,endB" : "invite");
        app.SetPref("storyTimeline", timeline);
        app.SetPref("trueForm", chosen);
    }

    [Theory]
    [InlineData("normal", "Normal", "InhumanNormal")]
    [InlineData("open", "Open", "InhumanOpen")]
    [InlineData("surprised", "Surprised", "InhumanSurprised")]
    [InlineData("panic", "Panic", "InhumanPanic")]
    [InlineData("pout", "Pout", "InhumanPanic")]
    [InlineData("evil", "TentacleEvil", "TentacleEvil")]
    [InlineData("lick", "TentacleLick", "TentacleLick")]
    [InlineData("tentacle", "Tentacle", "Tentacle")]
    [InlineData("story-open", "Open", "Open")]
    [InlineData("true", "Inhuman2", "Inhuman2")]
    [InlineData("true-reach", "InhumanReach", "InhumanReach")]
    [InlineData("evil-human", "Evil", "Evil")]
    [InlineData("lick-human", "Lick", "Lick")]
    [InlineData("no-such", "Normal", "Normal")]
    [InlineData(null, "Normal", "Normal")]
    public void EachMoodHasItsFaceAndTheTrueFormReplacesTheHumanOnes(string? mood, string human, string chosen)
    {
        // The human face has to be read before ChooseTrueForm changes the preferences. Moods such
        // as "story-open" and "evil-human" name the same picture in both columns, so they keep it
        // whatever the setting, as do unknown and null moods, which fall back to Normal.
        Assert.Equal("President_" + human, app.Face(mood)!.Name);
        ChooseTrueForm();
        Assert.True(app.TrueFormChosen);
        Assert.Equal("President_" + chosen, app.Face(mood)!.Name);
    }

    [Theory]
    [InlineData(true, "B", "1", true, true)]
    [InlineData(true, "B", "", true, false)]
    [InlineData(true, "A", "1", false, false)]
    [InlineData(false, "B", "1", false, false)]
    public void TheTrueFormIsSelectableAfterEndingBOnItsTimelineAndChosenBySetting(bool seen, string timeline, string chosen, bool selectable, bool on)
    {
        ChooseTrueForm(seen, timeline, chosen);
        // An empty choice on timeline B leaves the form selectable but off, while a stored "1" has
        // no effect on timeline A or before ending B.
        Assert.Equal(selectable, app.TrueFormSelectable);
        Assert.Equal(on, app.TrueFormChosen);
        Assert.Equal(on ? "President_InhumanOpen" : "President_Open", app.Face("open")!.Name);
    }

    [Fact]
    public void FacesAreLoadedOnceAndAgainWhenDestroyedAndAMissingOneIsNone()
    {
        var first = app.Face("open")!;
        // Two moods that lead to the same picture share one texture, so the store goes by picture
        // and not by mood.
        Assert.Same(first, app.Face("story-open"));
        first.Destroy();
        // A texture destroyed from outside must not be handed out again, so Face loads a fresh
        // one.
        var again = app.Face("open")!;
        Assert.NotSame(first, again);
        Assert.False(again.IsDestroyed);
        f.MissingPictures.Add("UI/President_Pout");
        Assert.Null(app.Face("pout"));
    }

    [Fact]
    public void AStandInShowsAMoodWhereTheBottomTalksPortraitStands()
    {
        var r = app.StandIn(app.page!, "panic")!;
        Assert.Equal("Stand-in", r.Element.Parent!.Name);
        Assert.Equal("President_Panic", r.Texture!.Name);
        Assert.Equal(new Vector2(462, -114), r.Element.AnchoredPosition);
        app.president = null;
        Assert.Null(app.StandIn(app.page!, "panic"));
        Assert.Single(app.page!.Children, c => c.Name == "Stand-in" && c.ActiveSelf);
    }

    /// <summary>
    /// Names of the talk layer's children that are active and not destroyed, in drawing order: the
    /// first is furthest back.
    /// </summary>
    List<string> Order() => app.talkLayer!.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).Select(c => c.Name).ToList();

    [Fact]
    public void StagesKeepTheTalkLayersOrderWithOneRoom()
    {
        app.Talk(["前の話。"], null, GameApp.TalkBottom);
        int closed = 0;
        app.Confirm("本当に？", "はい", null, cancelAction: () => closed++);
        app.bookTurn = _ => { };
        // Starting a stage clears whatever was open: it cancels the question through its cancel
        // action, drops the page-turn handler, closes the talk and empties the backlog.
        var front = app.EndingStage("Threat");
        Assert.Equal(1, closed);
        Assert.Null(app.bookTurn);
        Assert.Null(app.talk);
        Assert.Empty(app.backlog);
        Assert.Same(front, app.endDStage);
        Assert.Equal(["Ending room", "Threat"], Order());
        Assert.Equal(["Ground", "Book light"], front.Children.Select(c => c.Name));
        var ground = front.Children[0].GetComponent<Image>()!;
        // The ground takes pointer hits, so clicks do not reach what lies under the stage.
        Assert.True(ground.RaycastTarget);
        Assert.Equal(GameApp.StageGround, ground.Color);

        app.EndingStage("Binding");
        f.Run();
        Assert.True(front.IsDestroyed);
        Assert.Equal(["Ending room", "Binding"], Order());

        app.Talk(["話。"], null, GameApp.TalkBottom);
        // In contrast to EndingStage, StageBehind leaves the open talk alone and slips in between
        // the room and the talk, replacing the stage that was there.
        var behind = app.StageBehind("Wall", new Color(0.1f, 0.1f, 0.1f, 1));
        f.Run();
        Assert.Equal(["Ending room", "Wall", "Talk"], Order());
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), behind.Children[0].GetComponent<Image>()!.Color);

        app.ConqueredBackdrop();
        f.Run();
        Assert.Equal(["Ending room", "Conquered world", "Talk"], Order());
        Assert.Equal("EndDBackdrop", app.endDStage!.Children[0].Name);
        // The second child is drawn over the backdrop picture, so it has to be clear for the
        // picture to show.
        Assert.Equal(Color.Clear, app.endDStage.Children[1].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void TheRoomIsKeptFromTheStageThenFromTheTalkAndOnlyOnce()
    {
        // Nothing to keep: no stage backdrop, no talk room.
        app.Talk(["話。"], null, GameApp.TalkBottom);
        app.KeepStageRoom();
        Assert.DoesNotContain("Ending room", Order());

        // The talk's own room becomes the persistent room and survives the talk.
        app.Talk(["話。"], null, GameApp.TalkBottom, bareRoom: true);
        var room = app.talk!.Children[0];
        app.CloseStageTalk();
        f.Run();
        Assert.False(room.IsDestroyed);
        // The room is moved and not copied: the same element changes parent and name and goes to
        // index 0, behind everything else in the layer.
        Assert.Same(app.talkLayer, room.Parent);
        Assert.Equal("Ending room", room.Name);
        Assert.Equal(0, room.SiblingIndex);
        // One line from each of the two talks: closing this way keeps the backlog, whereas
        // EndingStage empties it.
        Assert.Equal(2, app.backlog.Count);

        // A stage's first screen-filling picture wins over the talk's, and retires the old room.
        var stage = app.StageBehind("Scene", Color.Clear);
        var picture = app.Layer(stage, "EndDBackdrop").Element;
        app.Talk(["話。"], null, GameApp.TalkBottom, bareRoom: true);
        app.KeepStageRoom();
        f.Run();
        Assert.True(room.IsDestroyed);
        Assert.Same(app.talkLayer, picture.Parent);
        Assert.Equal("Ending room", picture.Name);
        Assert.True(Order().Count(n => n == "Ending room") == 1, string.Join(",", Order()));

        // With nothing new to keep the room stays.
        app.CloseTalk(true);
        app.KeepStageRoom();
        f.Run();
        Assert.False(picture.IsDestroyed);
    }

    [Fact]
    public void WithoutATalkLayerTheRoomIsNotKept()
    {
        app.Begin("settings");
        f.Run();
        app.Talk(["話。"], null, GameApp.TalkBottom, bareRoom: true);
        app.KeepStageRoom();
        // The settings page has no layer to move the room to, so it stays in the talk under its
        // own name.
        Assert.Equal("BackdropTalk", app.talk!.Children[0].Name);
    }

    [Fact]
    public void NarrationOverAScene()
    {
        app.Talk(["語り。"], null, GameApp.TalkBottom);
        var message = app.talk!.Children.First(c => c.Name == "Message");
        app.BareNarration(app.talk, true);
        Assert.Equal(new Color(0, 0, 0, 0.68f), message.GetComponent<Image>()!.Color);
        var label = message.GetComponentInChildrenOf<TextGraphic>();
        Assert.Equal(GameUI.Muted, label.Color);
        var shadow = label.GetComponent<DropShadow>()!;
        Assert.Equal(new Vector2(0, -2), shadow.Offset);
        Assert.Equal(GameUI.Cream, message.Find("Next")!.GetComponent<Image>()!.Color);

        var log = app.talk.Children.First(c => c.Name == "Button ログ");
        // Both heights are read first, because BottomNarration moves the message and the log
        // button together. A message at −600 would drop by 40 to −640, and the button by the same
        // 40.
        float y0 = message.AnchoredPosition.Y, logY = log.AnchoredPosition.Y;
        app.BottomNarration(app.talk);
        Assert.Equal(-640, message.AnchoredPosition.Y);
        Assert.Equal(logY - (y0 + 640), log.AnchoredPosition.Y);
        // The dark panel that BareNarration laid behind the text is transparent again at the
        // bottom.
        Assert.Equal(0, message.GetComponent<Image>()!.Color.a);
    }

    [Fact]
    public void PicturesAndGroups()
    {
        var texture = new Texture(2, 2);
        var r = app.EndingImage(app.page!, "Mark", texture, 10, 20, 30, 40);
        Assert.Same(texture, r.Texture);
        Assert.False(r.RaycastTarget);
        Assert.Equal(new Vector2(10, -20), r.Element.AnchoredPosition);
        var group = GameApp.EndingGroup(r.Element);
        // A second call finds the group already on the element and does not add another.
        Assert.Same(group, GameApp.EndingGroup(r.Element));
    }

    [Fact]
    public void BookTextUsesTheBookFontAndRubySpacing()
    {
        var plain = app.Book("魔導書《まどうしょ》を開く", 400, 28, out var spans, out var line);
        // The reading between the brackets leaves the plain text and comes back as a span; its
        // presence widens the line spacing from 1.25 to 1.6 to make room above the words.
        Assert.Equal("魔導書を開く", plain);
        Assert.Single(spans);
        Assert.Equal(1.6f, line);
        app.Book("ただの文。", 400, 28, out spans, out line);
        Assert.Empty(spans);
        Assert.Equal(1.25f, line);
    }

    /// <summary>
    /// A scene with a nested coroutine and one real wait: marks 1 to 3 need no frame, and mark 4
    /// comes after the yield of null.
    /// </summary>
    IEnumerator Scene(List<string> log, string name)
    {
        log.Add(name + " 1");
        yield return Steps(log, name);
        log.Add(name + " 3");
        yield return null;
        log.Add(name + " 4");
    }

    static IEnumerator Steps(List<string> log, string name)
    {
        log.Add(name + " 2");
        yield break;
    }

    [Fact]
    public void ASceneRunStopsWhenTheNextOneStartsOrThePageChanges()
    {
        var log = new List<string>();
        app.Direct(Scene(log, "a"));
        // Direct runs the scene up to its first real wait before returning, straight through the
        // nested steps, so three marks stand before any frame has run.
        Assert.Equal(["a 1", "a 2", "a 3"], log);
        app.Direct(Scene(log, "b"));
        f.Run(3);
        Assert.DoesNotContain("a 4", log);
        Assert.Contains("b 4", log);

        log.Clear();
        app.Direct(Scene(log, "c"));
        app.Begin("title");
        f.Run(3);
        // The log was cleared first, so this exact list shows that the page change stopped the
        // scene at its wait.
        Assert.Equal(["c 1", "c 2", "c 3"], log);
    }

    [Fact]
    public void ASpreadPieceShowsThePartOfTheSpreadUnderIt()
    {
        var piece = app.SpreadPiece(app.page!, "Left page", 84, 134, 622, 728, false);
        // The numbers describe a spread at (60, 118) of size 1300 by 760. The piece starts 84 − 60
        // = 24 across, and its bottom edge is 134 + 728 = 862 down; since v counts from the
        // bottom, that gives 1 − 744/760, about 0.021.
        Assert.Equal(new Engine.Rect(24 / 1300f, 1 - (862 - 118) / 760f, 622 / 1300f, 728 / 760f), piece.UvRect);
        var right = app.SpreadPiece(app.page!, "Right page", 714, 134, 622, 728, true, new Texture(2, 2), new Engine.Rect(0, 0, 1, 1));
        Assert.Equal(new Vector2(1, 1), right.Element.Pivot);
        // With the pivot on the right edge, the position is that edge, 714 + 622 = 1336, and the
        // piece still covers the same area.
        Assert.Equal(new Vector2(714 + 622, -134), right.Element.AnchoredPosition);
        Assert.Equal(new Engine.Rect(0, 0, 1, 1), right.UvRect);
    }
}
