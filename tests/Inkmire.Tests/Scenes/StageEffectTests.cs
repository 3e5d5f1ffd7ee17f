/*
 * Runs the stage effects on a 400 by 500 target and checks both the course they take and the state
 * they leave behind. The constructor boots the app, runs a frame and builds the target on the
 * current page; a test then attaches or triggers an effect, advances the stepped clock with Run or
 * RunFor, and reads the element back. Tests for reduced motion set the static flag
 * GameUI.ReducedMotion in their own body, either before the effect starts or while it is running.
 */
using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>Each stage effect's course and end, on the fixture's stepped clock, also under reduced motion.</summary>
public sealed class StageEffectTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;
    readonly Element target;
    /// <summary>
    /// The target's anchored position at rest: Rect takes y downwards from the top, anchored
    /// positions count it upwards, so 200 becomes −200.
    /// </summary>
    static readonly Vector2 Home = new(100, -200);

    public StageEffectTests()
    {
        app = f.Boot();
        f.Run();
        target = app.ui.Rect(app.page!, "Target", 100, 200, 400, 500);
        target.AddComponent<Image>();
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void AShakeDecaysAndPutsTheElementBack()
    {
        GameApp.ShakeOnce(target, 20, 0.5f);
        var shake = target.GetComponent<Shake>()!;
        var offsets = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            f.Run();
            offsets.Add(Vector2.Distance(target.AnchoredPosition, Home));
        }
        // Compares the largest offsets of the first and last five frames, because a shake may pass
        // close to home in any single frame.
        Assert.True(offsets.Take(5).Max() > offsets.Skip(15).Max());
        Assert.All(offsets, d => Assert.True(d <= 20 * 1.08f));
        // Twenty frames of 1/60 s are about 0.33 s, so 0.3 s more carries the shake past its 0.5 s
        // end.
        f.RunFor(0.3);
        Assert.True(shake.IsDestroyed);
        Assert.Equal(Home, target.AnchoredPosition);
    }

    [Fact]
    public void ShakeOnceDoesNothingUnderReducedMotionOrWithoutATarget()
    {
        GameUI.ReducedMotion = true;
        GameApp.ShakeOnce(target, 20, 0.5f);
        Assert.Null(target.GetComponent<Shake>());
        GameApp.ShakeOnce(null, 20, 0.5f);
    }

    [Fact]
    public void AZoomEasesItsScaleAndGlidesAboutTheFace()
    {
        var zoom = target.AddComponent<Zoom>();
        zoom.Setup(Home, 1, 1.08f, 2, Home + new Vector2(-60, 0), 0.85f);
        Assert.Equal(2, zoom.Length);
        Assert.Equal(1, target.Scale.X);
        f.RunFor(1);
        float mid = target.Scale.X;
        // At half time the ease has covered 1 − 0.5² = 0.75 of the way, so the scale is about
        // 1.06.
        Assert.Equal(1 + 0.08f * 0.75f, mid, 0.01f);
        f.RunFor(1.05);
        Assert.True(zoom.IsDestroyed);
        Assert.Equal(1.08f, target.Scale.X, 4);
        // The face point lies at half the width and 0.22 of the height. Keeping it in place at
        // scale 1.08 moves the corner 16 left and 8.8 up, to (84, −191.2).
        var want = new Vector2(Home.X + 0.5f * 400 * (1 - 1.08f), Home.Y - 0.22f * 500 * (1 - 1.08f));
        Assert.Equal(want.X, target.AnchoredPosition.X, 0.01f);
        Assert.Equal(want.Y, target.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void AZoomOfNoTimeAppliesOnceAndGoes()
    {
        var zoom = target.AddComponent<Zoom>();
        zoom.Setup(Home, 1.2f, 1.2f, 0);
        Assert.Equal(0, zoom.Length);
        // Setup applies the scale itself, before any frame has run.
        Assert.Equal(1.2f, target.Scale.X);
        f.Run();
        Assert.True(zoom.IsDestroyed);
    }

    [Fact]
    public void UnderReducedMotionAZoomHoldsItsFirstScaleAtHome()
    {
        GameUI.ReducedMotion = true;
        var zoom = target.AddComponent<Zoom>();
        zoom.Setup(Home, 1, 1.5f, 1, Home + new Vector2(80, 0));
        f.RunFor(0.5);
        // The glide from 80 to the right is dropped as well, yet the zoom still lives out its one
        // second, so whatever waits for its end keeps its timing.
        Assert.Equal(1, target.Scale.X);
        Assert.Equal(Home, target.AnchoredPosition);
        Assert.False(zoom.IsDestroyed);
        f.RunFor(0.55);
        Assert.True(zoom.IsDestroyed);
    }

    [Fact]
    public void ScaleAboutKeepsThePivotPointInPlace()
    {
        GameApp.ScaleAbout(target, Home, 0.5f, new Vector2(0.5f, 0));
        Assert.Equal(0.5f, target.Scale.X);
        // The pivot's y counts from the bottom edge. The bottom centre is (300, −700) before, and
        // after halving the corner at (200, −450) still puts it there.
        Assert.Equal(new Vector2(100 + 0.5f * 400 * 0.5f, -200 - 500 * 0.5f), target.AnchoredPosition);
    }

    [Fact]
    public void TheMetalSweepCrossesAndRests()
    {
        var material = new Material(new Shader("Test", "uniform float _Sweep;"));
        var sweep = target.AddComponent<MetalSweep>();
        sweep.Material = material;
        f.Run();
        var values = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            f.Run();
            values.Add(material.GetFloat("_Sweep"));
        }
        Assert.InRange(values.Min(), -0.3f, -0.2f);
        Assert.InRange(values.Max(), 1.2f, 1.3f);
        GameUI.ReducedMotion = true;
        f.Run();
        // The flag is read while the sweep runs: one frame later the material holds the resting
        // value.
        Assert.Equal(0.5f, material.GetFloat("_Sweep"));
    }

    [Theory]
    [InlineData(2000, 2016)]
    [InlineData(1200, 1456)]
    public void ABandSpansTheWholeScreenWidth(int viewport, float width)
    {
        var screen = new Element("Screen");
        screen.SizeDelta = new Vector2(viewport, 900);
        var band = app.ui.Rect(app.page!, "Band", 0, 0, 100, 60);
        band.AddComponent<ViewportBand>().Setup(screen, 40);
        // Both cases fit the larger of the screen width and 1440, plus 16: 2000 gives 2016, 1200
        // gives 1456.
        Assert.Equal(new Vector2(width, 60), band.SizeDelta);
        Assert.Equal(new Vector2(0, 40), band.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), band.Pivot);
    }

    [Fact]
    public void TheMaterialGoesWithItsElement()
    {
        var material = new Material(new Shader("Test", ""));
        target.AddComponent<EndingMaterialOwner>().Material = material;
        target.Destroy();
        f.Run();
        Assert.True(material.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStirBendsAndBreathesThenLeavesTheDrawingFlat(bool reduced)
    {
        GameUI.ReducedMotion = reduced;
        var stir = target.AddComponent<Stir>();
        f.Run();
        var warp = target.GetComponent<MeshWarp>()!;
        Assert.Equal(70, warp.Wavelength);
        Assert.Equal(5, warp.Seed);
        f.RunFor(1.5);
        // Under reduced motion the warp exists but stays at exactly zero amplitude.
        Assert.Equal(reduced, warp.Amplitude == 0);
        if (!reduced) Assert.InRange(warp.Amplitude, 5, 9);
        f.RunFor(1.6);
        Assert.True(stir.IsDestroyed);
        Assert.True(warp.IsDestroyed);
        Assert.Equal(Vector2.One, target.Scale);
    }

    [Fact]
    public void ASlideEasesAndStays()
    {
        var slide = target.AddComponent(new Slide { From = new Vector2(0, 0), To = new Vector2(300, -100) });
        f.Run();
        Assert.True(target.AnchoredPosition.X < 300);
        f.RunFor(0.4);
        Assert.Equal(new Vector2(300, -100), target.AnchoredPosition);
        // Unlike a shake or a zoom, a finished slide stays on its element.
        Assert.False(slide.IsDestroyed);
    }

    [Fact]
    public void UnderReducedMotionASlideArrivesBeforeItsFirstFrameIsDrawn()
    {
        GameUI.ReducedMotion = true;
        target.AddComponent(new Slide { From = new Vector2(0, 0), To = new Vector2(300, -100) });
        f.Run();
        Assert.Equal(new Vector2(300, -100), target.AnchoredPosition);
    }

    [Fact]
    public void ASpinTurnsAtItsSpeed()
    {
        target.AddComponent(new Spin { Speed = 5 });
        f.RunFor(2);
        // The tolerance of 0.2 is 0.04 s of turning at speed 5, a little over two frames.
        Assert.Equal(10, target.Rotation, 0.2f);
    }
}
