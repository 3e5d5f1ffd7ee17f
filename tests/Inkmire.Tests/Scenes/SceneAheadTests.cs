using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.Scenes;

/// <summary>
/// What scenes ready ahead of themselves: pictures read on tasks and taken over, generated pictures
/// drawn ahead and handed to the page that asked, the roll's drawings read ahead in the roll's own
/// order, work on a task whose textures go with its page, the invocation's works, and the lines of a
/// chapter readying the action beats that follow them.
/// </summary>
public sealed class SceneAheadTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public SceneAheadTests() => app = f.BootOnGalleryHub();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A white sheet with a block whose red value is the shade. The block's left edge lies between
    /// 100 and 149, so the pixel at (150, 200), which the roll's test reads, falls inside it for
    /// any shade and tells the drawings apart.
    /// </summary>
    static byte[] Png(byte shade)
    {
        var t = new Texture(512, 512);
        Array.Fill(t.Pixels, new Color32(255, 255, 255, 255));
        for (int y = 100; y < 300; y++)
            for (int x = 100 + shade % 50; x < 300; x++)
                t.SetPixel(x, y, new Color32(shade, 20, 60, 255));
        return t.EncodePng();
    }

    static string Id(int i) => RoomDirectory.In("ja")[i].id;

    /// <summary>
    /// The id has to be in the Japanese directory, or First throws.
    /// </summary>
    ArtworkRecord Save(string id, byte shade)
    {
        var prompt = RoomDirectory.In("ja").First(p => p.id == id);
        return app.store.Save(id, prompt.name, Png(shade), null, "oil", prompt.Variant(0), 0, "");
    }

    /// <summary>
    /// Starting the hub again leaves the current page, which destroys the textures it owned. The
    /// new page needs a story layer of its own before a stage or roll is shown on it.
    /// </summary>
    void NewPage()
    {
        app.Begin("gallery-hub");
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        f.Run();
    }

    [Fact]
    public void APreloadedPictureIsTheOneKeptAndAMissingOneStaysMissing()
    {
        app.PreloadPicture("UI/EndCTitle");
        // No frame has run since the preload, so Picture has to take over the read whether or not
        // it has finished.
        var title = app.Picture("UI/EndCTitle");
        Assert.NotNull(title);
        Assert.Equal(f.PictureColors["UI/EndCTitle"], title!.Pixels[0]);
        app.PreloadPicture("UI/EndCTitle");
        Assert.Same(title, app.Picture("UI/EndCTitle"));

        f.MissingPictures.Add("UI/EndATitle");
        app.PreloadPicture("UI/EndATitle");
        Assert.Null(app.Picture("UI/EndATitle"));
    }

    [Fact]
    public void APictureOnlyDecodedAheadIsLeftForTheFrameThatShowsIt()
    {
        var needs = new GameApp.SceneNeeds { Decoded = ["UI/EndCTitle"] };
        app.Ahead(needs);
        // The frames ahead wait for nothing of it: the routine ends after the frame that asked.
        var run = app.AheadRun(needs);
        int frames = 0;
        while (run.MoveNext() && frames < 100) frames++;
        Assert.Equal(1, frames);
        var title = app.Picture("UI/EndCTitle");
        Assert.NotNull(title);
        Assert.Equal(f.PictureColors["UI/EndCTitle"], title!.Pixels[0]);
    }

    [Fact]
    public void ReadyingAFaceThatCannotBeReadEndsOnceItsReadingHas()
    {
        f.MissingPictures.Add("UI/President_Panic");
        app.PreloadFaces("panic", "open");
        var read = new[] { app.faceLoads["Panic"], app.faceLoads["Open"] };
        Assert.True(SpinWait.SpinUntil(() => read.All(r => r.IsCompleted), TimeSpan.FromSeconds(20)));
        var run = app.AheadRun(new GameApp.SceneNeeds { Faces = ["panic", "open"] });
        int frames = 0;
        while (run.MoveNext() && frames < 100) frames++;
        Assert.InRange(frames, 1, 99);
        Assert.Null(app.FaceIfReady("panic"));
        Assert.NotNull(app.FaceIfReady("open"));
    }

    [Fact]
    public void AGeneratedPictureDrawnAheadIsTheStagesOwnOnItsPageAndGoesWithIt()
    {
        // With both pictures missing the stage has to compute the veins and the ring of glyphs,
        // which gives Ahead something to draw.
        f.MissingPictures.Add("UI/RitualVeinsEdges");
        f.MissingPictures.Add("UI/ChantRing");
        var needs = app.RitualReachNeeds;
        app.Ahead(needs);
        f.Run(30);
        app.Talk(["一。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var stage = app.endDStage!;
        var veins = stage.Find("Veins")!.GetComponent<RawImage>()!.Texture!;
        Assert.True(veins.Pixels.AsSpan().SequenceEqual(GameApp.RitualVeinPixels()));
        Assert.Contains(veins, app.ownedTextures);
        // The three rings share the one texture of glyphs.
        var rings = stage.Children.Where(c => c.Name.StartsWith("Chant ring", StringComparison.Ordinal))
            .Select(r => r.Find("Glyphs")!.GetComponent<RawImage>()!.Texture).Distinct().ToList();
        var ring = Assert.Single(rings)!;
        Assert.True(ring.Pixels.AsSpan().SequenceEqual(GameApp.ChantRingPixels()));

        // Made ahead on a page left before the stage: gone with that page, and drawn again for the next.
        app.Ahead(needs);
        f.Run(30);
        // The stage's own veins carry the same name, so they are left out by reference.
        var early = app.ownedTextures.Where(t => t.Name == "RitualVeinsEdges" && t != veins).ToList();
        NewPage();
        Assert.All(early, t => Assert.True(t.IsDestroyed));
        app.Talk(["一。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var again = app.endDStage!.Find("Veins")!.GetComponent<RawImage>()!.Texture!;
        Assert.False(again.IsDestroyed);
        Assert.True(again.Pixels.AsSpan().SequenceEqual(GameApp.RitualVeinPixels()));
    }

    [Fact]
    public void OnlyTheRitualAsksForTheShadedBackdropsOnePassToBeCheckedFromItsLineAfterItsFirstFrameOrFromItsStage()
    {
        // Booting to the gallery (the title's frames among them) asks for nothing: the check would cost a frame there.
        Assert.Equal(0, f.Host.ShadedBackdropsAsked);
        var run = app.AheadRun(app.RitualReachNeeds);
        Assert.True(run.MoveNext());
        Assert.Equal(0, f.Host.ShadedBackdropsAsked);
        int frames = 0;
        while (run.MoveNext() && frames < 100) frames++;
        Assert.Equal(1, f.Host.ShadedBackdropsAsked);
        // Scenes without such a backdrop ask for nothing.
        var other = app.AheadRun(new GameApp.SceneNeeds { Cones = [(360, 360)], Shaders = ["Shaders/RitualVeins"] });
        while (other.MoveNext() && frames < 200) frames++;
        Assert.Equal(1, f.Host.ShadedBackdropsAsked);
        // The stage asks as well, for a chapter begun at the ritual without its line (the window checks once).
        app.Talk(["一。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        Assert.Equal(2, f.Host.ShadedBackdropsAsked);
    }

    // Her reaching figure as a picture file: clear round a block, so its outlines leave something out.
    static byte[] Figure()
    {
        var t = new Texture(96, 120);
        for (int y = 30; y < 90; y++)
            for (int x = 20; x < 70; x++)
                t.SetPixel(x, y, new Color32(200, 40, 60, 255));
        t.Apply();
        return t.EncodePng();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void HerFaceAndTheScenesPictureOfItAreOneTextureWhicheverIsReadFirst(bool faceFirst, bool preloaded)
    {
        f.PictureFiles["UI/President_InhumanReach"] = Figure();
        if (preloaded)
        {
            if (faceFirst) app.PreloadFaces("true-reach");
            else app.PreloadPicture("UI/President_InhumanReach");
            // The other's preload starts no second reading.
            if (faceFirst) app.PreloadPicture("UI/President_InhumanReach");
            else app.PreloadFaces("true-reach");
            Assert.Equal(faceFirst, app.faceLoads.ContainsKey("InhumanReach"));
        }
        var first = faceFirst ? app.Face("true-reach") : app.Picture("UI/President_InhumanReach");
        Assert.NotNull(first);
        Assert.Same(first, faceFirst ? app.Picture("UI/President_InhumanReach") : app.Face("true-reach"));
        Assert.Same(first, app.FaceIfReady("true-reach"));
        Assert.False(app.faceLoads.ContainsKey("InhumanReach"));
        // A destroyed one is read again, once, for both.
        first!.Destroy();
        var again = faceFirst ? app.Picture("UI/President_InhumanReach") : app.Face("true-reach");
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Same(again, faceFirst ? app.Face("true-reach") : app.Picture("UI/President_InhumanReach"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRitualsLineOutlinesHerShownFaceFromPixelsMadeAgainThatNobodyKeeps(bool leave)
    {
        f.PictureFiles["UI/President_InhumanReach"] = Figure();
        var face = app.Face("true-reach")!;
        // As a window lets them go once it has sent them.
        face.ReleasePixels();
        Assert.False(face.PixelsHeld);
        app.Ahead(app.RitualReachNeeds);
        if (leave) NewPage();
        var read = app.Behind(() => 0);
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        if (leave)
        {
            // The page that asked has gone: nothing more is read or worked out for it.
            f.Run(30);
            Assert.Null(app.contentOutlines.Known(face, 48, true));
        }
        else f.StepUntil(() => app.contentOutlines.Known(face, 48, true) != null, "her outlines");
        Assert.False(face.PixelsHeld);
        Assert.Same(face, app.Picture("UI/President_InhumanReach"));
        if (leave) return;
        var direct = Pictures.FromFile("UI/President_InhumanReach", Figure())!;
        var expected = new ContentOutlines();
        expected.Measure(direct, 48, true);
        Assert.Equal(expected.Known(direct, 48, true), app.contentOutlines.Known(face, 48, true));
        direct.Destroy();
    }

    [Theory]
    [InlineData("true-reach", false)]
    [InlineData("true-panic", true)]
    public void AFaceReadOnItsTaskComesWithItsFiguresTilesSoTheSceneDrawingItOutlinedReadsItNoMore(string mood, bool endingC)
    {
        string picture = GameApp.FacePicture(GameApp.FaceKey(mood, false));
        f.PictureFiles[picture] = Figure();
        app.PreloadFaces(mood);
        var read = app.Behind(() => 0);
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        var face = app.FaceIfReady(mood)!;
        Assert.NotNull(face);
        // Known as it arrives, before a frame sends it: the tiles measured from the picture itself.
        var known = app.contentOutlines.Known(face, GameApp.FigureTile, true);
        Assert.NotNull(known);
        var direct = Pictures.FromFile(picture, Figure())!;
        var expected = new ContentOutlines();
        expected.Measure(direct, GameApp.FigureTile, true);
        Assert.Equal(expected.Known(direct, GameApp.FigureTile, true), known);
        direct.Destroy();
        // Sent and let go by the line before, the scene's readying keeps those tiles and holds no pixels of it.
        face.ReleasePixels();
        app.Ahead(endingC ? app.EndCResistNeeds : app.RitualReachNeeds);
        read = app.Behind(() => 0);
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        f.Run(40);
        Assert.False(face.PixelsHeld);
        Assert.Same(known, app.contentOutlines.Known(face, GameApp.FigureTile, true));
    }

    [Fact]
    public void TheBriefRevealsLineCompilesTheGlitchsGrainOnATaskBeforeItsReadings()
    {
        var brief = app.TrueRevealNeeds("tentacle", true, true);
        Assert.NotEmpty(brief.RehearsedOnTask);
        Assert.Empty(app.TrueRevealNeeds("tentacle", true, false).RehearsedOnTask);
        // Each runs from any thread, touching nothing of the page.
        int children = app.root.Children.Count;
        var other = new Thread(() => Array.ForEach(brief.RehearsedOnTask, r => r()));
        other.Start();
        other.Join();
        Assert.Equal(children, app.root.Children.Count);
        // Ahead runs them on the readying's task, ahead of the faces and pictures it reads.
        f.MissingPictures.Add("UI/Glitch rehearsal order");
        var order = new List<string>();
        int main = Environment.CurrentManagedThreadId, on = main;
        app.Ahead(brief with
        {
            RehearsedOnTask = [() => { lock (order) order.Add("rehearsed"); on = Environment.CurrentManagedThreadId; }],
            Baked = [("UI/Glitch rehearsal order", 2, 2, () => { lock (order) order.Add("baked"); return new Color32[4]; })],
        });
        var read = app.Behind(() => 0);
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.Equal(["rehearsed", "baked"], order);
        Assert.NotEqual(main, on);
    }

    [Fact]
    public void AShippedPictureIsPreferredToDrawingOneAhead()
    {
        app.Ahead(app.RitualReachNeeds);
        // Queued behind the reads, so its end means that they are done.
        var read = app.Behind(() => 0);
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        f.Run(30);
        // Her figure and the veins, sent ahead, had their content meshes' tiles worked out first.
        Assert.NotNull(app.contentOutlines.Known(app.Picture("UI/President_InhumanReach")!, 48, true));
        Assert.NotNull(app.contentOutlines.Known(app.Picture("UI/RitualVeinsEdges")!, 12, true));
        app.Talk(["一。"], null, GameApp.TalkBottom);
        app.RitualReachStage(app.talk!);
        var veins = app.endDStage!.Find("Veins")!.GetComponent<RawImage>()!.Texture!;
        Assert.Same(app.Picture("UI/RitualVeinsEdges"), veins);
        // A picture kept by the app must stay out of ownedTextures, or leaving this page would
        // destroy it for later ones.
        Assert.DoesNotContain(veins, app.ownedTextures);
    }

    [Fact]
    public void EndingCsOrderToObeyReadiesThePanickingFaceOfTheLineAfterTheResistanceOutlinedForTheAbsorbedShadows()
    {
        var beats = app.Chapter("endC");
        int order = Array.FindIndex(beats, b => b.Line != null && !b.Narrate && b.Mood == "true-reach");
        Assert.True(beats[order + 1].Narrate);
        Assert.Equal("true-panic", beats[order + 2].Mood);
        Assert.Null(app.FaceIfReady("true-panic"));
        app.TrueBackdrop("BackdropTalk");
        app.Play(beats, order, app.pageVersion, () => { });
        Assert.True(app.faceLoads.ContainsKey(GameApp.FaceKey("true-panic", false)));
        var read = app.Behind(() => 0);
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(20)));
        f.Run(30);
        // Still her order's line: the face is there, with the tiles the absorbed shadows' content meshes
        // take (worked out before its upload lets its pixels go), before the resistance shows.
        Assert.Contains("協力しなさい", string.Concat(app.talking!.Pages));
        Assert.Null(app.endCFigure);
        var face = app.FaceIfReady("true-panic");
        Assert.NotNull(face);
        Assert.NotNull(app.contentOutlines.Known(face!, 48, true));
    }

    [Fact]
    public void TheRollsDrawingsReadAheadAreTheOnesItWouldPickAndGoWithTheirPage()
    {
        // The shades run from 10 to 170 in steps of 20, so equal red values mean the same drawing.
        for (int i = 0; i < 9; i++) Save(Id(i), (byte)(10 + 20 * i));
        app.store.SaveFavorites([app.store.List()[3].id]);

        // The roll picks at random. The seed is set again before each run, so the same captions
        // and drawings must come out with or without reading ahead.
        SharedRandom.Seed(11);
        var direct = app.StaffRollPictures().Select(p => (p.caption, p.picture.Pixels[200 * 512 + 150])).ToList();
        NewPage();
        SharedRandom.Seed(11);
        app.PreloadStaffRoll();
        f.Run(5);
        var read = app.StaffRollPictures();
        Assert.Equal(direct, read.Select(p => (p.caption, p.picture.Pixels[200 * 512 + 150])).ToList());
        Assert.All(read, p => Assert.Contains(p.picture, app.ownedTextures));

        // Read ahead on a page left before the roll: destroyed, and the roll reads its own.
        SharedRandom.Seed(11);
        app.PreloadStaffRoll();
        f.Run(5);
        // Takes in the pictures the roll was given on this page as well as those just read ahead;
        // leaving the page has to destroy both.
        var early = app.ownedTextures.ToList();
        NewPage();
        Assert.All(early, t => Assert.True(t.IsDestroyed));
        SharedRandom.Seed(11);
        var fresh = app.StaffRollPictures();
        Assert.Equal(direct, fresh.Select(p => (p.caption, p.picture.Pixels[200 * 512 + 150])).ToList());
        Assert.All(fresh, p => Assert.False(p.picture.IsDestroyed));
    }

    [Fact]
    public void TheRecordsFadeReadsItsRoomAndSpreadAheadAndTheRollsTitleCardItsRoom()
    {
        Save("ent_thoth_alhazred", 90);
        // The gallery's spread is kept from the hub on; the others are read first by the record.
        string[] ahead = ["UI/BackdropTalk", "UI/BackdropBare", "UI/GalleryPapersPlain"];
        // PictureColors gains a name when a picture is read, which makes it a log of the reads.
        // They may happen on a task, hence the lock.
        lock (f.PictureColors) Assert.DoesNotContain(f.PictureColors.Keys, ahead.Contains);
        bool done = false;
        app.StartRoutine(app.RunEnding(app.EndingRecordRun("ent_thoth_alhazred", GameApp.EndCTitle, null, true, () => done = true, true, null, null, false)));
        // Within the black fade, before the stage that shows them is built.
        f.Run(2);
        bool Read(string name)
        {
            lock (f.PictureColors) return f.PictureColors.ContainsKey(name);
        }
        // Waiting, without a frame, for the work queued so far behind the frames.
        void Drained()
        {
            var last = app.Behind(() => 0);
            Assert.True(SpinWait.SpinUntil(() => last.IsCompleted, TimeSpan.FromSeconds(20)));
        }
        Drained();
        Assert.True(Read("UI/BackdropTalk"));
        // The picture is read and its room not yet built: this order is what proves the reading
        // ahead.
        Assert.Null(app.talkLayer!.Find("Ending room"));
        Assert.True(f.RunUntil(() => app.talkLayer!.Find("Ending room") != null, 5));
        Assert.Same(app.Picture("UI/BackdropTalk"), app.talkLayer!.Find("Ending room")!.GetComponent<RawImage>()!.Texture);
        // The contents lie under a sibling of the room; Single fails if none of the siblings, or
        // more than one, holds them.
        var contents = app.talkLayer!.Find("Ending room")!.Parent!.Children.Select(c => c.Find("Necronomicon contents")).Single(c => c != null)!;
        Assert.Same(app.Picture("UI/GallerySpread"), contents.Find("Book")!.GetComponent<RawImage>()!.Texture);

        // The title card readies the roll's room and parchment, which the roll then shows.
        Assert.True(f.RunUntil(() => app.talkLayer!.Find("Ending record/Ending title") != null, 60));
        Drained();
        Assert.True(Read("UI/BackdropBare") && Read("UI/GalleryPapersPlain"));
        Assert.Null(app.talkLayer!.Find("Staff roll"));
        Assert.True(f.RunUntil(() => app.talkLayer!.Find("Staff roll") != null, 30));
        Assert.Same(app.Picture("UI/BackdropBare"), app.talkLayer!.Find("Staff roll")!.Find("BackdropBare")!.GetComponent<RawImage>()!.Texture);
        // The roll plays inside the record's run, so the run's callback must still be waiting.
        Assert.False(done);
    }

    [Fact]
    public void WorkOnATaskHandsItsTexturesToItsPageOrDestroysThemWhenThePageHasGone()
    {
        // The second argument lists the textures within the result, so that the page can own them.
        var kept = app.OnTask(() => new Texture(4, 4), t => [t]);
        f.Run(5);
        var made = kept.Take();
        Assert.Contains(made, app.ownedTextures);
        Assert.Single(app.ownedTextures, t => t == made);

        // The gate holds the task back until the page has changed. It has to be opened before
        // Take, which must hand back the finished texture.
        var gate = new ManualResetEventSlim();
        var late = app.OnTask(() =>
        {
            gate.Wait();
            return new Texture(4, 4);
        }, t => [t]);
        NewPage();
        gate.Set();
        Assert.True(f.RunUntil(() => late.Take().IsDestroyed, 1));
        Assert.DoesNotContain(late.Take(), app.ownedTextures);
    }

    [Fact]
    public void TheInvocationTakesTheNewestDrawingOfEveryCreatureInTheBooksOrder()
    {
        Save(Id(2), 30);
        Save(Id(0), 40);
        // Gives the second drawing of Id(2) a later time, which makes it the newest. Four saves of
        // three creatures leave three works.
        f.Time.Advance(TimeSpan.FromMinutes(1));
        Save(Id(2), 50);
        Save(Id(5), 60);
        var works = app.InvocationWorks();
        var expected = app.GalleryAll.Select(p => app.LatestWork(p.id)).Where(w => w != null).Select(w => w!.id).ToList();
        Assert.Equal(expected, works.Select(w => w.id).ToList());
        Assert.Equal(3, works.Count);
    }

    [Fact]
    public void ALineReadiesTheActionBeatsUpToTheNextLineThatAreToPlay()
    {
        var readied = new List<string>();
        GameApp.Beat Act(string name, bool inReplay) => new()
        {
            Act = next => next(), InReplay = inReplay, Ahead = () => readied.Add(name),
        };
        // The first line readies the two acts and the next line itself, then stops, so the beat
        // after that stays untouched. In a replay the second act is passed over, since its
        // InReplay is false.
        GameApp.Beat[] beats =
        [
            GameApp.S("一。"),
            Act("first", true),
            Act("second", false),
            new() { Line = "二。", Ahead = () => readied.Add("line") },
            Act("after the line", true),
        ];
        app.Play(beats, 0, app.pageVersion, () => { });
        Assert.Equal(["first", "second", "line"], readied);

        readied.Clear();
        app.storyReplay = true;
        app.Play(beats, 0, app.pageVersion, () => { });
        Assert.Equal(["first", "line"], readied);
    }
}
