using System.Diagnostics;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// "--hitches": the window's scenes each from its first frame to its end, in the order the window
/// stretches play them, every frame stepped through a <see cref="FrameProbe"/>: for each scene its
/// median and p99, its worst frame with its number, the worst after its first second, and every frame
/// over <c>--over MS</c> (33 unless given) broken down into its parts and work (what is made, uploaded
/// or compiled there). "--rounds N" plays them N times over in the one window (a scene's hitches come
/// back in every round when its work is not kept); "--only record,reveal,endings,ending-d,talk" plays
/// only those (each still after the others' places in the order, which it no longer follows; "ritual"
/// plays ending B's ritual and the line before it, the first half of "endings"; "ending-c" ending C
/// from the domination to the revert, its second half, after the brief reveal and the line before it
/// as the chapter plays them, "--cold" without them; "invocation" ending D's invocation and the line
/// before it, the first half of "ending-d", over the room and backdrop the chapter puts up before them,
/// "--cold" without them); "--whole" draws every frame whole, without the window's
/// still copy (to time the copy's frames against the same frames drawn whole, in the same build);
/// "--batcher" sends every batch through raylib's batcher instead of the window's own vertex buffer;
/// "--jit-names" lists the methods compiled in each frame listed, "--fill" what the rasteriser filled
/// in it (see <see cref="FillReport"/>), "--batches N,M" every batch of those frames (see <see cref="BatchDump"/>),
/// "--invocation-shots DIR" every 20th frame of ending D's invocation saved there. Every scene's frames go
/// into the bench's table too, beside their floors (its rounds numbered there). Each scene's line gives
/// the process's CPU over its frames too, every thread's: the rasteriser's and the work readying what
/// comes next.
/// </summary>
public static partial class Hitches
{
    public static int Run(string[] args, FrameTable table)
    {
        double over = Option(args, "--over", 33);
        int rounds = (int)Option(args, "--rounds", 1);
        int at = Array.IndexOf(args, "--only");
        var only = at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',') : null;
        bool Wanted(string scene) => only == null || only.Contains(scene);
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-scenes-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new RaylibHost("scenes bench", 1440, 900, clock: new StepClock());
            host.TargetFrameRate = 0;
            // "--shaded-apart": a backdrop and its shade blended one by one, as before the window's one pass for them.
            if (args.Contains("--shaded-apart")) host.ShadedBackdropsInOne = false;
            if (args.Contains("--whole")) host.StillCopyUsed = false;
            // "--batcher": every batch sent through raylib's batcher, vertex by vertex, as before the window's own vertex buffer.
            if (args.Contains("--batcher")) host.BatchesFromBuffer = false;
            StackedRuns.Apply(host, args);
            var app = BootedWindow.Boot(host, profile);
            Program.SaveDrawings(app);
            EndingD.SaveWorks(app);
            using var probe = new FrameProbe(host);
            if (args.Contains("--jit-names")) probe.ListCompiledMethods();
            for (int round = 0; round < rounds; round++)
            {
                string of = rounds > 1 ? $" (round {round + 1})" : "";
                var scenes = new Scenes(host, app, probe, table, over, of, args.Contains("--fill"), BatchDump.From(args)) { LeadIns = args.Contains("--lead-ins"), Cold = args.Contains("--cold"), Unreadied = args.Contains("--unreadied"), ShotsOfInvocation = Named(args, "--invocation-shots") };
                if (Wanted("record")) scenes.RecordAndRoll();
                if (Wanted("reveal")) scenes.Reveals();
                if (Wanted("endings") || Wanted("ritual")) scenes.Ritual();
                if (Wanted("endings") || Wanted("ending-c")) scenes.EndingC();
                if (Wanted("ending-d") || Wanted("invocation")) scenes.EndingD(Wanted("ending-d"));
                if (Wanted("talk")) scenes.ShadowedTalk();
            }
            Console.WriteLine($"shaded backdrops in one pass: {(host.ShadedBackdropsChecked ? "checked alike" : "not used")}");
            StackedRuns.Report(host, args);
            return 0;
        }
        finally
        {
            BootedWindow.Remove(profile);
        }
    }

    static string? Named(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    static double Option(string[] args, string name, double otherwise)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : otherwise;
    }

    sealed partial class Scenes(Host host, GameApp app, FrameProbe probe, FrameTable table, double over, string of, bool fill, BatchDump? dump = null)
    {
        readonly Dictionary<int, (List<(string what, double screens)> parts, double total, int triangles)> fills = new();
        List<FrameProbe.Frame> frames = new();
        readonly List<StillPrefix.Step?> steps = new();
        readonly List<(DateTime from, DateTime to)> spans = new();
        long begun;
        double setUp;
        TimeSpan cpuAtBegin;
        string name = "";
        Stretch? stretch;

        // Steps `n` frames of the scene being measured (fewer once `done`).
        void Run(int n, Func<bool>? done = null)
        {
            // What the scene's calls did before its first frame (where they are not made in it).
            if (frames.Count == 0 && begun != 0) setUp = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
            begun = 0;
            for (int i = 0; i < n && !(done?.Invoke() ?? false); i++)
            {
                frames.Add(probe.Step(frames.Count));
                stretch!.Add(frames[^1].Total, host);
                spans.Add((probe.LastBegan, probe.LastEnded));
                steps.Add(dump?.Frame(name, frames.Count - 1, host.DrawList));
                // What the rasteriser filled in a slow frame, noted after its time was taken.
                if (fill && frames[^1].Total > over) fills[frames.Count - 1] = FillReport.Of(host.DrawList);
            }
        }

        // A new scene's frames, the first of them running `start` in its updates.
        void Begin(string scene, Action? start = null)
        {
            name = scene;
            stretch = table.Stretch(scene);
            frames = new List<FrameProbe.Frame>();
            steps.Clear();
            spans.Clear();
            fills.Clear();
            setUp = 0;
            cpuAtBegin = Environment.CpuUsage.TotalTime;
            begun = start == null ? Stopwatch.GetTimestamp() : 0;
            if (start != null) probe.InNextFrame(start);
        }

        void Report()
        {
            string scene = name;
            if (frames.Count == 0) return;
            // The process's CPU over the stretch, every thread's (the rasteriser's, the tasks' readying
            // work): the work a frame shares its cores with, which its time alone hides on a loaded machine.
            double cpu = (Environment.CpuUsage.TotalTime - cpuAtBegin).TotalMilliseconds;
            var sorted = frames.Select(f => f.Total).ToList();
            string percentiles = Timing.Percentiles(sorted);
            var worst = frames.MaxBy(f => f.Total);
            // A stretch no longer than a second has no frame after its first second: said so, not its worst again.
            string after = frames.Count > 60 && frames.Skip(60).MaxBy(f => f.Total) is var late
                ? $"after the first second {late.Total:0.0} ms at frame {late.Index}"
                : "none after the first second";
            Console.WriteLine($"{scene}{of} ({frames.Count} frames): {percentiles}, worst {worst.Total:0.0} ms at frame {worst.Index}, " +
                after +
                (setUp > 0 ? $"; its set-up before frame 0 {setUp:0.0} ms" : "") + $"; CPU {cpu:0} ms ({cpu / frames.Count:0.0} a frame); load {Load()}");
            if (dump is { Steps: true }) BatchDump.ByStep(frames, steps);
            foreach (var f in frames)
                if (f.Total > over)
                {
                    Console.WriteLine("  " + f);
                    var (from, to) = spans[f.Index];
                    foreach (var name in probe.CompiledBetween(from, to)) Console.WriteLine("      jit " + name);
                    if (fills.TryGetValue(f.Index, out var filled))
                    {
                        Console.WriteLine($"      fill {filled.total:0.00} screens, {filled.triangles} triangles");
                        foreach (var (what, screens) in filled.parts)
                            if (screens >= 0.05) Console.WriteLine($"        {screens,5:0.00}  {what}");
                    }
                }
        }

        static string Load()
        {
            try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
            catch (IOException) { return "unknown"; }
        }

        static void Stage(GameApp app)
        {
            app.Begin("gallery-hub", back: false);
            app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        }

        bool Shown(string name) => app.canvas.Element.FindActive(name) != null;

        public void RecordAndRoll()
        {
            Stage(app);
            bool done = false;
            Begin("ending C's record and the roll", () => app.StartRoutine(app.RunEnding(app.EndingRecordRun("ent_thoth_alhazred", GameApp.EndCTitle, null, true, () => done = true, true, null, null, false))));
            Run(60 * 80, () => done);
            Report();
        }

        public void Reveals()
        {
            foreach (bool brief in new[] { true, false })
            {
                Stage(app);
                string from = brief ? "evil-human" : "tentacle";
                // The story readies a line's face while the line before it shows (GameApp.ReadyFaces);
                // the frames until it is read and sent to the GPU stand for that line's and are not measured.
                var line = GameApp.S("今から、私の本当の姿を見せてあげる。", from);
                app.ReadyFaces([line], 0);
                for (int wait = 0; wait < 120 && app.FaceIfReady(from) == null; wait++) probe.Step(0);
                for (int send = 0; send < 3; send++) probe.Step(0);
                // The line before it, as the story shows it, readying the reveal.
                Begin(brief ? "the line before the brief reveal, readying it" : "the line before the reveal, readying it", () =>
                {
                    app.Talk([line.Line!], null, GameApp.TalkBottom, moods: [from]);
                    app.Ahead(app.TrueRevealNeeds(from, !brief, brief));
                });
                Run(60);
                Report();
                bool done = false;
                Begin(brief ? "the brief reveal" : "the reveal with its throbs", () =>
                {
                    if (brief) app.TrueReveal(() => done = true, MusicPlayer.Pool.StoryBattle, "evil-human", false, true);
                    else app.TrueReveal(() => done = true, MusicPlayer.Pool.StoryTrue, "tentacle", true, false);
                });
                Run(60 * 10, () => done);
                Report();
            }
        }

        // Each call as a scene makes it: in the updates of the frame that follows (see FrameProbe.InNextFrame).
        void Do(Action call) => probe.InNextFrame(call);

        // Ending B's ritual (here) and ending C from the domination to the revert (EndingC), as
        // Program.Ritual and Program.EndingC run them, with every call of theirs made in a frame.
        public void Ritual()
        {
            Stage(app);
            // Her face is readied by the line before this one in the story (or, for a chapter's first
            // line, while its question shows: GameApp.ReadyChapter); as for the reveals, the frames
            // until it is read and sent to the GPU stand for that line's and are not measured.
            // The story's line before it shows over those frames, as it does there: the talk's first
            // frames in the window (its hover, its face's material, its parts' bends) are not this line's.
            var before = GameApp.S("これで、この本はあなただけのものになったわ。", "true-open");
            var line = GameApp.S("さあ、私の手を取って。", "true-reach");
            app.ReadyFaces([before, line], 0);
            for (int wait = 0; wait < 120 && app.FaceIfReady("true-open") == null; wait++) probe.Step(0);
            Do(() => app.Talk([before.Line!], null, GameApp.TalkBottom, moods: ["true-open"]));
            for (int wait = 0; wait < 120 && app.FaceIfReady("true-reach") == null; wait++) probe.Step(0);
            for (int send = 0; send < 3; send++) probe.Step(0);
            Begin("the line before the ritual, readying it");
            Do(() =>
            {
                app.Talk([line.Line!], null, GameApp.TalkBottom, moods: ["true-reach"]);
                if (!Unreadied) app.Ahead(app.RitualReachNeeds);
            });
            Run(60);
            Report();
            Begin("ending B's ritual");
            MessageWindow? window = null;
            Do(() =>
            {
                window = app.Talk(["一。", "二。", "三。", "四。"], null, GameApp.TalkBottom, name: "");
                app.RitualReachStage(app.talk!);
            });
            for (int p = 0; p < 4; p++)
            {
                Run(90);
                window!.Advance();
                window.Advance();
            }
            Run(60);
            Report();
        }

        public void EndingC()
        {
            Stage(app);
            app.storyPng = Program.Drawing(5);
            // As the chapter plays it, her order to obey follows the brief reveal, and the line before
            // that readies the reveal: the reveal leaves the room, her true form and the talk window's
            // pictures made, and the frames up to her order stand for those beats, not measured with it
            // ("--cold" starts from the stage alone, as a chapter never does).
            bool cold = Cold;
            if (!cold) RevealBeforeEndingC();
            Begin("ending C from the domination to the revert");
            Do(() =>
            {
                if (cold) app.TrueBackdrop("BackdropTalk");
                app.Talk(["従いなさい。"], null, GameApp.TalkBottom, moods: ["true-reach"]);
                app.EndCDominate(app.talk!);
                // The chapter readies the resistance's beat while this line shows; and the binding while
                // the narration before the player's drawing shows, lines left out here: its readying goes
                // with this line, so that, as in the chapter, none of it runs beside the resistance.
                app.Ahead(app.EndCResistNeeds);
                app.Ahead(app.PortraitBindNeeds);
            });
            Run(110);
            Do(() =>
            {
                // The narration notes its mood for her figure behind it, as the chapter's hook does, and
                // names no speaker, as the chapter's narration does: her figure is the only one drawn.
                app.storyBeatMood = "true-reach";
                app.Talk(["冷たい力が。"], null, GameApp.TalkBottom, moods: ["true-reach"], name: "");
                app.EndCResist(app.talk!);
            });
            Run(90);
            Do(() =>
            {
                // The chapter lets her figure go before the player draws her, and binds her after.
                app.DropEndCFigure();
                app.PortraitBind(() => { });
            });
            Run(40);
            Do(() =>
            {
                // Her own line drops the figure behind the talk, as the chapter's hook does: she speaks beside it.
                app.DropEndCFigure();
                app.Talk(["動けない。"], null, GameApp.TalkBottom, moods: ["true-panic"]);
                app.PortraitHold(app.talk!);
            });
            Run(30);
            Do(() =>
            {
                app.DropEndCFigure();
                app.Talk(["吸い込まれる。"], null, GameApp.TalkBottom, moods: ["true-panic"]);
                app.EndCAbsorb(app.talk!);
            });
            Run(3 * 60);
            Do(() => app.EndCRevert(() => { }));
            Run(6 * 60);
            Report();
        }

        /// <summary>
        /// "--unreadied": the lines before the ritual and the invocation shown without readying them, to
        /// set their own frames beside those that ready (the scenes after them then make what they need).
        /// </summary>
        public bool Unreadied { get; init; }

        /// <summary>"--invocation-shots DIR": every 20th frame of ending D's invocation saved into DIR (the timings taken as ever).</summary>
        public string? ShotsOfInvocation { get; init; }

        /// <summary>
        /// "--cold": ending C begun from the stage alone, without the brief reveal before it; ending D's
        /// invocation without the room and backdrop its chapter puts up before it.
        /// </summary>
        public bool Cold { get; init; }

        // The line before ending C's brief reveal, readying it, and the reveal, as lead-in frames.
        void RevealBeforeEndingC()
        {
            const string scene = "ending C";
            var line = GameApp.S("私は力を取り戻したの。これから地球のすべての生き物を支配するわ。", "evil-human");
            app.ReadyFaces([line], 0);
            int led = 0;
            for (int wait = 0; wait < 120 && app.FaceIfReady("evil-human") == null; wait++) LeadIn(scene, led++);
            for (int send = 0; send < 3; send++) LeadIn(scene, led++);
            probe.InNextFrame(() =>
            {
                app.Talk([line.Line!], null, GameApp.TalkBottom, moods: ["evil-human"]);
                app.Ahead(app.TrueRevealNeeds("evil-human", false, true));
            });
            for (int i = 0; i < 60; i++) LeadIn(scene, led++);
            bool revealed = false;
            probe.InNextFrame(() => app.TrueReveal(() => revealed = true, MusicPlayer.Pool.StoryBattle, "evil-human", false, true));
            for (int i = 0; i < 60 * 10 && !revealed; i++) LeadIn(scene, led++);
        }

        // Ending D's invocation, and its push-back and hold after it when `pushBack`.
        public void EndingD(bool pushBack)
        {
            Stage(app);
            // As the chapter plays it: its start puts the room up on the talk layer, and its first line
            // puts the ending's backdrop up in the room's place and starts the push-back's pictures
            // loading, so the invocation's stage finds the room's picture kept ("--cold": from the
            // stage alone, the room read and decoded in the invocation's first frame).
            if (!Cold)
            {
                app.PrepareStoryScene();
                app.ShowEndDBackdrop();
            }
            // The story readies a line's face while the line before it shows, as before the reveals.
            var line = GameApp.S("さあ、本を出して。", "true-lick");
            app.ReadyFaces([line], 0);
            int led = 0;
            for (int wait = 0; wait < 120 && app.FaceIfReady("true-lick") == null; wait++) LeadIn("the line before the invocation", led++);
            for (int send = 0; send < 3; send++) LeadIn("the line before the invocation", led++);
            // The line before it, as the story shows it, readying the invocation.
            Begin("the line before the invocation, readying it", () =>
            {
                app.Talk([line.Line!], null, GameApp.TalkBottom, moods: ["true-lick"]);
                if (!Unreadied) app.ReadyInvocation();
            });
            Run(60);
            Report();
            bool invoked = false;
            Begin("ending D's invocation and riffle", () => app.EndDInvocation(() => invoked = true));
            if (ShotsOfInvocation is { } folder)
            {
                // Every 20th frame of it saved, to set a run that readies it beside one that does not.
                Directory.CreateDirectory(folder);
                for (int i = 0; i < 60 * 30 && !invoked; i++)
                {
                    if (i % 20 == 0) host.SaveScreenshot(Path.Combine(folder, $"invocation-{i:0000}.png"));
                    Run(1);
                }
            }
            else Run(60 * 30, () => invoked);
            Report();
            if (!pushBack) return;

            Stage(app);
            // The ending's backdrop, put up with the lines before, starts the push-back's pictures loading.
            app.PreloadPushBack();
            Run(60);
            bool pushed = false;
            Begin("ending D's push-back and hold", () => app.EndDPushBack(() => pushed = true));
            Run(60 * 10, () => Shown("Button 押し返す"));
            Input.State.Press(Key.Space);
            Run(60 * 8, () => !Shown("Button 押し返す"));
            Input.State.Release(Key.Space);
            Run(60 * 5, () => pushed);
            Report();
        }

        // A talk typing over the true form with her wall shadow, as the endings show her.
        public void ShadowedTalk()
        {
            app.SetPref("story", "endB");
            app.SetPref("storyTimeline", "B");
            app.SetPref("trueForm", "1");
            Stage(app);
            app.EndingStage("Reveal");
            string[] lines = ["部室の古い本には、まだ誰も見たことのない生き物が描かれているの。部室の古い本には、まだ誰も見たことのない生き物が描かれているの。"];
            Begin("a talk typing over the shadowed true form");
            var talk = app.Talk(lines, null, GameApp.TalkBottom, moods: ["true-reach"]);
            for (int i = 0; i < 600; i++)
            {
                if (!talk.Typing) talk = app.Talk(lines, null, GameApp.TalkBottom, moods: ["true-reach"]);
                Run(1);
            }
            Report();
            app.SetPref("trueForm", "");
            app.CloseTalk();
        }
    }
}
