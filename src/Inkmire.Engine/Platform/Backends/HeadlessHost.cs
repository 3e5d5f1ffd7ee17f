namespace Inkmire.Engine;

/// <summary>
/// A host without window or GPU: the tree, layout, meshes, hit tests and routines run as in the
/// window, textures stay CPU arrays and nothing is rasterised (screen captures come back
/// transparent). Time comes from the injected clock, a fixed step per frame by default.
/// </summary>
public sealed class HeadlessHost : Host
{
    private bool fullScreen;

    public HeadlessHost(int width = 1440, int height = 900, IFrameClock? clock = null) : base(clock ?? new StepClock(), width, height) { }

    /// <summary>When set, the next frame behaves as if the user had asked to close the window.</summary>
    public bool CloseRequested { get; set; }

    public override bool FullScreen
    {
        get => fullScreen;
        set => fullScreen = value;
    }

    /// <summary>The simulated screen's resolution; the window's size unless set.</summary>
    public (int width, int height)? SimulatedScreen { get; set; }

    /// <summary>The simulated screen's diagonal; unknown unless set.</summary>
    public double? SimulatedDiagonalInches { get; set; }

    public override (int width, int height) ScreenResolution => SimulatedScreen ?? (Width, Height);

    public override double? ScreenDiagonalInches => SimulatedDiagonalInches;

    public override void SetWindowSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Simulates the window gaining or losing focus.</summary>
    public void SimulateFocus(bool focused) => SetFocused(focused);

    /// <summary>Simulates the application being suspended or resumed.</summary>
    public void SimulatePause(bool paused) => SetPaused(paused);

    /// <summary>Runs <paramref name="frames"/> frames (fewer if a quit is accepted).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Step(); i++) { }
    }

    public override void ReadPixels(RenderTexture texture) { }

    /// <summary>How many times a scene to come has asked for the shaded backdrops' one pass to be readied (see <see cref="Host.PrepareShadedBackdrops"/>).</summary>
    public int ShadedBackdropsAsked { get; private set; }

    public override void PrepareShadedBackdrops() => ShadedBackdropsAsked++;

    protected override bool PollWindow()
    {
        bool close = CloseRequested;
        CloseRequested = false;
        return close;
    }

    protected override void Draw(DrawList list) { }

    // Every capture headless is the same transparent screen. The pixels of the last one are used again,
    // cleared, once its taker has destroyed it, rather than a new screen-sized array made (and its memory
    // handed back to the system) for every shot; a capture its taker keeps is never handed out again.
    private Texture? lastShot;
    private Color32[]? lastShotPixels;

    protected override Texture ReadScreen()
    {
        Color32[] pixels;
        if (lastShot is { IsDestroyed: true } && lastShotPixels is { } kept && kept.Length == Width * Height)
        {
            Array.Clear(kept);
            pixels = kept;
        }
        else pixels = new Color32[Width * Height];
        lastShotPixels = pixels;
        return lastShot = new Texture(Width, Height, pixels);
    }

    protected override void Present() { }
}
