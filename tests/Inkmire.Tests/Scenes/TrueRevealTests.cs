/*
 * Drives the game's reveal and close-up through a booted gallery hub and checks the element tree,
 * music, faces and drawing after exact numbers of frames. A test starts a reveal with a callback
 * that raises `calls`, steps the fixture's clock, looks layers up by name under `talkLayer`, and
 * then uses `Run` to count the frames left until the callback. Those counts are sums of the
 * reveal's phases, so changing one phase's length shifts several expectations. The face tests
 * follow a picture from `faceLoads` into `faces`, and the last two tests check the zoom that
 * `TrueClose` sets up.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The true-form reveal, full, brief and under reduced motion, and the close framing of her true lines, on the fixed 1/60 s clock.</summary>
public sealed class TrueRevealTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;
    /// <summary>
    /// Raised by the callback given to a reveal. xUnit makes a new instance for a test case, so it
    /// starts at 0, but a test that plays a second reveal must set it back first, or `Run` would
    /// see the earlier call.
    /// </summary>
    int calls;

    public TrueRevealTests()
    {
        app = f.BootOnGalleryHub();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Inactive elements are searched too, because a brief reveal's glitch exists hidden before its
    /// flicker. Destroyed ones can still turn up in the search and are not counted.
    /// </summary>
    int Glitches()
    {
        var found = new List<GlitchOverlay>();
        app.root.GetComponentsInChildren(found, true);
        return found.Count(g => !g.Element.IsDestroyed);
    }

    // Runs until next was called; the frames it took, or −1.
    int Run(int limit = 1000) => f.FramesUntil(() => calls != 0, limit);

    /// <summary>
    /// Treats a destroyed element that can still be found like one that is not there, so a null
    /// means gone in either way. `talkLayer` itself must exist.
    /// </summary>
    Element? Live(string path) => app.talkLayer!.Find(path) is { IsDestroyed: false } e ? e : null;

    /// <summary>
    /// Follows the full reveal along one timeline: the lights and figure are looked up at frame 36,
    /// the first throb peaks at 102, the flash at 201, and the callback comes at 363.
    /// </summary>
    [Fact]
    public void TheFullRevealThrobsTwiceFlashesAndLeavesOnlyItsRoomAndMusic()
    {
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
        // Read before a single frame has run: the dark is opaque from the call itself, while the
        // holder is not built yet and the music is already stopped.
        Assert.Equal(0f, app.talkLayer!.Find("Reveal dark")!.GetComponent<Image>()!.Color.a - 1);
        Assert.Null(Live("Reveal"));
        Assert.Equal(MusicPlayer.Pool.None, app.storyPool);
        f.Run(36);
        var holder = Live("Reveal")!;
        // The whole list is compared in order, since later children are drawn over earlier ones:
        // the figure has to stay last to cover the lights, the flash and the rims.
        Assert.Equal(["Foot light", "Reveal flash", "Aura", "Rim", "Rim", "Stand-in"], holder.Children.Select(c => c.Name));
        // The negative Y scale turns the foot light upside down.
        Assert.Equal(new Vector2(1, -1), holder.Find("Foot light")!.Scale);
        // Takes the picture inside each rim, not the rim element, as the scale, material and
        // colour checked below sit on that child. The list is kept because the rims are destroyed
        // later.
        var rims = holder.Children.Where(c => c.Name == "Rim").Select(c => c.Children[0]).ToList();
        Assert.All(rims, r => Assert.Equal("Shaders/Silhouette", r.GetComponent<RawImage>()!.Material?.Shader.Name));
        Assert.Equal(1.035f, rims[0].Scale.X, 5);
        Assert.Equal(1.015f, rims[1].Scale.X, 5);
        // Clear between the throbs, the rims are not drawn (their shader would discard every pixel).
        Assert.All(rims, r => Assert.False(r.GetComponent<RawImage>()!.Enabled));
        Assert.All(rims, r => Assert.True(r.GetComponent<InhumanFit>()!.MaterialKeepsClear));
        var figure = holder.Find("Stand-in/Speaker")!.GetComponent<RawImage>()!;
        // The figure is there from the start but fully clear, and its wall shadow stays off until
        // the reveal itself.
        Assert.Equal(0f, figure.Color.a);
        Assert.False(figure.Element.GetComponent<InhumanFit>()!.Wall);

        f.Run(30 + 30 + 6);
        // The first throb's peak: red rims, the face turned, the figure grown by 4 %.
        Assert.Equal(0.9f, rims[0].GetComponent<RawImage>()!.Color.a, 5);
        Assert.All(rims, r => Assert.True(r.GetComponent<RawImage>()!.Enabled));
        Assert.All(rims, r => Assert.True(r.GetComponent<InhumanFit>()!.Overlay!.Enabled));
        Assert.Equal(1.04f, figure.Element.Scale.X, 5);
        Assert.Equal(app.Face("true-reach"), figure.Texture);
        Assert.Equal(0.45f, holder.Find("Aura")!.GetComponent<Image>()!.Color.a, 5);

        // From the first peak: 24 frames down, 27 between, 6 up to the second peak, 24 down and 18
        // more, 99 in all, which lands on frame 201.
        f.Run(24 + 27 + 6 + 24 + 18);
        // The reveal itself: the flash at full, the rims gone, her true face with its wall shadow.
        Assert.Equal(1f, holder.Find("Reveal flash")!.GetComponent<Image>()!.Color.a);
        Assert.Null(holder.Children.FirstOrDefault(c => c.Name == "Rim" && !c.IsDestroyed));
        Assert.True(figure.Element.GetComponent<InhumanFit>()!.Wall);
        Assert.Equal(MusicPlayer.Pool.StoryTrue, app.storyPool);
        // The music has changed by the flash, but the callback must still wait for the rest of the
        // reveal.
        Assert.Equal(0, calls);

        // 162 frames remain after the flash, so the callback comes on frame 363 counted from the
        // start.
        Assert.Equal(9 + 33 + 120, Run());
        Assert.Equal(1, calls);
        Assert.Null(Live("Reveal"));
        Assert.Null(Live("Reveal dark"));
        Assert.Equal("True form room", app.endDStage!.Name);
        Assert.Equal("BackdropTalk", app.endDStage.Children[0].Name);
        Assert.Equal(0, Glitches());
        // Another second of frames shows that the callback is not called again once the reveal has
        // ended.
        f.Run(60);
        Assert.Equal(1, calls);
    }

    // The dark, the lights, the flash and the rims are left undrawn only where her figure, drawn after
    // them at full alpha, paints every pixel over (her picture's texels a texel round the point opaque),
    // frame after frame as she throbs, shakes and turns true; a plain layer at full alpha over the whole
    // screen (the dark before the flash, the flash at its height) is drawn whole, and while she fades
    // in, nothing is left out.
    [Fact]
    public async Task TheRevealsLayersAreLeftUndrawnOnlyWhereHerFigurePaintsOver()
    {
        const int W = 300, H = 360;
        var picture = FigurePictures.BodyAndVeils(W, H, new Color32(90, 20, 40, 255), (100, 200, 40, 300), (10, 290, 20, 340, 40), 100);
        // Both faces get the same picture, so the opaque area stays the same when the figure
        // changes from one to the other.
        f.PictureFiles["UI/President_InhumanReach"] = picture.EncodePng();
        f.PictureFiles["UI/President_Tentacle"] = picture.EncodePng();
        app.PreloadFaces("true-reach", "tentacle");
        // Work queued here waits for what was queued before it, so awaiting it lets the
        // preloading's background work finish before the reveal starts.
        await app.Behind(() => 0);
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
        var dark = app.talkLayer!.Find("Reveal dark")!.GetComponent<Image>()!;
        f.Run(36);
        var holder = Live("Reveal")!;
        var figure = holder.Find("Stand-in/Speaker")!.GetComponent<InhumanFit>()!;
        var flash = holder.Find("Reveal flash")!.GetComponent<Image>()!;
        var layers = new Graphic[] { dark, holder.Find("Foot light")!.GetComponent<Image>()!, flash, holder.Find("Aura")!.GetComponent<Image>()! };
        var rims = holder.Children.Where(c => c.Name == "Rim").Select(c => c.Children[0].GetComponent<InhumanFit>()!).ToList();

        // How many points inside the rectangles `g` is left out of were looked at, each under her figure
        // (where she lies is read once, when a rectangle is there to look at: nothing moves while a frame is checked).
        int Left(Graphic g, string what)
        {
            (Texture face, Rect at)? figureAt = null;
            bool UnderFigure(Vector2 p)
            {
                figureAt ??= (figure.Overlay!.Texture!, figure.Overlay.Element.WorldBounds);
                return FigurePictures.OpaqueRound(figureAt.Value.at, figureAt.Value.face, p);
            }
            // A graphic with no left-out rectangles gives 0. Each rectangle is looked at on a 10 ×
            // 10 grid, at the middles of its tenths, so two rectangles give 200; in one 50 wide
            // the first points lie 2.5 and 7.5 from its edge.
            int n = 0;
            foreach (var r in g.BareOnTarget ?? [])
                for (float y = 0.05f; y < 1; y += 0.1f)
                    for (float x = 0.05f; x < 1; x += 0.1f)
                    {
                        var p = r.Min + new Vector2(x, y) * r.Size;
                        if (!UnderFigure(p)) Assert.Fail($"{what} is left undrawn at {p}, where her figure does not paint over");
                        n++;
                    }
            return n;
        }
        // Counts frames by layer name, not points. Both rims share one entry, so a frame in which
        // both are cut adds 2.
        var cut = new Dictionary<string, int>();
        bool fading = false;
        // The limit is far above the 327 frames left, so a reveal that hangs ends the loop and
        // fails on `calls` instead of running forever.
        for (int frame = 1; calls == 0 && frame < 600; frame++)
        {
            var tint = figure.Element.GetComponent<RawImage>()!.Color.a;
            foreach (var g in layers)
            {
                int n = Left(g, g.Element.Name);
                // A figure that is even slightly clear lets the layers behind show through, so
                // nothing may be left out until its alpha reaches 1.
                if (tint < 1) Assert.Equal(0, n);
                else if (g.MainTexture == Texture.White && g.Color.a >= 1) Assert.Equal(0, n);
                if (n > 0) cut[g.Element.Name] = cut.GetValueOrDefault(g.Element.Name) + 1;
            }
            foreach (var rim in rims)
                if (!rim.IsDestroyed && rim.Overlay is { } drawn && Left(drawn, "a rim") > 0) cut["Rim"] = cut.GetValueOrDefault("Rim") + 1;
            // Records that a partly clear figure was really met; without it the rule for the fade
            // could pass on frames at alpha 0 alone.
            fading |= tint is > 0 and < 1;
            f.Run();
        }
        Assert.Equal(1, calls);
        Assert.True(fading);
        // Each was left out under her somewhere: the dark and the flash as they fade, the lights and the rims as she throbs.
        Assert.Equal(["Aura", "Foot light", "Reveal dark", "Reveal flash", "Rim"], cut.Keys.Order());
        // Asks for more than five frames each, so that a cut on a stray frame is not enough to
        // pass.
        Assert.All(cut.Values, n => Assert.True(n > 5));
    }

    // In the brief reveal the lights and the flash are left undrawn also under the glitch's tear
    // bands, drawn over them all: only where a band copies the screen untinted at full alpha (opaque,
    // as the copy of the screen is), and never where her figure does not paint over or no band lies.
    [Fact]
    public void TheBriefRevealsLayersAreLeftUndrawnUnderTheTearsOpaqueBandsOnly()
    {
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        // The brief reveal's holder is there as soon as the call returns, unlike the full one's,
        // which comes after the dark.
        var holder = Live("Reveal")!;
        var figure = holder.Find("Stand-in/Speaker")!.GetComponent<InhumanFit>()!;
        var layers = new Graphic[] { holder.Find("Foot light")!.GetComponent<Image>()!, holder.Find("Reveal flash")!.GetComponent<Image>()! };
        var found = new List<GlitchOverlay>();
        app.root.GetComponentsInChildren(found, true);
        // Exactly one glitch must exist already, though it is still hidden; `Single` throws
        // otherwise.
        var noise = found.Single(g => !g.Element.IsDestroyed);
        int torn = 0;
        for (int frame = 1; calls == 0 && frame < 600; frame++)
        {
            // Once the glitch is destroyed there are no bands, so from then on each left-out part
            // has to be explained by the figure.
            var bands = noise.IsDestroyed ? [] : noise.Covered.ToList();
            // Each band is the untinted copy's, drawn at full alpha.
            for (int k = 0; k < GlitchOverlay.Slices && bands.Count > 0; k++)
            {
                // The pieces come in threes and the first of each three is checked: slice 2 is
                // piece 6. A slice that covers nothing this frame is passed over.
                var piece = noise.Piece(3 * k);
                if (bands.Contains(piece.Element.WorldBounds))
                    Assert.True(piece.Color == Color.White && piece.Texture == noise.Shot && noise.Alpha >= 1 && piece.Element.ActiveInHierarchy);
            }
            var over = figure.Overlay;
            foreach (var g in layers)
                foreach (var r in g.BareOnTarget ?? [])
                {
                    // Compared by exact equality: a part left out for a band must be that band's
                    // whole rectangle as `Covered` gives it, not a piece of it.
                    if (bands.Contains(r))
                    {
                        torn++;
                        continue;
                    }
                    // Any other part is her figure's, drawn plain at full alpha over it.
                    Assert.NotNull(over);
                    Assert.Equal(1f, over!.Color.a);
                    // Two opposite corners are enough, as both rectangles lie along the axes.
                    Assert.True(over.Element.WorldBounds.Contains(r.Min) && over.Element.WorldBounds.Contains(r.Max), $"{g.Element.Name} is left undrawn at {r} outside her figure and every band");
                }
            f.Run();
        }
        Assert.Equal(1, calls);
        // Counts left-out parts over all frames, so one frame can add several; too few would mean
        // the bands were hardly tested.
        Assert.True(torn > 5, $"the layers were left undrawn under a band in {torn} parts");
    }

    [Fact]
    public void TheBriefRevealFlickersThroughAGlitchWithoutThrobsAndRemovesIt()
    {
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        var dark = app.talkLayer!.Find("Reveal dark")!.GetComponent<Image>()!;
        // The brief reveal's dark starts fully clear, yet it is a raycast target all the same, so
        // it can catch the pointer while nothing of it shows.
        Assert.Equal(0f, dark.Color.a);
        Assert.True(dark.RaycastTarget);
        var holder = Live("Reveal")!;
        Assert.DoesNotContain(holder.Children, c => c.Name == "Rim");
        f.Run(18);
        Assert.Equal(1, Glitches());
        // 246 frames after the first 18, so 264 in all; 54 of them are the flicker.
        Assert.Equal(54 + 9 + 33 + 30 + 120 - 0, Run());
        Assert.Equal(1, calls);
        Assert.Equal(0, Glitches());
        Assert.Equal(MusicPlayer.Pool.StoryBattle, app.storyPool);
    }

    /// <summary>
    /// The face asked for as "true-reach" is kept under the key "InhumanReach": first in
    /// `faceLoads` while it decodes, then in `faces` once it has been taken over.
    /// </summary>
    [Fact]
    public void TheTrueFormIsDecodedOnATaskFromTheRevealsStartAndShownFromThere()
    {
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        Assert.True(app.faceLoads.ContainsKey("InhumanReach"));
        Assert.False(app.faces.ContainsKey("InhumanReach"));
        var figure = Live("Reveal")!.Find("Stand-in/Speaker")!.GetComponent<RawImage>()!;
        Texture? shown = null;
        // The decoding runs on a task, so the frame on which the face appears is not fixed. The
        // loop allows 72 frames, up to the flicker's end, and stops at the first that shows it.
        for (int i = 0; i < 18 + 54 && shown == null; i++)
        {
            f.Run();
            if (figure.Texture?.Name == "President_InhumanReach") shown = figure.Texture;
        }
        Assert.NotNull(shown);
        Assert.Empty(app.faceLoads);
        Assert.Same(shown, app.faces["InhumanReach"]);
        Run();
        Assert.Same(shown, app.Face("true-reach"));

        // A second reveal finds the face kept and starts no load.
        calls = 0;
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        Assert.Empty(app.faceLoads);
        Run();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFaceStillLoadingWhenItsRevealStopsIsTakenOverOnceItIsAskedFor(bool missing)
    {
        if (missing) f.MissingPictures.Add("UI/President_InhumanReach");
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        f.Run(2);
        app.Begin("gallery-hub");
        f.Run(2);
        // Leaving the page stops the reveal but not the load, which waits until someone asks for
        // the face.
        Assert.True(app.faceLoads.ContainsKey("InhumanReach"));
        app.PreloadFaces("true-reach", "evil-human");
        // Preloading again must join the load under way; a second entry would fail here.
        Assert.Single(app.faceLoads);
        // Asking for the face settles the load at once, with no frame run between. A missing
        // picture settles to null, and asking again gives null again.
        var face = app.Face("true-reach");
        Assert.Empty(app.faceLoads);
        if (missing) Assert.Null(face);
        else Assert.Equal("President_InhumanReach", face!.Name);
        Assert.Same(face, app.Face("true-reach"));
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFaceReadyForTheGpuIsHandedOverWithoutBeingTakenFromItsLoad(bool missing)
    {
        if (missing) f.MissingPictures.Add("UI/President_InhumanReach");
        app.PreloadFaces("true-reach");
        // Waits for the task itself, so the face is ready although nobody has taken it over yet.
        await app.faceLoads["InhumanReach"];
        var ready = app.FaceIfReady("true-reach");
        // `FaceIfReady` only looks: the entry stays in `faceLoads` until `Face` moves it, and both
        // hand out the same texture, or null for a missing picture.
        Assert.True(app.faceLoads.ContainsKey("InhumanReach"));
        Assert.False(app.faces.ContainsKey("InhumanReach"));
        var face = app.Face("true-reach");
        Assert.Same(face, ready);
        Assert.Same(face, app.FaceIfReady("true-reach"));
        if (missing) Assert.Null(face);
        else Assert.Equal("President_InhumanReach", face!.Name);
    }

    [Fact]
    public void TheFlickerDrawsTheSameWayEveryRun()
    {
        List<Vector2> Path()
        {
            calls = 0;
            app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
            var figure = Live("Reveal")!.Find("Stand-in/Speaker")!;
            // Skips the 18 frames before the flicker, so the 54 positions read next are the
            // flicker's own.
            f.Run(18);
            var seen = new List<Vector2>();
            for (int i = 0; i < 54; i++)
            {
                f.Run();
                seen.Add(figure.AnchoredPosition);
            }
            // Plays the reveal to its end so that the second run starts from a finished one.
            Run();
            return seen;
        }
        var first = Path();
        Assert.Equal(first, Path());
        // Two motionless runs would be equal as well, so the figure has to have been in more than
        // two places.
        Assert.True(first.Distinct().Count() > 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABriefRevealStoppedMidFlickerLeavesNoGlitch(bool byPage)
    {
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        // Frame 30 lies inside the flicker, which begins after 18 frames and lasts 54.
        f.Run(30);
        Assert.Equal(1, Glitches());
        if (byPage) app.Begin("gallery-hub");
        else app.Direct(app.Hold(5));
        f.Run(2);
        Assert.Equal(0, Glitches());
        // The whole reveal takes 264 frames, so one that had kept going would have called back
        // well within these 400.
        f.Run(400);
        Assert.Equal(0, calls);
        Assert.Equal(0, Glitches());
    }

    [Fact]
    public void TheBriefRevealMakesItsGlitchHiddenAtItsStartAndShowsItForTheFlickerOnly()
    {
        GlitchOverlay Glitch()
        {
            var found = new List<GlitchOverlay>();
            app.root.GetComponentsInChildren(found, true);
            return found.Single(g => !g.Element.IsDestroyed);
        }
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        var glitch = Glitch();
        Assert.False(glitch.Element.ActiveSelf);
        // Stops one frame short of the flicker: the glitch is still hidden on frame 17 and shown
        // on frame 18.
        f.Run(17);
        Assert.False(glitch.Element.ActiveSelf);
        f.Run();
        Assert.True(glitch.Element.ActiveSelf);
        // Its bursts are scheduled from the flicker's start (2 to 4 seconds at level 3).
        float now = (float)f.Host.Time.UnscaledTime;
        // The 0.02 s margin is a little more than one frame (about 0.0167 s), as the start may be
        // taken on a neighbouring frame.
        Assert.InRange(glitch.BurstAt - now, 2 - 0.02f, 4 + 0.02f);

        // A reveal stopped before its flicker leaves no glitch either.
        app.Begin("gallery-hub");
        // The reveal builds its elements in `talkLayer`, so the new page gets a layer of its own
        // before the second reveal.
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        f.Run(2);
        Assert.Equal(0, Glitches());
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        f.Run(5);
        Assert.Equal(1, Glitches());
        app.Begin("gallery-hub");
        f.Run(2);
        Assert.Equal(0, Glitches());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void UnderReducedMotionTheRevealNeitherScalesNorFlickersAndFlashesAtSixTenths()
    {
        GameUI.ReducedMotion = true;
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
        // Frame 90 is already where the first throb begins, against 96 with full motion. The aura
        // is at its peak strength here, while the figure keeps scale 1.
        f.Run(36 + 24 + 30);
        var holder = Live("Reveal")!;
        var figure = holder.Find("Stand-in/Speaker")!;
        Assert.Equal(1f, figure.Scale.X);
        Assert.Equal(0.45f, holder.Find("Aura")!.GetComponent<Image>()!.Color.a, 5);
        f.Run(6 + 24 + 27 + 6 + 24 + 18);
        Assert.Equal(0.6f, holder.Find("Reveal flash")!.GetComponent<Image>()!.Color.a, 5);
        // 153 frames instead of 162: the 33 of the full motion become 24.
        Assert.Equal(9 + 24 + 120, Run());

        calls = 0;
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
        // 195 frames instead of 264: the flicker's 54 are left out, and the 33 and the 30 become
        // 24 each.
        Assert.Equal(18 + 9 + 24 + 24 + 120, Run());
        Assert.Equal(0, Glitches());
    }

    [Fact]
    public void WithoutPortraitsOrTheSilhouetteTheRevealStillRuns()
    {
        f.MissingShaders.Add("Shaders/Silhouette");
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
        f.Run(36);
        // Without the shader the rims are still made, only with no material.
        Assert.All(Live("Reveal")!.Children.Where(c => c.Name == "Rim"), r => Assert.Null(r.Children[0].GetComponent<RawImage>()!.Material));
        // 327 frames, the same as with everything present: missing pictures or shaders must not
        // change the timing of what follows the reveal.
        Assert.Equal(30 + 30 + 105 + 9 + 33 + 120, Run());

        calls = 0;
        app.president = null;
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
        f.Run(36);
        // With no portrait there is nothing to draw as figure or rims, so only the lights and the
        // flash are made.
        Assert.Equal(["Foot light", "Reveal flash", "Aura"], Live("Reveal")!.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
        Assert.Equal(30 + 30 + 105 + 9 + 33 + 120, Run());
        Assert.Equal(1, calls);

        calls = 0;
        app.talkLayer = null;
        app.TrueReveal(() => calls++, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
        // With no layer to draw on, the callback comes within the call itself, before any frame,
        // so the story goes on.
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheCloseUpTakesOverASlideAndGrowsOnlyWithPush(bool slide, bool push)
    {
        var talk = app.ui.Rect(app.talkLayer!, "Talk", 0, 0, 1440, 900);
        var speaker = app.ui.Rect(talk, "Speaker", 100, 100, 500, 780);
        // Taken before the slide is added, so it is the speaker's resting place.
        var home = speaker.AnchoredPosition;
        if (slide)
        {
            var s = speaker.AddComponent<Slide>();
            s.From = home + new Vector2(-200, 0);
            s.To = home;
        }
        app.TrueClose(talk, push);
        Assert.True(app.storyTrueFramed);
        Assert.Null(speaker.GetComponent<Slide>() is { IsDestroyed: false } ? speaker.GetComponent<Slide>() : null);
        var zoom = speaker.GetComponent<Zoom>()!;
        Assert.Equal(home, zoom.home);
        // The zoom takes over from where the slide began, 200 to the left of home, so the move is
        // carried on by one component and not two pulling at the same position.
        Assert.Equal(slide ? home + new Vector2(-200, 0) : home, zoom.start);
        // With push it grows from 1 to 1.08 over 2.6 s; without, it stands at 1.08 from the start
        // and has 0 s to grow. The move takes 0.85 in both cases.
        Assert.Equal((push ? 1f : 1.08f, 1.08f, push ? 2.6f : 0f, 0.85f), (zoom.from, zoom.to, zoom.seconds, zoom.move));
    }

    [Fact]
    public void TheCloseUpWithoutASpeakerDoesNothing()
    {
        var talk = app.ui.Rect(app.talkLayer!, "Talk", 0, 0, 1440, 900);
        app.TrueClose(talk, true);
        // The framed flag must stay unset when there was no speaker to frame.
        Assert.False(app.storyTrueFramed);
    }
}
