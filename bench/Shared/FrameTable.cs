using System.Diagnostics;
using System.Globalization;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// The window benches' table of frames: each stretch of frames a bench times in its window, frame by
/// frame with what the frame's draw list held (<see cref="FramePieces"/>), and at the end of the run
/// one table of them beside their floors (<see cref="SameWorkFloor"/>): p50, p99, the worst frame and
/// its number, the pieces and their fill, the same-work floor's p50 and p99, the empty floor, and the
/// frames' ratio to the same-work floor; then, at the end of each row, the drawn floor (what the window
/// is left to fill of each frame, <see cref="DrawnFill"/>, replayed as a few large quads, blended and
/// not as the window writes them) and the frames' ratio to it. "--pieces" adds each stretch's piece
/// counts: those of its slowest frames and what its worst frame filled by texture. "--span NAME:FROM-TO"
/// (more than one, comma-separated) adds the same figures over those frames of each stretch whose name
/// holds NAME.
/// </summary>
public sealed class FrameTable
{
    /// <summary>The frame time past which a frame is a hitch, listed by number under the table.</summary>
    public const double Hitch = 33;

    readonly List<Stretch> stretches = new();
    readonly string bench;
    readonly List<(string name, int from, int to)> spans = new();
    // What the window of the frames recorded last is left to fill, followed frame by frame, and its
    // count of frames started from the still copy as last read.
    Host? followed;
    DrawnFillCounter counter = new();
    int copyStarts;

    public FrameTable(string bench, string[] args)
    {
        this.bench = bench;
        ShowPieces = args.Contains("--pieces");
        int at = Array.IndexOf(args, "--span");
        if (at >= 0 && at + 1 < args.Length)
            foreach (var span in args[at + 1].Split(','))
            {
                int colon = span.LastIndexOf(':'), dash = colon < 0 ? -1 : span.IndexOf('-', colon);
                if (colon <= 0 || dash < 0 || !int.TryParse(span[(colon + 1)..dash], out int from) || !int.TryParse(span[(dash + 1)..], out int to) || to < from)
                    throw new ArgumentException($"--span takes NAME:FROM-TO (frame numbers from the stretch's start), not \"{span}\".");
                spans.Add((span[..colon], from, to));
            }
    }

    /// <summary>
    /// Counts what <paramref name="host"/>'s window is left to fill of the frame it drew last, following its
    /// still copy (a new counter for a new host); with whether the step followed agrees with the window's own
    /// count of frames started from the copy. Every frame the window draws should pass here, timed or not.
    /// </summary>
    internal (DrawnFill fill, bool agrees) Follow(Host host)
    {
        if (!ReferenceEquals(host, followed))
        {
            followed = host;
            counter = new DrawnFillCounter();
            copyStarts = host is RaylibHost w ? w.StillCopyStarts : 0;
        }
        var fill = counter.Follow(host);
        bool agrees = true;
        if (host is RaylibHost window)
        {
            int started = window.StillCopyStarts - copyStarts;
            copyStarts = window.StillCopyStarts;
            agrees = (started > 0) == (counter.LastStep is StillPrefix.Step.Reuse or StillPrefix.Step.Mend);
        }
        return (fill, agrees);
    }

    /// <summary>Whether the run prints each stretch's piece counts ("--pieces").</summary>
    public bool ShowPieces { get; }

    /// <summary>The stretch of that name, new, or, when it was measured before, in a new round of it (its frames numbered from 0 again).</summary>
    public Stretch Stretch(string name)
    {
        var s = stretches.Find(x => x.Name == name);
        if (s == null) stretches.Add(s = new Stretch(name, this));
        else s.NextRound();
        return s;
    }

    /// <summary>
    /// Opens the floor's window (every game window must have closed), replays the stretches there and
    /// prints the table, the hitches and, with "--pieces", the piece counts. Nothing when no stretch was measured.
    /// </summary>
    public void Print()
    {
        var measured = stretches.Where(s => s.Recorded.Count > 0).ToList();
        if (measured.Count == 0) return;
        int width = measured[0].Width, height = measured[0].Height;
        // A stretch that drew nothing (its drawing skipped) stands on the empty floor alone.
        var floor = SameWorkFloor.Run(width, height, measured.Select(s => (IReadOnlyList<FramePieces>)(s.Recorded.Any(f => f.Work.Pieces > 0) ? s.Recorded.Select(f => f.Work).ToList() : [])).ToList(),
            measured.Select(s => (IReadOnlyList<DrawnFill>)s.Recorded.Select(f => f.Drawn).ToList()).ToList());
        double screen = (double)width * height;
        var empty = Sorted(floor.Empty);

        Console.WriteLine();
        Console.WriteLine($"{bench}: frames by stretch at {width} × {height}, in ms; load {Load()}");
        Console.WriteLine("  worst: the slowest frame, at its number from the stretch's start (round:number over rounds); pieces: textured quads a frame (median),");
        Console.WriteLine("  fill: the screens they cover (median); floor: a bare raylib window drawing as many blended pieces over as many pixels, frame by frame;");
        Console.WriteLine($"  empty: a bare window that only clears and presents (p50 {P50(empty):0.00}, p99 {P99(empty):0.00}); ×: the stretch's p50 and p99 over the floor's;");
        Console.WriteLine("  columns after ×p99, the drawn floor: drawn: the screens the window is left to fill (median; from each pass's first visible batch, the still copy's");
        Console.WriteLine("  blits and what is drawn after them), blend: its blended share, copy: its share copied to and from the still copy (medians); drawn p50/p99:");
        Console.WriteLine("  a bare window copying as many pixels from a copy of its screen and filling the rest with a few large quads (the blended share blended, the");
        Console.WriteLine("  rest not), frame by frame; ×d50, ×d99: the stretch's p50 and p99 over the drawn floor's;");
        Console.WriteLine("  off: the frames whose still-copy step, as followed, disagreed with the window's (their drawn fill is a guess)");
        int nameWidth = Math.Min(72, Math.Max(7, measured.Max(s => s.Name.Length)));
        Console.WriteLine($"  {"stretch".PadRight(nameWidth)}  frames     p50     p99   worst   at      pieces  fill   floor p50  floor p99  empty   ×p50   ×p99  drawn  blend   copy  drawn p50  drawn p99   ×d50   ×d99   off");
        for (int i = 0; i < measured.Count; i++)
        {
            var s = measured[i];
            var times = Sorted(s.Recorded.Select(f => f.Ms));
            var f = Sorted(floor.Stretches[i]);
            var d = Sorted(floor.Drawn[i]);
            var drawn = Sorted(s.Recorded.Select(x => x.Drawn.Pixels / screen));
            var blend = Sorted(s.Recorded.Select(x => x.Drawn.Blended / screen));
            var copied = Sorted(s.Recorded.Select(x => x.Drawn.Copied / screen));
            int off = s.Recorded.Count(x => !x.Agrees);
            var worst = s.Recorded.MaxBy(x => x.Ms);
            var pieces = Sorted(s.Recorded.Select(x => (double)x.Work.Pieces));
            var fill = Sorted(s.Recorded.Select(x => x.Work.Pixels / screen));
            string name = s.Name.Length > nameWidth ? s.Name[..(nameWidth - 1)] + "…" : s.Name.PadRight(nameWidth);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name}  {times.Length,6}  {P50(times),6:0.00}  {P99(times),6:0.00}  {worst.Ms,6:0.00}  {s.Number(worst),-6}  {P50(pieces),6:0}  {P50(fill),5:0.00}  {Ms(f, P50),9}  {Ms(f, P99),9}  {P50(empty),5:0.00}  {Ratio(P50(times), f, P50),5}  {Ratio(P99(times), f, P99),5}  {P50(drawn),5:0.00}  {P50(blend),5:0.00}  {P50(copied),5:0.00}  {Ms(d, P50),9}  {Ms(d, P99),9}  {Ratio(P50(times), d, P50),5}  {Ratio(P99(times), d, P99),5}  {off,4}"));
        }

        foreach (var (part, from, to) in spans)
            for (int i = 0; i < measured.Count; i++)
            {
                var s = measured[i];
                if (!s.Name.Contains(part, StringComparison.Ordinal)) continue;
                var at = Enumerable.Range(0, s.Recorded.Count).Where(k => s.Recorded[k].Number >= from && s.Recorded[k].Number <= to).ToList();
                if (at.Count == 0) continue;
                var times = Sorted(at.Select(k => s.Recorded[k].Ms));
                var f = floor.Stretches[i].Length > 0 ? Sorted(at.Select(k => floor.Stretches[i][k])) : [];
                var d = Sorted(at.Select(k => floor.Drawn[i][k]));
                var drawn = Sorted(at.Select(k => s.Recorded[k].Drawn.Pixels / screen));
                var blend = Sorted(at.Select(k => s.Recorded[k].Drawn.Blended / screen));
                var copied = Sorted(at.Select(k => s.Recorded[k].Drawn.Copied / screen));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {s.Name}, frames {from}-{to} ({times.Length}): p50 {P50(times):0.00}, p99 {P99(times):0.00}; floor p50 {Ms(f, P50)}, p99 {Ms(f, P99)}; drawn {P50(drawn):0.00} screens ({P50(blend):0.00} blended, {P50(copied):0.00} copied), drawn floor p50 {Ms(d, P50)}, p99 {Ms(d, P99)}; ×d50 {Ratio(P50(times), d, P50)}, ×d99 {Ratio(P99(times), d, P99)}"));
            }

        var hitches = measured.Where(s => s.Recorded.Any(x => x.Ms > Hitch)).ToList();
        Console.WriteLine(hitches.Count == 0 ? $"  frames over {Hitch} ms: none" : $"  frames over {Hitch} ms:");
        foreach (var s in hitches)
        {
            var over = s.Recorded.Where(x => x.Ms > Hitch).ToList();
            Console.WriteLine($"    {s.Name}: {string.Join(", ", over.Take(12).Select(x => $"{s.Number(x)} {x.Ms:0.0}"))}{(over.Count > 12 ? $" and {over.Count - 12} more" : "")}");
        }

        if (!ShowPieces) return;
        Console.WriteLine($"{bench}: pieces by stretch (pieces, batches, passes and fill in screens of the slowest frames; what the worst frame's window fills, by texture)");
        foreach (var s in measured.Where(s => s.Recorded.Any(f => f.Work.Pieces > 0)))
        {
            var pieces = Sorted(s.Recorded.Select(x => (double)x.Work.Pieces));
            Console.WriteLine($"  {s.Name}: pieces min {pieces[0]:0}, median {P50(pieces):0}, max {pieces[^1]:0}");
            foreach (var x in s.Recorded.OrderByDescending(x => x.Ms).Take(5))
                Console.WriteLine($"    {s.Number(x),-8} {x.Ms,7:0.00} ms  {x.Work.Pieces,6} pieces  {x.Work.Batches,4} batches  {x.Work.Passes} passes  {x.Work.Pixels / screen:0.00} screens");
            if (s.WorstFill is { } parts)
                foreach (var line in parts) Console.WriteLine($"      {line}");
        }
    }

    static double[] Sorted(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a;
    }

    static double P50(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    static double P99(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length * 99 / 100];

    static string Ms(double[] floor, Func<double[], double> at) => floor.Length > 0 ? at(floor).ToString("0.00", CultureInfo.InvariantCulture) : "-";

    static string Ratio(double a, double[] floor, Func<double[], double> at) =>
        floor.Length > 0 && at(floor) > 0 ? (a / at(floor)).ToString("0.00", CultureInfo.InvariantCulture) : "-";

    // The machine's load averages as the table was made: a window bench shares the CPUs with the rasteriser's threads.
    static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>One stretch of timed window frames, each with what its draw list held.</summary>
public sealed class Stretch
{
    internal readonly record struct Frame(double Ms, int Round, int Number, FramePieces Work, DrawnFill Drawn, bool Agrees);

    internal readonly List<Frame> Recorded = new();
    readonly FrameTable table;
    int round, number;
    double worst;

    internal Stretch(string name, FrameTable table)
    {
        Name = name;
        this.table = table;
    }

    public string Name { get; }

    internal int Width { get; private set; }
    internal int Height { get; private set; }

    /// <summary>With "--pieces", what the window filled in the stretch's worst frame so far, by texture.</summary>
    internal List<string>? WorstFill { get; private set; }

    internal void NextRound()
    {
        round++;
        number = 0;
    }

    internal string Number(in Frame f) => round > 0 ? $"{f.Round + 1}:#{f.Number}" : $"#{f.Number}";

    /// <summary>Steps <paramref name="host"/> once, timed, records the frame and returns its time in ms.</summary>
    public double Step(Host host)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Add(ms, host);
        return ms;
    }

    /// <summary>
    /// As <see cref="Timing.Frames"/>: <paramref name="warmup"/> untimed frames, then
    /// <paramref name="count"/> timed and recorded ones, each after an untimed <paramref name="before"/>; the times sorted.
    /// </summary>
    public double[] Frames(Host host, int count, int warmup = 0, Action<int>? before = null)
    {
        for (int i = 0; i < warmup; i++)
        {
            host.Step();
            if (!host.SkipDrawing) table.Follow(host);
        }
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            before?.Invoke(i);
            times[i] = Step(host);
        }
        Array.Sort(times);
        return times;
    }

    /// <summary>Records a frame of <paramref name="host"/> that took <paramref name="ms"/>, as its draw list left it (no pieces when the frame skipped drawing).</summary>
    public void Add(double ms, Host host)
    {
        Width = host.Width;
        Height = host.Height;
        bool drawn = !host.SkipDrawing;
        var (fill, agrees) = drawn ? table.Follow(host) : (default, true);
        Recorded.Add(new Frame(ms, round, number++, drawn ? FramePieces.Of(host.DrawList) : default, fill, agrees));
        if (table.ShowPieces && drawn && ms > worst)
        {
            worst = ms;
            var (parts, total, triangles) = FillReport.Of(host.DrawList);
            WorstFill = [$"{Number(Recorded[^1])}: the window fills {total:0.00} screens, {triangles} triangles", .. parts.Where(p => p.screens >= 0.01).Select(p => $"  {p.screens,5:0.00}  {p.what}")];
        }
    }
}
