/*
 * Checks the scenery around a story talk by calling the staging methods directly, without playing
 * a chapter. The constructor opens the gallery hub and gives its page one visible part, one part
 * already switched off, and a talk layer. The tests then prepare, change and clear the scene, and
 * look at which of these are active, which children the talk layer has, and what state the
 * application keeps.
 */
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>Hiding the page behind the story, the room and the ending D backdrop, the portrait's glide and greying, and the end of all staging.</summary>
public sealed class StoryStagingTests : IDisposable
{
    readonly StoryRig r = new();
    GameApp App => r.App;
    Element shown = null!, hidden = null!;

    public StoryStagingTests()
    {
        App.ShowGalleryHub(null, true);
        shown = App.ui.Rect(App.page!, "Shown part", 0, 0, 10, 10);
        hidden = App.ui.Rect(App.page!, "Hidden part", 0, 0, 10, 10);
        // Switched off before any staging, so the tests can tell a part hidden by the story from
        // one that was off already.
        hidden.SetActive(false);
        // The layer is a child of the same page as the two parts, so hiding the page's content has
        // to spare it.
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
    }

    public void Dispose() => r.Dispose();

    /// <summary>
    /// Destroyed children are left out, so a removed room does not count even while it is still
    /// listed.
    /// </summary>
    int Rooms => App.talkLayer!.Children.Count(c => c.Name == "Ending room" && !c.IsDestroyed);

    [Fact]
    public void PreparingTwiceHidesOnceAndMakesOneRoomAndRestoringLeavesWhatWasOffOff()
    {
        App.PrepareStoryScene();
        // The second call must not record again; the count is taken between the two calls to show
        // that.
        int recorded = App.storyHiddenGallery.Count;
        App.PrepareStoryScene();
        Assert.Equal(recorded, App.storyHiddenGallery.Count);
        Assert.Equal(1, Rooms);
        // The room has to be the layer's first child, ahead of whatever the talk adds later.
        Assert.Same(App.talkLayer!.Children[0], StoryRig.Child(App.talkLayer, "Ending room"));
        Assert.False(shown.ActiveSelf);
        // Only parts that were active are recorded, which is how restoring knows to leave this one
        // off.
        Assert.DoesNotContain(hidden, App.storyHiddenGallery);
        Assert.True(App.talkLayer.ActiveSelf);

        App.RestoreStoryGallery();
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Empty(App.storyHiddenGallery);
    }

    [Fact]
    public void TheFirstChapterKeepsTheGalleryInSight()
    {
        // The flag has to be set before preparing, which reads it to decide whether to hide the
        // page and build a room.
        App.storyShowsGallery = true;
        App.PrepareStoryScene();
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0, Rooms);
    }

    [Fact]
    public void MovingWithoutAPortraitOnlyNotesThePlace()
    {
        App.storySpeakerX = 720;
        // No talk is open yet, so only the number changes; the next talk places its portrait
        // there.
        App.MoveSpeaker(400);
        Assert.Equal(400f, App.storySpeakerX);
        App.Talk(["行。"], null, GameApp.TalkBottom);
        App.MoveSpeaker(900);
        var slide = StoryRig.Child(App.talk, "Speaker")!.GetComponent<Slide>()!;
        float w = StoryRig.Child(App.talk, "Speaker")!.Rect.Size.X;
        // The place is the portrait's centre, while the slide works on its left edge: a portrait
        // 300 wide moving from 400 to 900 slides from 250 to 750.
        Assert.Equal(400 - w / 2, slide.From.X, 2);
        Assert.Equal(900 - w / 2, slide.To.X, 2);
    }

    [Fact]
    public void TheEndDBackdropReplacesTheRoomOnceAndPassingItLetsTheRoomBack()
    {
        App.PrepareStoryScene();
        App.ShowEndDBackdrop();
        var first = App.storyBackdrop;
        App.ShowEndDBackdrop();
        // A second call keeps the existing backdrop, so repeated calls do not stack them.
        Assert.Same(first, App.storyBackdrop);
        Assert.Equal(0, Rooms);
        Assert.Same(App.talkLayer!.Children.First(c => !c.IsDestroyed), first!.Element);

        App.DarkenScene(false);
        Assert.Null(App.storyBackdrop);
        // Either way of taking the old backdrop out of sight is accepted.
        Assert.True(first.Element.IsDestroyed || !first.Element.ActiveSelf);
        Assert.Equal(1, Rooms);
    }

    [Fact]
    public void DimmingLeavesAMissingPortraitOrHideButtonAlone()
    {
        // Called with no talk at all, then with a narration that has no speaker; neither may
        // throw.
        App.DimSpeaker();
        App.Talk(["語り。"], null, GameApp.TalkBottom, name: "");
        App.DimSpeaker();
        Assert.False(App.talking!.CanHide);

        App.Talk(["行。"], null, GameApp.TalkBottom, bareRoom: true);
        Assert.True(App.talking!.CanHide);
        // Dimming also withdraws the right to hide the talk, so its button goes along with the
        // portrait's brightness.
        App.DimSpeaker();
        Assert.False(App.talking.CanHide);
        Assert.Null(StoryRig.Child(App.talk, "Button 隠す"));
        Assert.Equal(0.26f, StoryRig.Child(App.talk, "Speaker")!.GetComponent<RawImage>()!.Color.r, 3);
    }

    [Fact]
    public void ClearingEndsEveryPartOfTheStagingInOrder()
    {
        App.PrepareStoryScene();
        App.endDStage = App.ui.Rect(App.talkLayer!, "True form room", 0, 0, 1440, 900);
        Assert.True(App.SceneryStage);
        // Kept in a local because clearing sets the field to null, and the element itself must
        // still be checked.
        var stage = App.endDStage;
        App.storyBookEnding = true;
        App.storyTrueFramed = true;
        int generation = App.endDGeneration;
        App.ClearStoryScene();
        Assert.Equal(generation + 1, App.endDGeneration);
        Assert.True(shown.ActiveSelf);
        Assert.True(stage.IsDestroyed);
        Assert.Null(App.endDStage);
        Assert.False(App.storyBookEnding || App.storyTrueFramed);
        Assert.Equal(0, Rooms);
        Assert.False(App.SceneryStage);
    }

    [Fact]
    public void AClearStopsARunningScene()
    {
        int steps = 0;
        System.Collections.IEnumerator Scene()
        {
            // The scene never ends by itself, so the count can stand still only if the clear
            // stopped it.
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        App.Direct(Scene());
        r.F.Run(3);
        int before = steps;
        App.ClearStoryScene();
        r.F.Run(3);
        // One step more is allowed for a resumption already due when the clear came.
        Assert.InRange(steps, before, before + 1);
    }
}
