/*
 * Follows a drawing that a chapter asks for, from the request to the picture on the stage.
 * StoryDraw opens the prompt page and leaves a callback in storyDrawing, which later receives the
 * PNG and returns to a new gallery entrance. Keep holds the saving back in storyCommit until
 * FinishStory runs it, while Redraw writes to the store directly. ShowDrawn puts storyPng on the
 * talk layer and calls its continuation after a wait, so tests that use it build the entrance and
 * that layer first.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Story;

/// <summary>Story drawings: the request with no way back, keeping until the close, saving at once, and showing the picture on the stage.</summary>
public sealed class StoryDrawingTests : IDisposable
{
    readonly StoryRig r = new();
    GameApp App => r.App;

    public void Dispose() => r.Dispose();

    /// <summary>
    /// Gives an opaque grey picture of 512 by 512. The shade tells pictures apart, and one test
    /// reads it back from the decoded pixels.
    /// </summary>
    static byte[] Png(byte shade)
    {
        var pixels = new Color32[512 * 512];
        Array.Fill(pixels, new Color32(shade, shade, shade, 255));
        return new Texture(512, 512, pixels).EncodePng();
    }

    [Fact]
    public void ARequestHasNoWayBackAndHandsThePictureToTheChapterOnAFreshEntrance()
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        App.Talk(["描いてみて。"], null, GameApp.TalkBottom);
        var got = new List<byte[]>();
        App.StoryDraw("ent_silver_key", got.Add, 0, pen: true, clean: true);
        r.F.Run();
        Assert.Equal("practice-prompt", App.CurrentScreen);
        Assert.Null(r.F.Find("Button 戻る"));
        Assert.True(App.storyPen && App.storyClean);
        Assert.Equal("oil", App.practiceMode);
        // The line spoken before the request must still be found in the backlog after the talk
        // page has been replaced.
        Assert.Contains(App.backlog, e => e.text.Contains("描いてみて。", StringComparison.Ordinal));
        // Escape is tried besides the missing back button, since either could offer a way out of
        // the request.
        r.F.Tap(Key.Escape);
        Assert.Equal("practice-prompt", App.CurrentScreen);

        // What the completion page does with a story drawing.
        var hand = App.storyDrawing!;
        // The field is cleared before the callback runs, so the request no longer stands when the
        // chapter takes over again.
        App.storyDrawing = null;
        var png = Png(90);
        hand(png);
        r.F.Run();
        Assert.Equal("gallery-hub", App.CurrentScreen);
        Assert.NotNull(App.talkLayer);
        Assert.False(App.storyPen || App.storyClean);
        Assert.Single(got);
        // The chapter gets the very same array, and the empty store shows that handing a picture
        // over does not save it; that takes Keep.
        Assert.Same(png, got[0]);
        Assert.Empty(App.store.List());
    }

    [Theory]
    [InlineData(false, "gallery-hub")]
    [InlineData(true, "practice")]
    public void AbandoningARequestClearsItAndLeavesForTheEntranceOrTheContractPage(bool redrawing, string screen)
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        // The callback fails the test if it runs, because an abandoned request must never deliver
        // a picture.
        App.StoryDraw("ent_contract_sign", _ => Assert.Fail("an abandoned drawing reached the chapter"), 0, pen: true, clean: true);
        App.contractRedrawing = redrawing;
        int generation = App.endDGeneration;
        App.AbortStory();
        r.F.Run();
        Assert.Null(App.storyDrawing);
        Assert.False(App.storyPen || App.storyClean || App.contractRedrawing);
        Assert.Equal(screen, App.CurrentScreen);
        // Abandoning a chapter's request raises the generation by one; abandoning a redraw of the
        // contract leaves it as it was.
        Assert.Equal(redrawing ? generation : generation + 1, App.endDGeneration);
    }

    [Fact]
    public void AKeptDrawingIsSavedAndItsPageFilledOnlyWhenTheChapterCloses()
    {
        App.Keep("ent_silver_key", Png(40), 0);
        // A second Keep before the close must add to the pending commit, not replace it: both
        // works are saved, and storyOpened lists them in the order they were kept.
        App.Keep("ent_elder_sign", Png(60), 0);
        Assert.Empty(App.store.List());
        Assert.Equal("", r.Pref("storyOpened"));
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        App.FinishStory(["key"]);
        var saved = App.store.List();
        Assert.Equal(2, saved.Count);
        Assert.All(saved, w => Assert.Equal("oil", w.mode));
        Assert.Equal("ent_silver_key,ent_elder_sign", r.Pref("storyOpened"));
        Assert.Contains("ent_silver_key", App.FilledPages());
    }

    [Fact]
    public void AFailedKeepShowsTheNoticeAndStillFillsThePage()
    {
        // Putting a plain file where the store's folder was makes the write fail, since no work
        // can be created beneath it.
        Directory.Delete(App.store.Root, true);
        File.WriteAllText(App.store.Root, "not a folder");
        App.Keep("ent_silver_key", Png(40), 0);
        // Runs the pending commit directly, without closing a chapter. The failure ends in the
        // notice and the page still counts as opened, so a full disk or the like does not stop the
        // story.
        App.storyCommit!();
        Assert.Contains(Loc.T(GameApp.SaveFailedNotice), StoryRig.Texts(App.toast));
        Assert.Equal("ent_silver_key", r.Pref("storyOpened"));
    }

    [Fact]
    public void ARedrawSavesAtOnceAndLeavesStoryOpenedAlone()
    {
        App.Redraw("ent_contract_sign", Png(30));
        var saved = Assert.Single(App.store.List());
        Assert.Equal("ent_contract_sign", saved.creatureId);
        Assert.Equal("", r.Pref("storyOpened"));
    }

    /// <summary>
    /// The wait depends on both flags: 0.6 seconds for a plain showing, 1.2 when the picture
    /// materializes and 3.2 when it is also held.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1.2)]
    [InlineData(true, false, 3.2)]
    [InlineData(false, false, 0.6)]
    public void TheShownDrawingWaitsBeforeTheChapterGoesOn(bool materialize, bool hold, double wait)
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        App.storyPng = Png(70);
        int nexts = 0;
        App.ShowDrawn(materialize, () => nexts++, hold);
        Assert.NotNull(App.drawnShown);
        Assert.NotNull(StoryRig.Child(App.talkLayer, "Light"));
        // Brackets the wait from both sides. For 1.2 seconds the continuation must not have run at
        // 1.1 and must have run once at 1.3; the four further seconds show that it does not
        // repeat.
        r.F.RunFor(wait - 0.1);
        Assert.Equal(0, nexts);
        r.F.RunFor(0.2);
        Assert.Equal(1, nexts);
        r.F.RunFor(4);
        Assert.Equal(1, nexts);
    }

    [Fact]
    public void OnTheBookPageThePictureStandsOnTheRightPage()
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        App.storyPng = Png(70);
        App.ShowDrawn(false, () => { }, onPage: true);
        var drawn = StoryRig.Child(App.talkLayer, "Drawn")!;
        Assert.Equal(790, Inkmire.Tests.App.AppFixture.Placed(drawn).X, 1);
        Assert.Null(StoryRig.Child(App.talkLayer, "Light"));
    }

    /// <summary>
    /// No bytes at all and bytes that are not a PNG take the same way out: the continuation runs
    /// inside the call, before any frame, and no texture is added to ownedTextures.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void AMissingOrBrokenPictureShowsNothingAndGoesOnAtOnce(byte[]? png)
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        App.storyPng = png;
        int nexts = 0;
        int textures = App.ownedTextures.Count;
        App.ShowDrawn(true, () => nexts++);
        Assert.Equal(1, nexts);
        Assert.Equal(textures, App.ownedTextures.Count);
        Assert.Null(StoryRig.Child(App.talkLayer, "Light"));
    }

    [Fact]
    public void EachPictureOfTheDrawingHasItsOwnPixelsAsTheDecoderGivesThem()
    {
        App.ShowGalleryHub(null, true);
        var drawn = new Color32[64 * 48];
        // All four channels vary, so swapped channels, shifted rows or a lost alpha would show.
        // Pixel 65, for example, is red 65, green 1 * 5 = 5, blue 2 * 30 = 60 and alpha 255 - 1 =
        // 254.
        for (int i = 0; i < drawn.Length; i++) drawn[i] = new Color32((byte)i, (byte)(i / 64 * 5), (byte)(i % 7 * 30), (byte)(255 - i % 64));
        var png = new Texture(64, 48, drawn).EncodePng();
        App.storyPng = png;
        // The full name is needed because plain Png means the helper method in this class.
        var (w, h, expected) = Inkmire.Engine.Png.Decode(png);
        var first = App.StoryTexture()!;
        var second = App.StoryTexture()!;
        Assert.Equal((w, h), (first.Width, first.Height));
        Assert.Equal(expected, first.Pixels);
        Assert.Equal(expected, second.Pixels);
        // A picture changed (as a silhouette or a lift changes its own) leaves the others as drawn.
        first.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Equal(expected[0], second.GetPixel(0, 0));
        Assert.Equal(expected[0], App.StoryTexture()!.GetPixel(0, 0));

        // A new drawing replaces it; the one before, given as its bytes, is still shown as it was.
        App.storyPng = Png(90);
        Assert.Equal(90, App.StoryTexture()!.GetPixel(3, 3).r);
        // Passing the older bytes must decode those and not whatever storyPng now holds.
        Assert.Equal(expected, App.StoryTexture(png)!.Pixels);
    }

    [Fact]
    public void AChangedPageStopsTheWait()
    {
        App.ShowGalleryHub(null, true);
        App.talkLayer = App.ui.Rect(App.page!, "Talk layer", 0, 0, 1440, 900);
        App.storyPng = Png(70);
        int nexts = 0;
        App.ShowDrawn(false, () => nexts++);
        App.ShowTitle();
        // Two seconds is well past the 0.6 second wait, so a continuation that outlived the page
        // change would have been counted.
        r.F.RunFor(2);
        Assert.Equal(0, nexts);
    }
}
