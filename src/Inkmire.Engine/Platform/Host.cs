namespace Inkmire.Engine;

/// <summary>
/// Runs the frame loop over the canvases it owns. Each <see cref="Step"/> is one frame, in this
/// order: poll the window and input → dispatch events → update (after each new component's start)
/// → routines → late update → layout → pre-render notice → draw (the canvases, then the overlay) → end-of-frame work (screen
/// captures, end-of-frame routines) → present → deferred destruction. Backends override only the
/// window, drawing, input and clock; everything else behaves the same with or without a window.
/// </summary>
public abstract class Host : IDisposable
{
    [ThreadStatic] private static Host? current;

    private readonly IFrameClock clock;
    private readonly List<Canvas> canvases = new();
    private readonly List<Element> objects = new();
    private readonly List<Component> pass = new();
    private readonly List<Element> destroyElements = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<Action<Texture>> captures = new();
    private readonly List<(RenderTexture target, Action<RenderTexture>? done)> copies = new();
    private readonly DrawListBuilder builder = new();
    private readonly OverlayPainter overlay = new();
    private double startTime, lastFrame;
    private bool focused = true, paused, disposed;
    private int targetFrameRate = 60;
    private Action<Texture>? releaseTexture;

    protected Host(IFrameClock clock, int width, int height)
    {
        this.clock = clock;
        Width = width;
        Height = height;
        Time = new FrameTime(clock);
        startTime = lastFrame = clock.Now;
        current = this;
    }

    /// <summary>The host that most recently stepped (or was made) on this thread, until it is disposed.</summary>
    public static Host? Current => current is { disposed: false } host ? host : null;

    /// <summary>Makes this host the current one on this thread (a test driving two hosts in turn).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>The state of the application running on this host; the engine never reads it.</summary>
    public object? AppState { get; set; }

    /// <summary>The input this host's frames read (<see cref="Engine.Input.State"/> while it is current).</summary>
    public InputState InputState { get; set; } = new();

    // What the engine keeps for each host rather than for the process, so hosts side by side in one
    // process (tests) never see each other's: the in-process clipboard, the effects' random values
    // and the listeners alive.
    internal string clipboard = "";
    internal Random random = new();
    internal int listeners;
    internal readonly Tally textures = new();

    internal sealed class Tally
    {
        public int Live;
    }

    /// <summary>
    /// Textures made while this host was current and not yet destroyed: the leak probe of one
    /// application among others in the process (<see cref="Texture.LiveCount"/> counts them all).
    /// </summary>
    public int LiveTextures => Volatile.Read(ref textures.Live);

    public FrameTime Time { get; }

    /// <summary>Where the audio sources report the clips they start; from the environment unless set.</summary>
    public AudioLog? AudioLog { get; set; } = AudioLog.FromEnvironment();

    /// <summary>Window size in pixels.</summary>
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The scene objects: root elements without a canvas, stepped every frame and never drawn.</summary>
    public IReadOnlyList<Element> Objects => objects;

    /// <summary>The last frame's drawing (what was, or headless would have been, drawn).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Frames per second the loop aims at.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            ApplyFrameRate(value);
        }
    }

    /// <summary>Whether the loop keeps running while the window is not focused (it always does here).</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>The input devices, polled first in every frame.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>The event system, called right after input.</summary>
    public IEventDispatcher? Events { get; set; }

    /// <summary>Where the wrapped texts of this host break into lines; the layout's own rules when none.</summary>
    public ILineBreaks? LineBreaks { get; set; }

    /// <summary>Raised after the late updates, for layout work (text, layout groups) that reads the frame's final values.</summary>
    public event Action? Layout;

    /// <summary>Raised just before the canvases are drawn (after layout).</summary>
    public event Action? PreRender;

    /// <summary>
    /// Raised every frame after the canvases are laid into the draw list and before it is drawn:
    /// immediate-mode drawing in screen pixels on top of everything.
    /// </summary>
    public event Action<OverlayPainter>? Overlay;

    /// <summary>Raised when the window gains (true) or loses (false) the input focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised when the application is suspended (true, e.g. minimised) or resumed (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Asked before quitting; a handler that returns false refuses the quit.</summary>
    public event Func<bool>? QuitRequested;

    /// <summary>Raised once when a quit has been accepted, before the loop ends.</summary>
    public event Action? Quitting;

    public bool Focused => focused;
    public bool Paused => paused;
    public bool IsQuitting { get; private set; }

    /// <summary>The process exit code given to the accepted <see cref="Quit"/>.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Whether the window fills the screen.</summary>
    public abstract bool FullScreen { get; set; }

    /// <summary>The pixel size of the screen (monitor) the window is on.</summary>
    public abstract (int width, int height) ScreenResolution { get; }

    /// <summary>The physical diagonal of that screen in inches, or null when the system does not tell.</summary>
    public abstract double? ScreenDiagonalInches { get; }

    /// <summary>Resizes the window (windowed mode).</summary>
    public abstract void SetWindowSize(int width, int height);

    /// <summary>Makes a new root element with a canvas fitted to the window.</summary>
    public Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var root = new Element(name) { host = this };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Fit(Width, Height);
        int i = canvases.Count;
        while (i > 0 && canvases[i - 1].SortOrder > sortOrder) i--;
        canvases.Insert(i, canvas);
        return canvas;
    }

    /// <summary>
    /// Makes a new root element that is not drawn: its components get their updates, routines and
    /// late updates each frame before the canvases' (a persistent object holding services).
    /// </summary>
    public Element CreateObject(string name)
    {
        var root = new Element(name) { host = this };
        objects.Add(root);
        return root;
    }

    /// <summary>
    /// Asks to quit with <paramref name="exitCode"/>: every <see cref="QuitRequested"/> handler must
    /// agree unless <paramref name="force"/> is set. Returns whether the quit was accepted; the loop
    /// then ends after this frame.
    /// </summary>
    public bool Quit(int exitCode = 0, bool force = false)
    {
        if (IsQuitting) return true;
        if (QuitRequested != null && !force)
            foreach (Func<bool> ask in QuitRequested.GetInvocationList())
                if (!ask()) return false;
        IsQuitting = true;
        ExitCode = exitCode;
        Quitting?.Invoke();
        return true;
    }

    /// <summary>Hands the screen as drawn this frame to <paramref name="done"/>, as a new texture, at the end of the frame.</summary>
    public void CaptureScreen(Action<Texture> done) => captures.Add(done);

    /// <summary>
    /// Copies the screen as drawn this frame into <paramref name="target"/> at the end of the frame and
    /// then hands it to <paramref name="done"/>: unlike <see cref="CaptureScreen"/> the picture stays on
    /// the GPU (no read-back, no upload when it is shown), in a texture its taker keeps and copies into
    /// again. The copy is opaque, as a capture is: the target's alpha reads as one where it is drawn.
    /// The screen's lower left corner lands on the target's; one of the screen's size holds all of it.
    /// Its <see cref="Texture.Pixels"/> are left as they are (headless, the target keeps what it holds,
    /// as a headless capture comes back transparent).
    /// </summary>
    public void CopyScreen(RenderTexture target, Action<RenderTexture>? done = null) => copies.Add((target, done));

    /// <summary>
    /// Makes the GPU copy of <paramref name="texture"/> now (from the game's thread), ahead of the frame
    /// that first draws it: a large picture's upload then costs that frame nothing; a render texture
    /// gets its target. Nothing headless, for a destroyed texture or one made already.
    /// </summary>
    public virtual void Prepare(Texture texture) { }

    /// <summary>
    /// Makes the GPU copy of <paramref name="texture"/> a part at a call, one call a frame, ahead of the
    /// frame that first draws it: at most <paramref name="pixels"/> of its pixels sent (whole rows, one
    /// at least), then, in a call of its own, its smaller sizes made when it has them; true once it is
    /// all there (at once headless, for a render texture, a destroyed texture or one made already). A
    /// texture drawn or prepared whole before then is sent whole there.
    /// </summary>
    public virtual bool PrepareInParts(Texture texture, int pixels)
    {
        Prepare(texture);
        return true;
    }

    /// <summary>
    /// Grows the room the frames are drawn in (the draw list, and a backend's own copies of it) ahead
    /// of frames that draw about <paramref name="vertices"/> vertices, <paramref name="indices"/>
    /// indices and <paramref name="batches"/> batches more than the last one did: the frames that first
    /// draw them then grow none of it, and leave no garbage of outgrown arrays. Nothing is drawn otherwise.
    /// With <paramref name="kept"/>, a backend that keeps a still copy of the frame makes room in it for
    /// that many of those indices too: for frames whose drawing it may hold.
    /// </summary>
    public virtual void ReserveDrawing(int vertices, int indices, int batches = 0, int kept = 0) => DrawList.Reserve(vertices, indices, batches);

    /// <summary>Compiles <paramref name="shader"/> now (from the game's thread), ahead of the frame that first draws with it. Nothing headless or once compiled.</summary>
    public virtual void Prepare(Shader shader) { }

    /// <summary>
    /// Readies drawing <paramref name="texture"/> with <paramref name="material"/> onto the screen now
    /// (from the game's thread), ahead of the frame that first does: the texture's upload, the
    /// shader's compiling, the material's first use and a draw that covers no pixel, since a software
    /// rasteriser builds its code for a shader, texture and blending together at their first draw.
    /// What the screen shows is left as it is. Nothing headless, or for a destroyed material or texture.
    /// </summary>
    public virtual void Prepare(Material material, Texture texture) { }

    /// <summary>
    /// Sends the frame drawn so far to the GPU at once, for work done behind it (an end-of-frame
    /// routine's) to run beside its filling: a software rasteriser fills it on threads of its own
    /// meanwhile, and the present waits for them as before. Nothing headless.
    /// </summary>
    public virtual void SendFrame() { }

    /// <summary>
    /// Readies the one pass a backend may paint a flat ground, a backdrop fading in over it and a flat
    /// shade over that in (see <see cref="ShadedBackdrop"/>), for a scene to come that shows them: where
    /// the backend has such a pass it checks it once, unseen, over the frames that follow, against
    /// the blends it stands for, and uses it from then on only where they came out alike. Until then,
    /// and without such a pass, the three are blended one by one. Nothing headless or once checked.
    /// </summary>
    public virtual void PrepareShadedBackdrops() { }

    /// <summary>Writes the screen as drawn this frame to a PNG file at the end of the frame.</summary>
    public void SaveScreenshot(string path, Action<string>? done = null) => CaptureScreen(t =>
    {
        File.WriteAllBytes(path, t.EncodePng());
        t.Destroy();
        done?.Invoke(path);
    });

    /// <summary>
    /// Decodes a picture file the application ships (PNG) into a texture; throws
    /// <see cref="InvalidDataException"/> when the bytes are not a readable image. The managed decoder
    /// unless the backend has a faster one of its own (the window's native loader).
    /// </summary>
    public Texture DecodePng(ReadOnlySpan<byte> png, TextureFilter filter = TextureFilter.Bilinear, bool mipmaps = false)
    {
        var (w, h, pixels) = DecodePixels(png);
        return new Texture(w, h, pixels, filter, mipmaps);
    }

    /// <summary>
    /// The pixels of a PNG file (bottom row first) by the decoder of <see cref="DecodePng"/>; throws
    /// <see cref="InvalidDataException"/> when the bytes are not a readable image. Any thread may call it.
    /// </summary>
    public virtual (int width, int height, Color32[] pixels) DecodePixels(ReadOnlySpan<byte> png) => Png.Decode(png);

    /// <summary>Copies a render texture's current GPU contents into its <see cref="Texture.Pixels"/>.</summary>
    public abstract void ReadPixels(RenderTexture texture);

    /// <summary>Runs frames until a quit is accepted; returns the exit code.</summary>
    public int Run()
    {
        while (Step()) { }
        return ExitCode;
    }

    /// <summary>
    /// Frames run without being drawn or presented while set (unless a capture waits): a tool that
    /// shoots a few moments of a long scene steps through the rest at the speed of its updates.
    /// </summary>
    public bool SkipDrawing { get; set; }

    /// <summary>Runs one frame. Returns false once a quit has been accepted. A disposed host runs none: it throws.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;
        clock.BeginFrame();
        double now = clock.Now;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)(now - lastFrame);
        Time.UnscaledTime = now - startTime;
        lastFrame = now;

        if (PollWindow()) Quit();
        SortCanvases();
        foreach (var c in canvases) c.Fit(Width, Height);
        Input?.Poll(this);
        Events?.Dispatch(this);

        Collect();
        for (int i = 0; i < pass.Count; i++)
        {
            var c = pass[i];
            if (!c.IsActiveAndEnabled || c.Dead) continue;
            if (!c.started)
            {
                c.started = true;
                c.Start();
                if (!c.IsActiveAndEnabled || c.Dead) continue;
            }
            c.Update();
        }
        StepRoutines(endOfFrame: false);
        for (int i = 0; i < pass.Count; i++)
        {
            var c = pass[i];
            if (c.started && c.IsActiveAndEnabled && !c.Dead) c.LateUpdate();
        }
        Layout?.Invoke();
        PreRender?.Invoke();

        bool drawing = !SkipDrawing || captures.Count > 0 || copies.Count > 0;
        if (drawing)
        {
            builder.Build(canvases, DrawList, Width, Height);
            if (Overlay != null)
            {
                overlay.Begin(DrawList, Width, Height);
                Overlay(overlay);
                overlay.End();
            }
            Draw(DrawList);
        }

        if (captures.Count > 0)
        {
            var tex = ReadScreen();
            var list = captures.ToArray();
            captures.Clear();
            // Every taker owns its texture and may destroy it: the second and later get copies.
            for (int i = 0; i < list.Length; i++) list[i](i == 0 ? tex : Copy(tex));
        }
        if (copies.Count > 0)
        {
            var list = copies.ToArray();
            copies.Clear();
            foreach (var (target, _) in list)
                if (!target.IsDestroyed) CopyScreenTo(target);
            foreach (var (target, done) in list) done?.Invoke(target);
        }
        Collect();
        StepRoutines(endOfFrame: true);
        if (drawing) Present();
        FlushDestroyed();
        TextureReleases.Drain(releaseTexture ??= ReleaseTexture);
        return !IsQuitting;
    }

    private static Texture Copy(Texture shot)
    {
        var copy = new Texture(shot.Width, shot.Height, null, shot.Filter, shot.Mipmaps) { Name = shot.Name };
        copy.SetPixels(shot.Pixels);
        copy.Apply();
        return copy;
    }

    // Sort orders may change at any time; an insertion sort keeps equal ones in creation order.
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    internal void QueueDestroy(Element e) => destroyElements.Add(e);
    internal void QueueDestroy(Component c) => destroyComponents.Add(c);

    private void FlushDestroyed()
    {
        // Destruction may queue more (OnDestroy destroying others); those go in the same frame.
        while (destroyComponents.Count > 0 || destroyElements.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var cs = destroyComponents.ToArray();
                destroyComponents.Clear();
                foreach (var c in cs) c.Element?.DestroyComponentNow(c);
            }
            if (destroyElements.Count > 0)
            {
                var es = destroyElements.ToArray();
                destroyElements.Clear();
                foreach (var e in es) e.DestroyNow();
            }
        }
        canvases.RemoveAll(static c => c.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    private void Collect()
    {
        pass.Clear();
        for (int i = 0; i < objects.Count; i++) CollectTree(objects[i]);
        foreach (var canvas in canvases) CollectTree(canvas.Element);
    }

    private void CollectTree(Element e)
    {
        if (!e.ActiveInHierarchy || e.destroyPending) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsActiveAndEnabled) pass.Add(comps[i]);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i]);
    }

    /// <summary>Whether the end-of-frame routines are being stepped (a routine started now waits for the next frame's end).</summary>
    internal bool InEndOfFrameRoutines { get; private set; }

    // A routine one of these steps starts (on this component or any other) has run its first step
    // already and waits from there: the pass leaves it for the next frame.
    private void StepRoutines(bool endOfFrame)
    {
        double now = Time.Realtime;
        long frame = Time.FrameCount;
        InEndOfFrameRoutines = endOfFrame;
        try
        {
            for (int i = 0; i < pass.Count; i++)
            {
                var c = pass[i];
                var rs = c.routines;
                if (rs == null || rs.Count == 0 || !c.IsActiveAndEnabled || c.Dead) continue;
                for (int k = 0; k < rs.Count; k++) rs[k].Step(now, frame, endOfFrame);
                rs.RemoveAll(static r => r.Done);
            }
        }
        finally
        {
            InEndOfFrameRoutines = false;
        }
    }

    /// <summary>Raises the focus notice when the focus changed.</summary>
    protected void SetFocused(bool value)
    {
        if (focused == value) return;
        focused = value;
        FocusChanged?.Invoke(value);
    }

    /// <summary>Raises the pause notice when the suspension changed.</summary>
    protected void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        PauseChanged?.Invoke(value);
    }

    /// <summary>Reads window events, size, focus and pause; returns true when the user asked to close the window.</summary>
    protected abstract bool PollWindow();

    protected abstract void Draw(DrawList list);

    /// <summary>Reads back the screen as drawn this frame.</summary>
    protected abstract Texture ReadScreen();

    /// <summary>Copies the screen as drawn this frame into a render texture on the GPU, opaque; nothing without one.</summary>
    protected virtual void CopyScreenTo(RenderTexture target) { }

    /// <summary>Shows the frame and waits for the next one as the frame rate asks.</summary>
    protected abstract void Present();

    protected virtual void ApplyFrameRate(int fps) { }

    /// <summary>Frees the GPU copy of a destroyed texture.</summary>
    protected virtual void ReleaseTexture(Texture texture) { }

    public virtual void Dispose()
    {
        // Another thread may still hold it as its current one; Current then answers none there.
        disposed = true;
        if (current == this) current = null;
        GC.SuppressFinalize(this);
    }
}
