using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// Steps a host one frame at a time and says where each frame went: the updates, routines and
/// layout (up to the pre-render notice), the draw list's build, the drawing calls (up to the end of
/// the frame's drawing) and the present (where a software rasteriser fills the frame's pixels);
/// with the methods compiled, the bytes allocated, the collections, the textures made and, in a
/// window, the textures uploaded and the shaders compiled in that frame.
/// </summary>
public sealed class FrameProbe : IDisposable
{
    /// <summary>One frame's times (ms) and work.</summary>
    public readonly record struct Frame(
        int Index, double Total, double Update, double Build, double Draw, double Present,
        int Jitted, double JitMs, long Allocated, int Collections, int TexturesMade, string Gpu,
        long AllocatedInUpdate = 0, long AllocatedInBuild = 0, long AllocatedInDraw = 0, double PausedMs = 0, int Deepest = 0)
    {
        /// <summary>The frame on one line: its number, time and the parts of it.</summary>
        public override string ToString() =>
            $"frame {Index}: {Total:0.0} ms (update {Update:0.0}, build {Build:0.0}, draw {Draw:0.0}, present {Present:0.0}); " +
            $"{Jitted} methods compiled ({JitMs:0.0} ms), {Allocated / 1024} KiB allocated{Parts()}, {Collections} collections{(Collections > 0 ? $" (to gen {Deepest}, {PausedMs:0.0} ms paused)" : "")}, {TexturesMade} textures made" +
            (Gpu.Length > 0 ? "; " + Gpu : "");

        // Where a frame that allocated something did so: its updates, its draw list's build, its drawing calls, the rest.
        string Parts() => Allocated < 1024 ? ""
            : $" (update {AllocatedInUpdate / 1024}, build {AllocatedInBuild / 1024}, draw {AllocatedInDraw / 1024}, rest {(Allocated - AllocatedInUpdate - AllocatedInBuild - AllocatedInDraw) / 1024})";
    }

    readonly Host host;
    readonly RaylibHost? window;
    readonly Element marker;
    readonly List<string> gpu = new();
    long preRender, built, drawn;
    long bytesAtPreRender, bytesAtBuilt, bytesAtDrawn;

    public FrameProbe(Host host)
    {
        this.host = host;
        host.PreRender += OnPreRender;
        host.Overlay += OnOverlay;
        window = host as RaylibHost;
        if (window != null)
        {
            window.Uploaded += OnUploaded;
            window.Compiled += OnCompiled;
        }
        marker = host.CreateObject("Frame probe");
        marker.AddComponent<EndOfDrawing>().Probe = this;
    }

    /// <summary>
    /// Runs <paramref name="start"/> in the next frame's updates (before the canvases' own), as a
    /// scene begun by a click or a routine begins: its set-up counts in that frame.
    /// </summary>
    public void InNextFrame(Action start) => marker.GetComponent<EndOfDrawing>()!.Pending += start;

    void OnPreRender()
    {
        preRender = Stopwatch.GetTimestamp();
        bytesAtPreRender = GC.GetAllocatedBytesForCurrentThread();
    }

    void OnOverlay(OverlayPainter _)
    {
        built = Stopwatch.GetTimestamp();
        bytesAtBuilt = GC.GetAllocatedBytesForCurrentThread();
    }

    void OnUploaded(Texture t, bool first) => gpu.Add($"{(first ? "upload" : "update")} {Label(t)}");
    void OnCompiled(Shader s) => gpu.Add($"compile {s.Name}");

    static string Label(Texture t) => (t.Name.Length > 0 ? t.Name + " " : "") + $"{t.Width}x{t.Height}";

    /// <summary>Runs one frame of the host and returns where it went; <paramref name="index"/> numbers it.</summary>
    public Frame Step(int index)
    {
        gpu.Clear();
        long jitted = JitInfo.GetCompiledMethodCount(true);
        var jitTime = JitInfo.GetCompilationTime(true);
        int collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        int textures = Texture.LiveCount;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var began = DateTime.UtcNow;
        long t0 = Stopwatch.GetTimestamp();
        preRender = built = drawn = 0;
        host.Step();
        long t1 = Stopwatch.GetTimestamp();
        long bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        long ba = preRender == 0 ? bytesAtEnd : bytesAtPreRender, bb = built == 0 ? ba : bytesAtBuilt, bc = drawn == 0 ? bb : bytesAtDrawn;
        LastBegan = began;
        LastEnded = DateTime.UtcNow;
        // A frame left undrawn has no build, drawing or present of its own.
        long a = preRender == 0 ? t1 : preRender, b = built == 0 ? a : built, c = drawn == 0 ? b : drawn;
        return new Frame(index, Ms(t0, t1), Ms(t0, a), Ms(a, b), Ms(b, c), Ms(c, t1),
            (int)(JitInfo.GetCompiledMethodCount(true) - jitted), (JitInfo.GetCompilationTime(true) - jitTime).TotalMilliseconds,
            bytesAtEnd - bytes, GC.CollectionCount(0) - collections,
            Math.Max(0, Texture.LiveCount - textures), string.Join(", ", gpu), ba - bytes, bb - ba, bc - bb,
            (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, GC.CollectionCount(2) > gen2 ? 2 : GC.CollectionCount(1) > gen1 ? 1 : 0);
    }

    static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>
    /// Notes the names of the methods the runtime compiles from now on, with the time each began
    /// (the runtime reports them a little later, on a thread of its own); <see cref="Compiled"/> then
    /// gives those of a span of time.
    /// </summary>
    public void ListCompiledMethods() => jitNames ??= new JitNames();

    /// <summary>The methods whose compiling began between <paramref name="from"/> and <paramref name="to"/> (timestamps), as noted.</summary>
    public List<string> CompiledBetween(DateTime from, DateTime to)
    {
        if (jitNames == null) return [];
        Thread.Sleep(50);
        return [.. jitNames.Names.Where(n => n.at >= from && n.at < to).Select(n => n.name)];
    }

    JitNames? jitNames;

    /// <summary>When the last frame stepped began and ended (for <see cref="CompiledBetween"/>).</summary>
    public DateTime LastBegan { get; private set; }

    /// <inheritdoc cref="LastBegan"/>
    public DateTime LastEnded { get; private set; }

    sealed class JitNames : EventListener
    {
        public readonly ConcurrentQueue<(DateTime at, string name)> Names = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's JIT keyword, at the verbose level where each method's compiling is reported.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.PayloadNames == null) return;
            string Field(string name) => e.PayloadNames.IndexOf(name) is >= 0 and var i ? e.Payload[i]?.ToString() ?? "" : "";
            Names.Enqueue((e.TimeStamp.ToUniversalTime(), Field("MethodNamespace") + "::" + Field("MethodName")));
        }
    }

    public void Dispose()
    {
        jitNames?.Dispose();
        host.PreRender -= OnPreRender;
        host.Overlay -= OnOverlay;
        if (window != null)
        {
            window.Uploaded -= OnUploaded;
            window.Compiled -= OnCompiled;
        }
        marker.Destroy();
    }

    // Runs the set-up asked for in the frame's updates, and notes the moment the frame's drawing calls
    // are done: the first of the end-of-frame routines (the host's objects come before its canvases),
    // before the present.
    sealed class EndOfDrawing : Component
    {
        public FrameProbe? Probe;
        public Action? Pending;

        protected override void Start() => StartRoutine(Mark());

        protected override void Update()
        {
            var start = Pending;
            Pending = null;
            start?.Invoke();
        }

        System.Collections.IEnumerator Mark()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                if (Probe == null) continue;
                Probe.drawn = Stopwatch.GetTimestamp();
                Probe.bytesAtDrawn = GC.GetAllocatedBytesForCurrentThread();
            }
        }
    }
}
