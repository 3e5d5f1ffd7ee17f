using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Inkmire.Engine;

/// <summary>
/// The desktop host: a raylib window (1440 × 900 by default, resizable, kept running in the
/// background), drawn with OpenGL in a y-up projection so that texture rows, render textures and
/// the screen all keep the bottom row first: batches through the window's own programs go from a
/// vertex buffer of its own (see <see cref="BatchStream"/>), those under a material through raylib's
/// batcher. Shape masks use the stencil buffer of the window and of each render texture.
/// </summary>
public sealed unsafe class RaylibHost : Host
{
    private const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a < 0.01) discard;
            finalColor = texel * colDiffuse * fragColor;
        }
        """;

    // The default drawing with soft clip edges: each fragment fades over the given widths towards the
    // sides of the soft rectangle (target pixels, y up, as the scissor rectangle).
    private const string SoftFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 softRect;
        uniform vec4 softEdge;
        out vec4 finalColor;
        float edge(float d, float w) { return w > 0.0 ? clamp(d / w, 0.0, 1.0) : 1.0; }
        void main()
        {
            vec2 p = gl_FragCoord.xy;
            float k = edge(p.x - softRect.x, softEdge.x) * edge(p.y - softRect.y, softEdge.y)
                * edge(softRect.z - p.x, softEdge.z) * edge(softRect.w - p.y, softEdge.w);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * k);
        }
        """;

    // A plain colour: the default drawing of the white texture without reading it (its texel is 1, so
    // the colour comes out the same), which spares the software rasteriser a texture fetch a pixel.
    private const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse * fragColor;
        }
        """;

    // A ground, an opaque backdrop over it at the vertices' alpha and a flat shade over that, in one
    // pass written without blending (see ShadedBackdrop): each byte is worked out as blending the
    // backdrop's texel over the ground and the shade over that gives it, x·y/255 rounded as the
    // software rasteriser's blending rounds it ((p + p/256 + 128)/256). It is used only once a check
    // has found the two blends giving the same bytes (see CheckShadedBackdrop).
    private const string ShadedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 ground;
        uniform vec4 shade;
        uniform vec2 rows;
        out vec4 finalColor;
        vec4 mul(vec4 x, vec4 y) { vec4 p = x * y; return floor((p + floor(p / 256.0) + 128.0) / 256.0); }
        void main()
        {
            // The backdrop is laid texel for pixel: its texel is read as it is, without filtering
            // (a smooth sample at a texel's centre gives that texel); its row is rows.x + rows.y · the pixel's.
            ivec2 at = ivec2(int(gl_FragCoord.x), int(rows.x + rows.y * floor(gl_FragCoord.y)));
            vec4 texel = floor(texelFetch(texture0, at, 0) * 255.0 + 0.5);
            float a = floor(fragColor.a * 255.0 + 0.5);
            vec4 backdrop = vec4(texel.rgb, floor(texel.a * a / 255.0 + 0.5));
            vec4 under = min(mul(backdrop, vec4(backdrop.a)) + mul(ground, vec4(255.0 - backdrop.a)), 255.0);
            finalColor = min(mul(shade, vec4(shade.a)) + mul(under, vec4(255.0 - shade.a)), 255.0) / 255.0;
        }
        """;

    private readonly RlShader maskShader;
    private readonly RlShader softShader;
    private readonly RlShader flatShader;
    private readonly RlShader defaultShader;
    private readonly BatchStream stream;
    private readonly int softRectAt, softEdgeAt;
    // The shaded backdrop's shader, compiled with its check (see PrepareShadedBackdrops), not at start-up.
    private RlShader shadedShader;
    private bool shadedLoaded;
    private int shadedGroundAt, shadedShadeAt, shadedRowsAt;
    // Whether the shaded backdrop's one pass gives the bytes of its blends here (false until checked).
    private bool shadedInOne;
    private readonly List<Texture> live = new();
    private bool fullScreen;
    private bool closed;

    // raylib reports only warnings and errors, from the first call on (a picture decoded before the window opens included).
    static RaylibHost() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Opens the window. <paramref name="hidden"/> keeps it off screen (benchmarks).</summary>
    public RaylibHost(string title = "Inkmire", int width = 1440, int height = 900, bool fullScreen = false, IFrameClock? clock = null, bool hidden = false)
        : base(clock ?? new MonotonicClock(), width, height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window library's functions for its events are looked up in its file while the window opens.
        var events = Task.Run(WindowEvents.Find);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        using (WindowSystem.Reach())
            Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFrameRate);
        maskShader = Raylib.LoadShaderFromMemory((string?)null, MaskFragment);
        softShader = Raylib.LoadShaderFromMemory((string?)null, SoftFragment);
        flatShader = Raylib.LoadShaderFromMemory((string?)null, FlatFragment);
        softRectAt = Raylib.GetShaderLocation(softShader, "softRect");
        softEdgeAt = Raylib.GetShaderLocation(softShader, "softEdge");
        defaultShader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        stream = new BatchStream();
        if (fullScreen) FullScreen = true;
        Width = Raylib.GetRenderWidth();
        Height = Raylib.GetRenderHeight();
        DeviceEvents = WindowEvents.Install(events.GetAwaiter().GetResult());
        Input = new RaylibInput();
    }

    /// <summary>The window's key, button and character events in order, where they can be had; else none.</summary>
    internal WindowEvents? DeviceEvents { get; }

    /// <summary>Whether the window's events reach the frames one by one, not only as the polled state.</summary>
    public bool DeviceEventsPresent => DeviceEvents != null;

    public override bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (fullScreen == value) return;
            fullScreen = value;
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public override (int width, int height) ScreenResolution
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public override double? ScreenDiagonalInches
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            double w = Raylib.GetMonitorPhysicalWidth(m), h = Raylib.GetMonitorPhysicalHeight(m);
            return w > 0 && h > 0 ? Math.Sqrt(w * w + h * h) / 25.4 : null;
        }
    }

    public override void SetWindowSize(int width, int height)
    {
        if (fullScreen) FullScreen = false;
        Raylib.SetWindowSize(width, height);
    }

    protected override void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(fps);

    protected override bool PollWindow()
    {
        // raylib polls the window's events at the end of the previous frame (EndDrawing).
        Width = Math.Max(1, Raylib.GetRenderWidth());
        Height = Math.Max(1, Raylib.GetRenderHeight());
        SetFocused(Raylib.IsWindowFocused());
        SetPaused(Raylib.IsWindowMinimized());
        return Raylib.WindowShouldClose();
    }

    protected override void Draw(DrawList list)
    {
        Raylib.BeginDrawing();
        // The check draws at the screen's bottom left: only in a frame whose screen pass clears it all,
        // and once the window has shown two frames (before, what it reads back is not yet what it drew).
        if (shadedDue && framesShown > 1 && !list.Passes.Exists(p => p.Target == null && p.KeepContents))
            CheckShadedStep();
        foreach (var pass in list.Passes)
        {
            if (pass.Target == null) continue;
            var rt = RenderTarget(pass.Target);
            Raylib.BeginTextureMode(rt);
            Paint(list, pass, pass.ClearColor.To32(), clear: true);
            Raylib.EndTextureMode();
        }
        foreach (var pass in list.Passes)
        {
            if (pass.Target != null) continue;
            Paint(list, pass, Color.Black.To32(), clear: !pass.KeepContents);
        }
    }

    // The frame drawn so far goes to the rasteriser's threads, which fill it while the main thread
    // goes on; the present waits for them as before.
    public override void SendFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
    }

    // The software rasteriser's time goes with the pixels it fills, and with what it does at each:
    // what the picture covering the whole target paints over is not drawn at all, the picture itself
    // is written without blending (at full alpha blending gives its own pixels), and a flat colour
    // covering it all becomes the clear colour of a target cleared anyway.
    //
    // It also builds code for each combination of shader and state it meets, some 50 ms each without
    // its shader cache (a first start): until the first frame is shown, opaque pictures blend and
    // plain fills go through the textured shader (the same pixels: at full alpha blending gives the
    // picture's own, and the white texture's texels are 1), so the first frame waits for two fewer,
    // and the frame after it builds them.
    private bool FirstFrame => framesShown == 0;

    private void Paint(DrawList list, in DrawPass pass, Color32 background, bool clear)
    {
        drawingScreen = pass.Target == null;
        if (drawingScreen) screenSize = (pass.Width, pass.Height);
        var start = list.StartOf(pass, background, clear);
        int first = start.Batch, firstIndex = start.Index;
        var cover = start.Cover;
        background = start.Background;
        int end = pass.BatchStart + pass.BatchCount;
        // A backdrop fading in over the ground under a shade: the target cleared to the ground under
        // the shade, and the backdrop's pixels in one pass (not where the still copy draws held batches).
        int shaded = -1, parts = 0;
        bool flipped = false;
        if (cover == PassCover.Flat && pass.Target == null && shadedInOne && ShadedBackdropsInOne && !FirstFrame)
            shaded = ShadedBackdrop.Find(list, pass, first, firstIndex, out parts, out flipped);
        if (pass.Target == null && clear && StillCopyUsed)
        {
            var (step, _) = still.Next(list, pass, first, firstIndex, background);
            if (step is StillPrefix.Step.Reuse or StillPrefix.Step.Mend) StillCopyStarts++;
            if (step == StillPrefix.Step.Mend) StillCopyMends++;
            if (step != StillPrefix.Step.Draw) shaded = -1;
            bool copied = stillCopy.Width == pass.Width && stillCopy.Height == pass.Height;
            if (step == StillPrefix.Step.Reuse && copied)
            {
                DrawStill();
                Begin(pass.Width, pass.Height, background, true, colour: false);
                DrawUnheld(list, pass, first, firstIndex, PassCover.None, end);
                End();
                return;
            }
            if (step == StillPrefix.Step.Mend && copied)
            {
                // The copy with the parts that changed drawn anew from the clear colour (or from the opaque
                // picture held over the whole of a part, which paints every pixel there), then copied back,
                // then the rest over it.
                DrawStill();
                Begin(pass.Width, pass.Height, background, true, colour: false);
                for (int m = 0; m < still.Mended.Count; m++)
                {
                    var mended = still.Mended[m];
                    var (from, index) = still.MendedFrom[m];
                    Rlgl.DrawRenderBatchActive();
                    if (from >= 0) DrawBatches(list, pass, from, index, PassCover.None, end, still, held: true, within: mended);
                    else
                    {
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(mended.X0, mended.Y0, mended.X1 - mended.X0, mended.Y1 - mended.Y0);
                        Rlgl.ClearColor(background.r, background.g, background.b, background.a);
                        Gl.Clear(Gl.ColorBufferBit);
                        DrawBatches(list, pass, first, firstIndex, cover, end, still, held: true, within: mended);
                    }
                    End();
                }
                // The batches that join where nothing kept lies over them: drawn over the copy as it is.
                foreach (var laid in still.Laid)
                {
                    DrawBatches(list, pass, first, firstIndex, PassCover.None, end, still, held: true, within: laid, laying: true);
                    End();
                }
                foreach (var mended in still.Mended) KeepStill(pass.Width, pass.Height, mended);
                foreach (var laid in still.Laid) KeepStill(pass.Width, pass.Height, laid);
                DrawUnheld(list, pass, first, firstIndex, still.Holds(first) ? PassCover.None : cover, end);
                End();
                return;
            }
            Begin(pass.Width, pass.Height, shaded >= 0 ? Shaded(list, background, shaded + parts) : background, clear);
            if (step is StillPrefix.Step.Keep or StillPrefix.Step.Mend)
            {
                // The held batches first (the covering one among them), then the copy, then the rest over it.
                DrawBatches(list, pass, first, firstIndex, cover, end, still, held: true);
                End();
                KeepStill(pass.Width, pass.Height, new StillPrefix.Box(0, 0, pass.Width, pass.Height));
                DrawUnheld(list, pass, first, firstIndex, still.Holds(first) ? PassCover.None : cover, end);
                End();
                return;
            }
        }
        else Begin(pass.Width, pass.Height, shaded >= 0 ? Shaded(list, background, shaded + parts) : background, clear);
        if (shaded >= 0)
        {
            DrawShaded(list, background, shaded, parts, list.Batches[shaded + parts], flipped ? new Vector2(pass.Height - 1, -1) : new Vector2(0, 1));
            first = shaded + parts + 1;
            firstIndex = first < end ? list.Batches[first].IndexStart : 0;
            cover = PassCover.None;
        }
        DrawBatches(list, pass, first, firstIndex, cover, end);
        End();
    }

    /// <summary>
    /// Whether the screen's frames start from the still copy where its batches stand still (the
    /// default); false draws every frame whole, as a check of the copy. A frame drawn whole leaves the
    /// copy's account of the frames as it was, so that the next frame with it on goes on from there.
    /// </summary>
    public bool StillCopyUsed { get; set; } = true;

    /// <summary>
    /// Whether the screen's stencil, left clear by the frames before (no mask has written it since it
    /// was cleared), is left as it is at the start of a frame (the default); false clears it every
    /// frame, as a check.
    /// </summary>
    public bool StencilLeftClear { get; set; } = true;

    /// <summary>The frames started from the still copy since the window opened (reused as it is, or mended), for checks and benches.</summary>
    public int StillCopyStarts { get; private set; }

    /// <summary>The frames among those that mended the still copy where what it holds changed.</summary>
    public int StillCopyMends { get; private set; }

    /// <summary>
    /// Whether a frame that starts with a flat ground, an opaque backdrop fading in over it and a flat
    /// shade over that paints the three in one pass, where that gives the same bytes (the default);
    /// false blends them one by one, as a check of the one pass.
    /// </summary>
    public bool ShadedBackdropsInOne { get; set; } = true;

    /// <summary>Whether the check asked for ahead of a scene (see <see cref="PrepareShadedBackdrops"/>) found the one pass giving the blends' bytes here.</summary>
    public bool ShadedBackdropsChecked => shadedInOne;

    // The backdrop's `parts` batches from `at`, each in its clip rectangle, through the shaded shader
    // over the ground's colour, unblended: the shade's batch is then drawn. `rows` gives a pixel's
    // texel row from its own (see ShadedFragment).
    private void DrawShaded(DrawList list, Color32 ground, int at, int parts, in DrawBatch shade, Vector2 rows)
    {
        var s = list.Vertices[list.Indices[shade.IndexStart]].Color;
        UseShaded(ground, s, rows);
        Rlgl.DisableColorBlend();
        for (int b = at; b < at + parts; b++)
        {
            var batch = list.Batches[b];
            Rlgl.DrawRenderBatchActive();
            if (batch.Clipped)
            {
                var (x0, y0, x1, y1) = ShadedBackdrop.Pixels(batch.Clip);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            else Rlgl.DisableScissorTest();
            DrawTriangles(list, batch, shadedShader);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    // The ground under the shade of batch `shade`, as blending gives it: the target's colour wherever
    // the backdrop draws nothing.
    private static Color32 Shaded(DrawList list, Color32 ground, int shade)
    {
        var c = list.Vertices[list.Indices[list.Batches[shade].IndexStart]].Color;
        return Over(ground, c);
    }

    // `colour` blended over `under` at its alpha, x·y/255 rounded as the shaded pass works it out.
    private static Color32 Over(Color32 under, Color32 colour)
    {
        static byte Mul(int x, int y)
        {
            int p = x * y;
            return (byte)((p + (p >> 8) + 128) >> 8);
        }
        static byte Sum(int a, int b) => (byte)Math.Min(255, a + b);
        int k = colour.a, rest = 255 - k;
        return new Color32(Sum(Mul(colour.r, k), Mul(under.r, rest)), Sum(Mul(colour.g, k), Mul(under.g, rest)),
            Sum(Mul(colour.b, k), Mul(under.b, rest)), Sum(Mul(colour.a, k), Mul(under.a, rest)));
    }

    private void LoadShaded()
    {
        Rlgl.DrawRenderBatchActive();
        shadedShader = Raylib.LoadShaderFromMemory((string?)null, ShadedFragment);
        shadedLoaded = true;
        shadedGroundAt = Raylib.GetShaderLocation(shadedShader, "ground");
        shadedShadeAt = Raylib.GetShaderLocation(shadedShader, "shade");
        shadedRowsAt = Raylib.GetShaderLocation(shadedShader, "rows");
    }

    private void UseShaded(Color32 ground, Color32 shade, Vector2 rows)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shadedShader);
        var g = new Vector4(ground.r, ground.g, ground.b, ground.a);
        var c = new Vector4(shade.r, shade.g, shade.b, shade.a);
        Raylib.SetShaderValue(shadedShader, shadedRowsAt, &rows, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shadedShader, shadedGroundAt, &g, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shadedShader, shadedShadeAt, &c, ShaderUniformDataType.Vec4);
    }

    // The screen as its still batches leave it (see StillPrefix): copied from the back buffer into a
    // texture of its own layout (blue first and top row first, as a software rasteriser's screen is),
    // so that the frames that find those batches unchanged start from a plain copy of its rows rather
    // than drawing them again. Its rows are turned over against GL's (row 0 is the screen's top): the
    // rasteriser copies rows between the two as they are, where a copy that turns them over would be
    // drawn, a full-screen textured pass of its own each frame.
    private readonly StillPrefix still = new();
    private RlTexture stillCopy;
    private uint stillFrame;

    // Copies `part` of the back buffer into the still copy (made for a w × h target first, then copied whole).
    private void KeepStill(int w, int h, StillPrefix.Box part)
    {
        Rlgl.DrawRenderBatchActive();
        if (stillCopy.Id == 0 || stillCopy.Width != w || stillCopy.Height != h)
        {
            part = new StillPrefix.Box(0, 0, w, h);
            ReleaseStill();
            uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            Gl.BindTexture(Gl.Texture2D, id);
            Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rgba, w, h, 0, Gl.Bgra, Gl.UnsignedByte, null);
            Gl.BindTexture(Gl.Texture2D, 0);
            stillCopy = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(stillCopy, Raylib_cs.TextureFilter.Point);
            Raylib.SetTextureWrap(stillCopy, Raylib_cs.TextureWrap.Clamp);
            stillFrame = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(stillFrame, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
        }
        // From the back buffer, GL's rows turned over (the copy's row 0 is the screen's top): the window
        // keeps its top row first too, so the rasteriser copies the rows as they are.
        Rlgl.DisableScissorTest();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, 0);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, stillFrame);
        Gl.BlitFramebuffer(part.X0, part.Y0, part.X1, part.Y1, part.X0, h - part.Y0, part.X1, h - part.Y1, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private void ReleaseStill()
    {
        if (stillFrame != 0) Rlgl.UnloadFramebuffer(stillFrame);
        if (stillCopy.Id != 0) Rlgl.UnloadTexture(stillCopy.Id);
        stillFrame = 0;
        stillCopy = default;
    }

    // Copies the held picture onto the back buffer as it is, texel for pixel (a plain copy of rows where
    // the formats agree: GL's rows turned over both ways), in place of clearing it: nothing of the frame is drawn yet.
    private void DrawStill()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, stillFrame);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, stillCopy.Width, stillCopy.Height, 0, stillCopy.Height, stillCopy.Width, 0, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, 0);
    }

    /// <summary>
    /// Whether a run of copies of one draw (see <see cref="StackedRun"/>) that comes first after the
    /// held batches is drawn in one pass through its material's stack program, reading the screen
    /// beneath from the still copy (the default); false blends the copies one by one, to check the one pass.
    /// </summary>
    public bool StackedRunsInOne { get; set; } = true;

    /// <summary>The runs of copies drawn in one pass since the window opened, for checks and benches.</summary>
    public int StackedRunsDrawn { get; private set; }

    // The batches the still copy does not hold, over the screen as the copy holds it. A run of copies
    // of one draw coming first after the held ones is drawn in one pass: everything under it is the copy.
    private void DrawUnheld(DrawList list, in DrawPass pass, int first, int firstIndex, PassCover cover, int end)
    {
        int at = first;
        while (at < end && still.Holds(at)) at++;
        int copies = 0, parts = 0;
        if (StackedRunsInOne && at > first && at < end && !FirstFrame && stillFrame != 0)
            copies = StackedRun.Find(list, at, end, out parts);
        if (copies < 2)
        {
            DrawBatches(list, pass, first, firstIndex, cover, end, still, held: false);
            return;
        }
        DrawStacked(list, at, parts, copies);
        int next = at + parts * copies;
        if (next < end) DrawBatches(list, pass, next, list.Batches[next].IndexStart, PassCover.None, end, still, held: false);
        StackedRunsDrawn++;
    }

    // The run's first copy's batches through its material's stack program, written without blending,
    // with every copy's alpha and the still copy as the screen beneath.
    private void DrawStacked(DrawList list, int at, int parts, int copies)
    {
        var material = list.Batches[at].Material!;
        var program = Compile(material.Stack!);
        var alphas = stackAlphas;
        Array.Clear(alphas);
        for (int k = 0; k < copies; k++) alphas[k] = StackedRun.Alpha(list, at, parts, k) / 255f;
        int alphasAt = program.Location("stackAlphas"), countAt = program.Location("stackCount"), beneathAt = program.Location("screenBeneath");
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int p = 0; p < parts; p++)
        {
            var batch = list.Batches[at + p];
            Rlgl.DrawRenderBatchActive();
            if (batch.Clipped)
            {
                int x0 = (int)MathF.Floor(batch.Clip.XMin), y0 = (int)MathF.Floor(batch.Clip.YMin);
                int x1 = (int)MathF.Ceiling(batch.Clip.XMax), y1 = (int)MathF.Ceiling(batch.Clip.YMax);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            else Rlgl.DisableScissorTest();
            UseMaterial(material, program);
            fixed (float* a = alphas)
                if (alphasAt >= 0) Raylib.SetShaderValueV(program.Shader, alphasAt, a, ShaderUniformDataType.Float, StackedRun.Most);
            int count = copies;
            if (countAt >= 0) Raylib.SetShaderValue(program.Shader, countAt, &count, ShaderUniformDataType.Int);
            if (beneathAt >= 0) Raylib.SetShaderValueTexture(program.Shader, beneathAt, stillCopy);
            DrawTriangles(list, batch);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    private readonly float[] stackAlphas = new float[StackedRun.Most];

    // `colour` false clears the stencil only: the target's colour is already the frame's start.
    private void Begin(int w, int h, Color32 c, bool clear, bool colour = true)
    {
        Rlgl.DrawRenderBatchActive();
        if (clear)
        {
            if (colour) Raylib.ClearBackground(new RlColor(c.r, c.g, c.b, c.a));
            // The screen's stencil as the last clearing left it (no mask has written it since, and the
            // window has kept its size) needs no clearing: a software rasteriser rewrites every
            // pixel's depth and stencil word to clear the stencil alone.
            if (drawingScreen && StencilLeftClear && screenStencilClear == (w, h)) stencilMark = 0;
            else ClearStencil();
        }
        Rows(w, h);
        Rlgl.DisableBackfaceCulling();
    }

    // A target of w × h drawn in its own pixels, its rows counted up from the bottom.
    private static void Rows(int w, int h)
    {
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // Shape masks outside any other write the stencil with a value of their own, one more each time
    // (`stencilMark`, the last one given on the target drawn; 0 while its stencil is clear): the pixels
    // a mask leaves marked are no other mask's, so nothing need erase them. Where masks sit inside masks
    // the stencil counts the depth instead, each mask raising it and its erasing lowering it again.
    private int stencilMark;

    private void ClearStencil()
    {
        Gl.ClearStencil(0);
        Gl.StencilMask(0xFF);
        Gl.Clear(Gl.StencilBufferBit);
        stencilMark = 0;
        if (drawingScreen) screenStencilClear = screenSize;
    }

    // Whether the pass being drawn is the screen's, and the screen pass's size; the size it had when
    // its stencil was last cleared, while no mask has written it since ((0, 0) otherwise).
    private bool drawingScreen;
    private (int w, int h) screenSize, screenStencilClear;

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Gl.Disable(Gl.StencilTest);
        Rlgl.ColorMask(true, true, true, true);
    }

    // The batches from `first` (from its index `firstIndex`) up to `end`; with `part`, only those it holds or only those it does not
    // (with `laying`, only those it lays over its copy). `within`, when given, keeps every batch inside those pixels.
    private void DrawBatches(DrawList list, DrawPass pass, int first, int firstIndex, PassCover cover, int end, StillPrefix? part = null, bool held = false,
        StillPrefix.Box? within = null, bool laying = false)
    {
        int stencilState = -1; // -1: off; otherwise (kind, depth, mark) encoded
        Material? material = null;
        bool softOn = false, flatOn = false;
        bool counting = false, unblended = false;
        for (int b = first; b < end && !counting; b++) counting = list.Batches[b].MaskDepth > 1;
        // Counting depths needs a clear stencil; marks left by masks drawn earlier on this target are wiped first.
        if (counting && stencilMark > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            ClearStencil();
        }
        // The scissor rectangle set: none, or the pixels it lets through.
        StillPrefix.Box? scissor = null;
        if (within is { } limit)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(limit.X0, limit.Y0, limit.X1 - limit.X0, limit.Y1 - limit.Y0);
            scissor = limit;
        }
        // The mark of the mask whose shape the batches at depth 1 draw in; 0 when none is open.
        int mark = 0;
        for (int b = first; b < end; b++)
        {
            var batch = list.Batches[b];
            if (part != null && (part.Holds(b) != held || (laying && !part.Lays(b)))) continue;
            if (b == first && firstIndex > batch.IndexStart)
            {
                batch.IndexCount -= firstIndex - batch.IndexStart;
                batch.IndexStart = firstIndex;
            }
            // The covering pair of triangles: already the clear colour, or written without blending.
            if (b == first && cover != PassCover.None)
            {
                if (cover == PassCover.Opaque)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!FirstFrame) Rlgl.DisableColorBlend();
                    DrawTriangles(list, batch with { IndexCount = 6 }, defaultShader);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
                batch.IndexStart += 6;
                batch.IndexCount -= 6;
            }
            if (batch.IndexCount == 0) continue;
            if (!counting)
            {
                // A marked mask's shape needs no erasing; what draws at depth 1 with no mask open draws nowhere.
                if (batch.Kind == DrawBatchKind.MaskErase)
                {
                    mark = 0;
                    continue;
                }
                if (batch.Kind == DrawBatchKind.Draw && batch.MaskDepth == 1 && mark == 0) continue;
                if (batch.Kind == DrawBatchKind.MaskWrite)
                {
                    if (stencilMark == 255)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableScissorTest();
                        ClearStencil();
                        scissor = null;
                        stencilState = -1;
                    }
                    mark = ++stencilMark;
                }
            }
            // Clip rectangle, as whole pixels out from its edges, inside the limit.
            StillPrefix.Box? cut = batch.Clipped
                ? new StillPrefix.Box((int)MathF.Floor(batch.Clip.XMin), (int)MathF.Floor(batch.Clip.YMin),
                    (int)MathF.Ceiling(batch.Clip.XMax), (int)MathF.Ceiling(batch.Clip.YMax))
                : null;
            if (within is { } inside)
                cut = cut is { } c ? new StillPrefix.Box(Math.Max(c.X0, inside.X0), Math.Max(c.Y0, inside.Y0),
                    Math.Min(c.X1, inside.X1), Math.Min(c.Y1, inside.Y1)) : inside;
            if (cut != scissor)
            {
                Rlgl.DrawRenderBatchActive();
                if (cut is { } r)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(r.X0, r.Y0, Math.Max(0, r.X1 - r.X0), Math.Max(0, r.Y1 - r.Y0));
                }
                else Rlgl.DisableScissorTest();
                scissor = cut;
            }
            // Mask depth.
            int state = batch.Kind == DrawBatchKind.Draw && batch.MaskDepth == 0 ? -1
                : (mark << 20) | ((int)batch.Kind << 16) | (batch.MaskDepth << 1) | (batch.WriteColor ? 1 : 0);
            if (state != stencilState)
            {
                Rlgl.DrawRenderBatchActive();
                ApplyStencil(batch, counting ? 0 : mark);
                if (drawingScreen && batch.Kind != DrawBatchKind.Draw) screenStencilClear = default;
                stencilState = state;
            }
            // Material: masks draw with the alpha-discarding shader.
            var wanted = batch.Kind == DrawBatchKind.Draw ? batch.Material : null;
            // The program the batch draws through, when it is one the window's own buffer can serve.
            RlShader? through = null;
            if (batch.Kind != DrawBatchKind.Draw)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginShaderMode(maskShader);
                through = maskShader;
            }
            else
            {
                bool soft = wanted == null && batch.Soft != Vector4.Zero;
                bool flat = wanted == null && !soft && batch.Texture == Texture.White && !FirstFrame;
                // A material's textures are bound by raylib's batcher as its program was given them.
                through = wanted != null ? null : soft ? softShader : flat ? flatShader : defaultShader;
                if (wanted != material || wanted != null || soft || softOn || flat != flatOn)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (wanted != null) UseMaterial(wanted);
                    else if (soft) UseSoftEdges(batch);
                    else if (flat) Raylib.BeginShaderMode(flatShader);
                    else Raylib.EndShaderMode();
                }
                softOn = soft;
                flatOn = flat;
            }
            material = batch.Kind == DrawBatchKind.Draw ? wanted : null;
            // An opaque picture at full alpha gives its own pixels through blending: it is written without.
            bool solid = (batch.Kind == DrawBatchKind.Draw || (batch.Kind == DrawBatchKind.MaskWrite && batch.WriteColor))
                && material == null && batch.Soft == Vector4.Zero && Solid(list, batch) && !FirstFrame;
            if (solid != unblended)
            {
                Rlgl.DrawRenderBatchActive();
                if (solid) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                unblended = solid;
            }
            DrawTriangles(list, batch, through);
            if (batch.Kind != DrawBatchKind.Draw)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
                material = null;
                softOn = false;
                flatOn = false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (material != null || softOn || flatOn) Raylib.EndShaderMode();
        if (unblended) Rlgl.EnableColorBlend();
    }

    // Whether `batch` draws an opaque texture (or one opaque wherever it reaches inside its clip) with
    // every corner at full alpha (its picture at full alpha).
    private static bool Solid(DrawList list, in DrawBatch batch)
    {
        if (batch.Texture is null or RenderTexture || batch.Texture.IsDestroyed) return false;
        var verts = list.Vertices;
        var idx = list.Indices;
        for (int i = batch.IndexStart, end = batch.IndexStart + batch.IndexCount; i < end; i++)
            if (verts[idx[i]].Color.a != 255) return false;
        return (batch.SolidInClip && batch.Clipped) || batch.Texture.Opaque;
    }

    // The stencil state for `batch`: by depth, or (with `mark`) for a mask outside any other marking its shape with that value.
    private static void ApplyStencil(in DrawBatch batch, int mark)
    {
        switch (batch.Kind)
        {
            case DrawBatchKind.Draw when batch.MaskDepth == 0:
                Gl.Disable(Gl.StencilTest);
                Rlgl.ColorMask(true, true, true, true);
                break;
            case DrawBatchKind.Draw when mark > 0:
                Gl.Enable(Gl.StencilTest);
                Gl.StencilMask(0);
                Gl.StencilFunc(Gl.Equal, mark, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                Rlgl.ColorMask(true, true, true, true);
                break;
            case DrawBatchKind.MaskWrite when mark > 0:
                // Each pixel once, as counting from a clear stencil does: a second triangle over it fails.
                Gl.Enable(Gl.StencilTest);
                Gl.StencilMask(0xFF);
                Gl.StencilFunc(Gl.NotEqual, mark, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
                Rlgl.ColorMask(batch.WriteColor, batch.WriteColor, batch.WriteColor, batch.WriteColor);
                break;
            case DrawBatchKind.Draw:
                Gl.Enable(Gl.StencilTest);
                Gl.StencilMask(0);
                Gl.StencilFunc(Gl.Equal, batch.MaskDepth, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
                Rlgl.ColorMask(true, true, true, true);
                break;
            case DrawBatchKind.MaskWrite:
                Gl.Enable(Gl.StencilTest);
                Gl.StencilMask(0xFF);
                Gl.StencilFunc(Gl.Equal, batch.MaskDepth - 1, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
                Rlgl.ColorMask(batch.WriteColor, batch.WriteColor, batch.WriteColor, batch.WriteColor);
                break;
            case DrawBatchKind.MaskErase:
                Gl.Enable(Gl.StencilTest);
                Gl.StencilMask(0xFF);
                Gl.StencilFunc(Gl.Equal, batch.MaskDepth, 0xFF);
                Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Decr);
                Rlgl.ColorMask(false, false, false, false);
                break;
        }
    }

    /// <summary>
    /// Whether batches drawn through the window's own programs (plain, flat, soft-edged, masks, the
    /// shaded backdrop) are sent from its own vertex buffer, one draw call each (the default); false
    /// sends every batch through raylib's batcher, as a check of the buffer.
    /// </summary>
    public bool BatchesFromBuffer { get; set; } = true;

    /// <summary>The batches sent from the window's own vertex buffer since it opened, for checks and benches.</summary>
    public long BatchesSent => stream.Batches;

    /// <summary>
    /// Sends a batch: through <paramref name="through"/>, the program set for it, from the window's own
    /// vertex buffer (see <see cref="BatchStream"/>) when it serves that program; else through raylib's
    /// quad batcher, where a pair of triangles (a, b, c), (c, d, a) goes as the quad a b c d, any other
    /// triangle as a quad with its last corner doubled. (Its triangle mode loses the draw mode when the
    /// texture changes mid-batch.)
    /// </summary>
    private void DrawTriangles(DrawList list, in DrawBatch batch, RlShader? through = null)
    {
        var tex = Upload(batch.Texture);
        if (through is { } program && BatchesFromBuffer && BatchStream.Serves(program))
        {
            Rlgl.DrawRenderBatchActive();
            stream.Draw(list, batch.IndexStart, batch.IndexCount, tex.Id, program);
            return;
        }
        var verts = list.Vertices;
        var idx = list.Indices;
        int end = batch.IndexStart + batch.IndexCount;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = batch.IndexStart; i + 2 < end; )
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if (i + 5 < end && idx[i + 3] == c && idx[i + 5] == a)
            {
                Put(verts[a]);
                Put(verts[b]);
                Put(verts[c]);
                Put(verts[idx[i + 4]]);
                i += 6;
            }
            else
            {
                Put(verts[a]);
                Put(verts[b]);
                Put(verts[c]);
                Put(verts[c]);
                i += 3;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Put(in DrawVertex v)
    {
        Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void UseSoftEdges(in DrawBatch batch)
    {
        Raylib.BeginShaderMode(softShader);
        var rect = new Vector4(batch.SoftClip.XMin, batch.SoftClip.YMin, batch.SoftClip.XMax, batch.SoftClip.YMax);
        var edge = batch.Soft;
        Raylib.SetShaderValue(softShader, softRectAt, &rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(softShader, softEdgeAt, &edge, ShaderUniformDataType.Vec4);
    }

    // `program`, when given, draws in place of the material's own (its stack program).
    private void UseMaterial(Material m, GpuShader? program = null)
    {
        var declared = program == null ? m.Shader : m.Stack!;
        program ??= Compile(m.Shader);
        var shader = program.Shader;
        Raylib.BeginShaderMode(shader);
        // The program keeps what another material of its shader set last: unset floats go back to 0.
        foreach (var name in declared.FloatProperties)
        {
            if (m.floats.ContainsKey(name)) continue;
            int loc = program.Location(name);
            if (loc < 0) continue;
            float zero = 0;
            Raylib.SetShaderValue(shader, loc, &zero, ShaderUniformDataType.Float);
        }
        foreach (var kv in m.floats)
        {
            int loc = program.Location(kv.Key);
            if (loc < 0) continue;
            float v = kv.Value;
            Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);
        }
        foreach (var kv in m.colors)
        {
            int loc = program.Location(kv.Key);
            if (loc < 0) continue;
            var v = new Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a);
            Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        foreach (var kv in m.textures)
        {
            int loc = program.Location(kv.Key);
            if (loc < 0 || kv.Value.IsDestroyed) continue;
            Raylib.SetShaderValueTexture(shader, loc, Upload(kv.Value));
        }
    }

    /// <summary>A compiled shader with its uniform locations, looked up once per name.</summary>
    private sealed class GpuShader(RlShader shader)
    {
        private readonly Dictionary<string, int> locations = new();
        public readonly RlShader Shader = shader;

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out int loc)) locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    /// <summary>Raised as a texture gets its GPU copy (true) or its changed pixels go up again (false): what a bench lists of a frame's work.</summary>
    public event Action<Texture, bool>? Uploaded;

    /// <summary>Raised as a shader is compiled, in whichever frame or preparation that happens.</summary>
    public event Action<Shader>? Compiled;

    private GpuShader Compile(Shader s)
    {
        if (s.Native is GpuShader ready) return ready;
        Compiled?.Invoke(s);
        var shader = Raylib.LoadShaderFromMemory(s.VertexSource, s.FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            Console.Error.WriteLine($"engine: shader \"{s.Name}\" did not compile; drawing it plain.");
        var program = new GpuShader(shader);
        s.Native = program;
        return program;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = -1;
        public int Sampler = -1;
        // A screen copy's target reads its alpha as one: the screen's own alpha is no part of the picture.
        public bool Opaque;
    }

    private RenderTexture2D RenderTarget(RenderTexture t)
    {
        if (t.Native is GpuTexture g) return g.Target;
        var rt = LoadTarget(t.Width, t.Height);
        g = new GpuTexture { Target = rt, Texture = rt.Texture, IsTarget = true, Version = t.Version };
        t.Native = g;
        live.Add(t);
        ApplySampler(t, g);
        Uploaded?.Invoke(t, true);
        return rt;
    }

    /// <summary>A framebuffer with a colour texture and a depth-stencil buffer (raylib's own has no stencil).</summary>
    private static RenderTexture2D LoadTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint rb;
        Gl.GenRenderbuffers(1, &rb);
        Gl.BindRenderbuffer(Gl.Renderbuffer, rb);
        Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.Depth24Stencil8, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        // Attaching the colour texture unbinds the framebuffer.
        Rlgl.EnableFramebuffer(fbo);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Renderbuffer, rb);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) Console.Error.WriteLine("engine: a render texture's framebuffer is incomplete.");
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RlTexture { Id = rb, Width = w, Height = h },
        };
    }

    private RlTexture Upload(Texture t)
    {
        if (t is RenderTexture rtex)
        {
            RenderTarget(rtex);
            var rg = (GpuTexture)t.Native!;
            if (rg.Sampler != t.SamplerVersion) ApplySampler(t, rg);
            return rg.Texture;
        }
        if (t is AlphaTexture coverage) return UploadCoverage(coverage);
        var g = t.Native as GpuTexture;
        if (g == null)
        {
            g = new GpuTexture();
            fixed (Color32* p = t.PixelsToRead)
            {
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            g.Version = t.Version;
            t.TakePixelRows();
            t.Native = g;
            live.Add(t);
            if (t.Mipmaps) GenerateMipmaps(g);
            ApplySampler(t, g);
            Uploaded?.Invoke(t, true);
            t.ReleasePixels();
        }
        else if (g.Version != t.Version)
        {
            // The rows that changed since the last upload alone (bottom row first in both); all of them
            // for one being sent a part a frame, whose sending ends here.
            bool first = sending.Remove(t);
            var (from, to) = t.TakePixelRows();
            if (first) (from, to) = (0, t.Height);
            if (to > from)
                fixed (Color32* p = t.PixelsToRead)
                    Rlgl.UpdateTexture(g.Texture.Id, 0, from, t.Width, to - from, PixelFormat.UncompressedR8G8B8A8, p + (long)from * t.Width);
            g.Version = t.Version;
            if (t.Mipmaps) GenerateMipmaps(g);
            Uploaded?.Invoke(t, first);
            if (first) t.ReleasePixels();
        }
        if (g.Sampler != t.SamplerVersion) ApplySampler(t, g);
        return g.Texture;
    }

    // A coverage texture: one byte a pixel on the GPU, read as white with that alpha, and only its
    // changed rows sent again.
    private RlTexture UploadCoverage(AlphaTexture t)
    {
        var g = t.Native as GpuTexture;
        Gl.PixelStore(Gl.UnpackAlignment, 1);
        if (g == null)
        {
            g = new GpuTexture();
            uint id;
            fixed (byte* p = t.Alpha) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedGrayscale, 1);
            g.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            Gl.BindTexture(Gl.Texture2D, id);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureSwizzleR, Gl.One);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureSwizzleG, Gl.One);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureSwizzleB, Gl.One);
            Gl.TexParameter(Gl.Texture2D, Gl.TextureSwizzleA, Gl.Red);
            Gl.BindTexture(Gl.Texture2D, 0);
            t.TakeChangedRows();
            g.Version = t.Version;
            t.Native = g;
            live.Add(t);
        }
        else if (g.Version != t.Version)
        {
            var (from, to) = t.TakeChangedRows();
            if (from <= to)
                fixed (byte* p = t.Alpha)
                    Rlgl.UpdateTexture(g.Texture.Id, 0, from, t.Width, to - from + 1, PixelFormat.UncompressedGrayscale, p + (long)from * t.Width);
            g.Version = t.Version;
        }
        Gl.PixelStore(Gl.UnpackAlignment, 4);
        if (g.Sampler != t.SamplerVersion) ApplySampler(t, g);
        return g.Texture;
    }

    private static void GenerateMipmaps(GpuTexture g)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(g.Texture.Id, g.Texture.Width, g.Texture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        g.Texture.Mipmaps = levels;
    }

    private static void ApplySampler(Texture t, GpuTexture g)
    {
        var filter = t.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point
            : t.Mipmaps && g.Texture.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear;
        Raylib.SetTextureFilter(g.Texture, filter);
        Raylib.SetTextureWrap(g.Texture, t.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        g.Sampler = t.SamplerVersion;
    }

    /// <summary>
    /// Decodes a PNG with raylib's native image loader, several times faster than the managed
    /// decoder on large pictures; the rows come top first and turn over where all rows do
    /// (<see cref="PixelRows"/>). Anything but a PNG within the size limit goes to the managed decoder.
    /// </summary>
    public override (int width, int height, Color32[] pixels) DecodePixels(ReadOnlySpan<byte> png) => DecodeNative(png);

    /// <summary>
    /// <see cref="DecodePixels"/> without a window: the native loader needs none, so pictures can be
    /// decoded on any thread while the window is still opening.
    /// </summary>
    public static (int width, int height, Color32[] pixels) DecodeNative(ReadOnlySpan<byte> png)
    {
        if (!Png.TryReadSize(png, out int w, out int h) || w <= 0 || h <= 0 || (long)w * h > Png.DefaultMaxPixels)
            return Png.Decode(png);
        RlImage image;
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        fixed (byte* data = png) image = Raylib.LoadImageFromMemory(type, data, png.Length);
        try
        {
            if (image.Data == null || image.Width != w || image.Height != h) throw new InvalidDataException("The image could not be read.");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) throw new InvalidDataException("The image could not be read.");
            return (w, h, PixelRows.Flipped(new ReadOnlySpan<Color32>(image.Data, w * h), w, h));
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    protected override void ReleaseTexture(Texture texture)
    {
        if (texture.Native is not GpuTexture g) return;
        if (g.IsTarget) Raylib.UnloadRenderTexture(g.Target);
        else Rlgl.UnloadTexture(g.Texture.Id);
        texture.Native = null;
        live.Remove(texture);
        sending.Remove(texture);
    }

    public override void ReadPixels(RenderTexture texture)
    {
        if (texture.Native is not GpuTexture g) return;
        Rlgl.DrawRenderBatchActive();
        var data = (Color32*)Rlgl.ReadTexturePixels(g.Texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        new ReadOnlySpan<Color32>(data, texture.Width * texture.Height).CopyTo(texture.Pixels);
        Raylib.MemFree(data);
    }

    protected override Texture ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var shot = new Texture(Width, Height);
        Gl.PixelStore(Gl.PackAlignment, 1);
        // The framebuffer's first row is its bottom row, as our pixel arrays are.
        fixed (Color32* p = shot.Pixels) Gl.ReadPixels(0, 0, Width, Height, Gl.Rgba, Gl.UnsignedByte, p);
        for (int i = 0; i < shot.Pixels.Length; i++) shot.Pixels[i].a = 255;
        shot.Apply();
        return shot;
    }

    public override void Prepare(Texture texture)
    {
        if (!texture.IsDestroyed && (texture.Native == null || sending.ContainsKey(texture))) Upload(texture);
    }

    // The textures being sent a part a frame (see PrepareInParts): the rows sent so far, of the version they were sent at.
    private readonly Dictionary<Texture, (int rows, int version)> sending = new();

    public override bool PrepareInParts(Texture texture, int pixels)
    {
        if (texture.IsDestroyed)
        {
            sending.Remove(texture);
            return true;
        }
        if (texture is RenderTexture or AlphaTexture)
        {
            Prepare(texture);
            return true;
        }
        int w = texture.Width, h = texture.Height;
        int rows = Math.Max(1, pixels / Math.Max(1, w));
        if (texture.Native == null)
        {
            if (rows >= h)
            {
                Upload(texture);
                return true;
            }
            // Its storage now, its rows in the calls after (the first of them here); until it is all
            // there its version is not the texture's, so that a drawing of it sends it whole.
            var made = new GpuTexture();
            uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            made.Texture = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            made.Version = texture.Version - 1;
            texture.Native = made;
            live.Add(texture);
            sending[texture] = (0, texture.Version);
        }
        if (!sending.TryGetValue(texture, out var progress)) return true;
        // Pixels changed since the first rows went: they go again from the first.
        int sent = progress.version == texture.Version ? progress.rows : 0;
        var g = (GpuTexture)texture.Native!;
        if (sent < h)
        {
            int to = Math.Min(h, sent + rows);
            fixed (Color32* p = texture.PixelsToRead)
                Rlgl.UpdateTexture(g.Texture.Id, 0, sent, w, to - sent, PixelFormat.UncompressedR8G8B8A8, p + (long)sent * w);
            sending[texture] = (to, texture.Version);
            // Its smaller sizes, made from all its rows, in a call of their own.
            if (to < h || texture.Mipmaps) return false;
        }
        sending.Remove(texture);
        texture.TakePixelRows();
        g.Version = texture.Version;
        if (texture.Mipmaps) GenerateMipmaps(g);
        ApplySampler(texture, g);
        Uploaded?.Invoke(texture, true);
        texture.ReleasePixels();
        return true;
    }

    public override void Prepare(Shader shader) => Compile(shader);

    public override void ReserveDrawing(int vertices, int indices, int batches = 0, int kept = 0)
    {
        base.ReserveDrawing(vertices, indices, batches, kept);
        still.Reserve(indices, batches, kept);
    }

    // A quad of no area drawn through the batcher as the frame's batches are (blending on, no stencil,
    // onto the bound screen), behind an empty scissor rectangle as well: no pixel is touched.
    public override void Prepare(Material material, Texture texture)
    {
        if (material.IsDestroyed || texture.IsDestroyed) return;
        var tex = Upload(texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 0, 0);
        UseMaterial(material);
        DrawQuadOfNoArea(tex);
        Raylib.EndShaderMode();
        if (material.Stack != null) WarmStacked(material, tex);
        Rlgl.DisableScissorTest();
    }

    // Four white corners at one point with the texture bound, sent at once: the program in use and its
    // texture are built by the rasteriser, and no pixel is touched.
    private void DrawQuadOfNoArea(RlTexture tex)
    {
        var corner = new DrawVertex { Color = new Color32(255, 255, 255, 255) };
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < 4; i++) Put(corner);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    // The same quad of no area through the material's stack program as a run of its copies is drawn
    // (unblended, the screen beneath read from a copy of the screen's layout), behind the empty scissor
    // rectangle still set: the rasteriser builds that program's code before a scene first needs it.
    private void WarmStacked(Material material, RlTexture tex)
    {
        var beneath = stillCopy;
        bool made = beneath.Id == 0;
        if (made)
        {
            uint id = Rlgl.LoadTexture(null, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            beneath = new RlTexture { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(beneath, Raylib_cs.TextureFilter.Point);
            Raylib.SetTextureWrap(beneath, Raylib_cs.TextureWrap.Clamp);
        }
        var program = Compile(material.Stack!);
        Rlgl.DisableColorBlend();
        UseMaterial(material, program);
        int count = 1;
        int countAt = program.Location("stackCount"), beneathAt = program.Location("screenBeneath");
        if (countAt >= 0) Raylib.SetShaderValue(program.Shader, countAt, &count, ShaderUniformDataType.Int);
        if (beneathAt >= 0) Raylib.SetShaderValueTexture(program.Shader, beneathAt, beneath);
        DrawQuadOfNoArea(tex);
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        if (made) Rlgl.UnloadTexture(beneath.Id);
    }

    protected override void CopyScreenTo(RenderTexture target)
    {
        RenderTarget(target);
        var g = (GpuTexture)target.Native!;
        Rlgl.DrawRenderBatchActive();
        Gl.BindTexture(Gl.Texture2D, g.Texture.Id);
        if (!g.Opaque)
        {
            Gl.TexParameter(Gl.Texture2D, Gl.TextureSwizzleA, Gl.One);
            g.Opaque = true;
        }
        // From the screen's back buffer, bound for reading as the frame was drawn; both keep the bottom row first.
        Gl.CopyTexSubImage2D(Gl.Texture2D, 0, 0, 0, 0, 0, Math.Min(Width, target.Width), Math.Min(Height, target.Height));
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    // A software rasteriser builds its code for copying the screen into a texture at the first copy,
    // some tens of milliseconds: a copy of one pixel into a texture of one pixel once the second frame
    // is shown (not at the first: the first frame and what follows it at once, the start-up's "first
    // frame" report included, wait for nothing it does not draw) spares the frame that first copies
    // the screen (a glitch's first tear) that wait.
    private int framesShown;

    private static void WarmScreenCopy()
    {
        uint id = Rlgl.LoadTexture(null, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        Gl.BindTexture(Gl.Texture2D, id);
        Gl.CopyTexSubImage2D(Gl.Texture2D, 0, 0, 0, 0, 0, 1, 1);
        Gl.BindTexture(Gl.Texture2D, 0);
        Rlgl.UnloadTexture(id);
    }

    protected override void Present()
    {
        if (shadedDue && shadedRow < 0) PrepareShadedBehind();
        Raylib.EndDrawing();
        if (framesShown > 1) return;
        if (++framesShown == 2) WarmScreenCopy();
    }

    // The shaded backdrop's check, once asked for (ahead of a scene that shows one, see
    // PrepareShadedBackdrops), readies a step behind each frame's drawing, then runs a band at the
    // start of each frame's drawing until it has its answer: whether it is still due, and whether it
    // has been asked for at all.
    private bool shadedDue, shadedChecked;

    public override void PrepareShadedBackdrops()
    {
        if (shadedChecked) return;
        shadedChecked = true;
        shadedDue = true;
    }

    // The check's strip: W × H texels of no power of two on either side, as a backdrop the screen's
    // size is not (the rasteriser's code differs), its rows checked a band a frame, Band at a time,
    // so that no frame pays for more than a few of them. The shader, the strip and the rasteriser's
    // code for the passes are made behind the frames before the first band (see PrepareShadedBehind).
    private const int ShadedW = 258, ShadedH = 66, ShadedBand = 6;
    private Color32[]? shadedPixels;
    private uint shadedStrip;
    // The next band's first row (-1 until what the check needs is made), and whether every band so
    // far came out alike.
    private int shadedRow = -1;
    private bool shadedAlike = true;

    private void CheckShadedStep()
    {
        if (Width < ShadedW || Height < 2 * ShadedH)
        {
            shadedDue = false;
            return;
        }
        if (shadedRow < 0) return;
        int end = Math.Min(ShadedH, shadedRow + ShadedBand);
        shadedAlike = CheckShadedBackdrop(shadedRow, end);
        shadedRow = end;
        if (!shadedAlike || shadedRow >= ShadedH)
        {
            shadedDue = false;
            shadedInOne = shadedAlike;
            Rlgl.UnloadTexture(shadedStrip);
            shadedStrip = 0;
            shadedPixels = null;
        }
    }

    // What the check needs before its first band, made behind the frames before it, a step each, once
    // the frame has gone to the rasteriser's threads (see SendFrame): the compiling, some milliseconds for
    // the shader and ten or more for the rasteriser's code for the shaded pass, then runs beside their
    // filling of the frame rather than before it. The shader is compiled in the first step, the strip
    // made in the second, the rasteriser's code for the blends built in the third and for the shaded
    // pass in the fourth (each pass drawn as the check draws it, as a quad of no area: no pixel is
    // touched), and the check's own code compiled in the last.
    private int shadedMade;

    private void PrepareShadedBehind()
    {
        if (Width < ShadedW || Height < 2 * ShadedH) return;
        SendFrame();
        var strip = new RlTexture { Id = shadedStrip, Width = ShadedW, Height = ShadedH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        switch (shadedMade++)
        {
            case 0:
                LoadShaded();
                return;
            case 1:
                MakeShadedStrip();
                return;
            case 2:
                ShadedState();
                DrawQuadOfNoArea(strip);
                Raylib.BeginShaderMode(flatShader);
                DrawQuadOfNoArea(new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                Raylib.EndShaderMode();
                return;
            case 3:
                ShadedState();
                UseShaded(new Color32(23, 140, 201, 255), new Color32(0, 0, 0, 11), new Vector2(-ShadedH, 1));
                Rlgl.DisableColorBlend();
                DrawQuadOfNoArea(strip);
                Rlgl.EnableColorBlend();
                Raylib.EndShaderMode();
                return;
            default:
                const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static |
                    System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly;
                // Its local functions among them.
                foreach (var m in typeof(RaylibHost).GetMethods(declared))
                    if (m.Name.Contains(nameof(CheckShadedBackdrop), StringComparison.Ordinal) || m.Name.Contains(nameof(Over), StringComparison.Ordinal))
                        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
                shadedRow = 0;
                return;
        }

        // The state the check's rows are drawn in (see CheckShadedBackdrop), whose code the rasteriser builds for it.
        static void ShadedState()
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Disable(Gl.StencilTest);
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
    }

    // Draws rows y0 to y1 of a strip of texels over a ground at 66 alphas under 66 shades both ways,
    // blended one by one and in the shaded pass, at the screen's bottom left before a frame is drawn
    // over it (its first pass clears the screen or copies the still copy over all of it), and says
    // whether every byte of those rows came out the same and as the colour cleared to is worked out.
    // On the screen, the rasteriser's code for the pass is built before a scene first needs it, and
    // the blends' is that of the frames before.
    private void MakeShadedStrip()
    {
        const int W = ShadedW, H = ShadedH;
        var made = new Color32[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                made[y * W + x] = new Color32((byte)x, (byte)(255 - x), (byte)((x * 7 + y) & 255), 255);
        Rlgl.DrawRenderBatchActive();
        fixed (Color32* p = made) shadedStrip = Rlgl.LoadTexture(p, W, H, PixelFormat.UncompressedR8G8B8A8, 1);
        // Sampled as a picture is (see ApplySampler).
        var strip = new RlTexture { Id = shadedStrip, Width = W, Height = H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(strip, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(strip, Raylib_cs.TextureWrap.Clamp);
        shadedPixels = made;
    }

    private bool CheckShadedBackdrop(int y0, int y1)
    {
        const int W = ShadedW, H = ShadedH;
        var pixels = shadedPixels!;
        uint tex = shadedStrip;
        var ground = new Color32(23, 140, 201, 255);
        Rlgl.DrawRenderBatchActive();
        // Rows up the screen, as the frame's batches are drawn (see Begin).
        Rows(Width, Height);
        Gl.Disable(Gl.StencilTest);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, W, 2 * H);
        Rlgl.ClearColor(ground.r, ground.g, ground.b, ground.a);
        Gl.Clear(Gl.ColorBufferBit);
        Rlgl.DisableScissorTest();
        // Blended one by one on the bottom rows, in the shaded pass on the rows above; in either the
        // first half's texel rows run down the screen, the second half's up it.
        for (int way = 0; way < 2; way++)
            for (int y = y0; y < y1; y++)
            {
                var backdrop = new Color32(255, 255, 255, Alpha(y));
                bool flipped = y < H / 2;
                var shade = Shade(y);
                int at = way * H + y;
                if (way == 0)
                {
                    Row(tex, at, y, backdrop, flipped);
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginShaderMode(flatShader);
                    Row(Rlgl.GetTextureIdDefault(), at, y, shade, false);
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndShaderMode();
                }
                else
                {
                    UseShaded(ground, shade, flipped ? new Vector2(H - 1 + H, -1) : new Vector2(-H, 1));
                    Rlgl.DisableColorBlend();
                    Row(tex, at, y, backdrop, flipped);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    Raylib.EndShaderMode();
                }
            }
        Rlgl.DrawRenderBatchActive();
        var shown = new Color32[W * 2 * H];
        Gl.PixelStore(Gl.PackAlignment, 1);
        fixed (Color32* p = shown) Gl.ReadPixels(0, 0, W, 2 * H, Gl.Rgba, Gl.UnsignedByte, p);
        // The screen's own alpha is no part of the picture (see ReadScreen).
        bool same = true;
        for (int y = y0; y < y1 && same; y++)
        {
            var shade = Shade(y);
            int row = y < H / 2 ? H - 1 - y : y;
            for (int x = 0; x < W && same; x++)
            {
                var blended = shown[y * W + x] with { a = 255 };
                var one = shown[(H + y) * W + x] with { a = 255 };
                var worked = Over(Over(ground, pixels[row * W + x] with { a = Alpha(y) }), shade) with { a = 255 };
                same = blended.Equals(one) && blended.Equals(worked);
            }
        }
        return same;

        // The backdrop's alpha on row y: none on the first row of either half.
        static byte Alpha(int y) => y % (H / 2) == 0 ? (byte)0 : (byte)(4 * y + 2);

        static Color32 Shade(int y) => new((byte)(y * 53), (byte)(y * 91), (byte)(y * 13), (byte)(y * 37 + 11));

        // Screen row `at`, from texel row y (or, flipped, the row as far from the top), texel for pixel, at the given colour.
        static void Row(uint texture, int at, int y, Color32 colour, bool flipped)
        {
            float v0 = flipped ? 1 - (float)y / H : (float)y / H, v1 = flipped ? 1 - (float)(y + 1) / H : (float)(y + 1) / H;
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(colour.r, colour.g, colour.b, colour.a);
            Rlgl.TexCoord2f(0, v0);
            Rlgl.Vertex2f(0, at);
            Rlgl.TexCoord2f(0, v1);
            Rlgl.Vertex2f(0, at + 1);
            Rlgl.TexCoord2f(1, v1);
            Rlgl.Vertex2f(W, at + 1);
            Rlgl.TexCoord2f(1, v0);
            Rlgl.Vertex2f(W, at);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public override void Dispose()
    {
        if (!closed)
        {
            closed = true;
            foreach (var t in live.ToArray()) ReleaseTexture(t);
            Raylib.UnloadShader(maskShader);
            Raylib.UnloadShader(softShader);
            Raylib.UnloadShader(flatShader);
            stream.Dispose();
            if (shadedLoaded) Raylib.UnloadShader(shadedShader);
            if (shadedStrip != 0) Rlgl.UnloadTexture(shadedStrip);
            ReleaseStill();
            Raylib.CloseWindow();
        }
        base.Dispose();
    }
}
