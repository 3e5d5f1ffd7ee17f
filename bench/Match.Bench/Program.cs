using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Bench;
using Inkmire.Engine;

namespace Inkmire.Match.Bench;

/// <summary>
/// The match road's figures, headless, on the real application (a page's time includes its first
/// frame, where its layout and text are made): building a friends' lobby with eight seats (target under 8 ms); the dispatcher on a repeated and on a refreshed state (under
/// 0.5 ms each); building each stage page (under 5 ms each); the bytes the match clock allocates
/// over 600 frames inside one countdown second (target 0); the results board with eight drawings
/// and eight standings (under 30 ms) and a turn of the match book (under 16 ms); the live textures
/// after a whole end of a match with its book and a return to the title (the baseline, only the
/// kept spread picture added); and the live textures before and after 200 lobby and stage pages
/// (target: back to the baseline); then the drawing screen's figures (<see cref="Drawing"/>) and the
/// answering and reveal pages' (<see cref="AnswerFigures"/>) and the tutorial's (<see cref="TutorialFigures"/>), the window's under Xvfb unless
/// "--headless" is given:
///   xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Match.Bench [-- --headless]
/// With "--window", only the frame times while the madness call cross-fades the backdrop, in a real
/// window (target p99 under 16.7 ms):
///   xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Match.Bench -- --window
/// With "--tutorial-window", only the frame times on the tutorial's crayon lesson while painting (<see cref="TutorialWindow"/>).
/// With "--drawing-window" or "--answer-window", only the drawing screen's or the answering page's window figures;
/// with "--frame-parts [part]", where their frames go (<see cref="DrawingParts"/>).
/// Every window stretch of a run comes again at its end in one table beside its floors
/// (<see cref="FrameTable"/>; "--pieces" adds the piece counts of the slowest frames).
/// </summary>
public static class Program
{
    const int Runs = 200;

    // A clock that stands still, so that a countdown stays inside one second.
    sealed class StillTime : TimeProvider
    {
        static readonly TimeSpan At = TimeSpan.FromHours(1);
        readonly DateTimeOffset start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => start + At;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => At.Ticks;
    }

    public static int Main(string[] args)
    {
        // Under a display (xvfb-run), the call's cross-fade is also timed in a real window.
        var table = new FrameTable("match", args);
        if (args.Contains("--tutorial-window"))
        {
            TutorialWindow.Measure(table);
            table.Print();
            return 0;
        }
        if (args.Contains("--drawing-window"))
        {
            Drawing.Window(table);
            table.Print();
            return 0;
        }
        if (args.Contains("--frame-parts"))
        {
            int at = Array.IndexOf(args, "--frame-parts");
            DrawingParts.Measure(at + 1 < args.Length ? args[at + 1] : null);
            return 0;
        }
        if (args.Contains("--answer-window"))
        {
            AnswerFigures.Window(table);
            table.Print();
            return 0;
        }
        if (args.Contains("--window"))
        {
            Window.Measure(table);
            table.Print();
            return 0;
        }
        bool headless = args.Contains("--headless");
        var profile = Path.Combine(Path.GetTempPath(), "inkmire-match-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1440, 900, new StepClock());
            host.Input = new HeadlessInput();
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-bench", useKeyring: false);
            platform.Preferences.SetString("guide", "1");
            platform.Preferences.SetString("name", "Mika");
            var time = new StillTime();
            var app = GameApp.Boot(new Launch(platform) { Args = ["-screen-width", "1440", "-screen-height", "900"], Time = time })!;
            for (int i = 0; i < 600; i++) host.Step();
            GameApp.spritesWarming = false;

            var lobby = Room("lobby", 8);
            Report("lobby build, 8 seats", Median(() => app.ShowLobby(lobby), host), 8);

            var drawing = Room("drawing", 4);
            drawing.remaining = drawing.duration + 5;
            app.online.Accept(drawing);
            host.Step();
            Report("OnState, a repeated state", Median(() => app.OnState(drawing), host, step: false), 0.5);
            int revision = drawing.revision;
            Report("OnState, a refreshed state", Median(() =>
            {
                drawing.revision = ++revision;
                app.OnState(drawing);
            }, host, step: false), 0.5);

            var random = Room("drawing", 4);
            random.random = true;
            random.round = 1;
            random.remaining = random.duration + 19;
            var ordered = Room("drawing", 4);
            ordered.order = "ink";
            var answering = Room("answering", 4);
            var reveal = Room("reveal", 4);
            var waitingRoom = Room("drawing", 4);
            waitingRoom.waiting = true;
            var pages = new (string name, Action show)[]
            {
                ("roll", () => app.ShowRoll(random)),
                ("round call", () => app.ShowRoundCall(ordered)),
                ("order call", () => app.ShowOrderCall(ordered)),
                ("prompt", () => app.ShowPrompt(ordered.prompt)),
                ("drawing", () => app.ShowDrawing(ordered.prompt, false, null, false)),
                ("waiting", app.ShowWaiting),
                ("answer", () => app.ShowAnswer(answering)),
                ("reveal", () => app.ShowReveal(reveal)),
                ("waiting room", () => app.ShowWaitingRoom(waitingRoom)),
                ("random lobby", () => app.ShowLobby(Room("lobby", 3, random: true))),
            };
            foreach (var (name, show) in pages) Report("stage page, " + name, Median(show, host), 5);
            AnswerFigures.Headless(app, host, Median, Report);
            TutorialFigures.Headless(app, host, Median, Report);

            // The match clock on the drawing page, inside one second of its countdown.
            drawing.revision = ++revision;
            drawing.remaining = drawing.duration - 20.5f;
            app.online.Accept(drawing);
            for (int i = 0; i < 10; i++)
            {
                host.Step();
                app.UpdateMatchProgress();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) app.UpdateMatchProgress();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Console.WriteLine($"match clock: {bytes} bytes allocated over 600 frames inside one countdown second (target 0) on \"{app.screen}\" showing {app.countdown?.Text}");

            // The end of a match: the board of the last round, the book's turns and what stays behind.
            var final = Room("results", 8);
            final.round = 5;
            final.arts = [.. Enumerable.Range(0, 8).Select(i => new ArtView
            {
                id = "art" + i, creatureName = "深淵の番人（幼体）", authorName = "Player " + i, adopted = i % 3 == 0, description = "古い本の余白に住む生き物。",
            })];
            for (int i = 0; i < 8; i++) final.players[i].total = 12 - 2 * i;
            app.online.Accept(final);
            var png = PngArtwork.Blank();
            foreach (var a in final.arts) app.online.Remember(a.id, png);
            app.resultsState = final;
            Report("results board, 8 drawings and 8 standings", Median(() => app.ShowResults(final), host), 30);
            for (int i = 0; i < 3; i++)
                app.book.Add(new GameApp.BookPage { art = final.arts[i], round = i + 1, png = png });
            app.ShowBook(0);
            host.Step();
            int turn = 0;
            Report("book page turn", Median(() => app.bookTurn!(turn++ % 2 == 0 ? 1 : -1), host), 16);

            app.ShowTitle();
            for (int i = 0; i < 5; i++) host.Step();
            int before = Texture.LiveCount;
            var after = new int[2];
            for (int pass = 0; pass < 2; pass++)
            {
                app.ShowLastCall();
                host.Step();
                app.ShowWinner(final);
                host.Step();
                app.ShowWinnerNames(final);
                host.Step();
                app.ShowResults(final);
                for (int i = 0; i < 5; i++) host.Step();
                app.ShowBookCall();
                host.Step();
                for (int i = 0; i < 3; i++)
                {
                    app.ShowBook(i);
                    host.Step();
                }
                app.ShowEarnedPoints();
                host.Step();
                app.ShowTitle();
                for (int i = 0; i < 5; i++) host.Step();
                after[pass] = Texture.LiveCount;
            }
            Console.WriteLine($"live textures: {before} on the title before the end of a match, {after[0]} after it and the book, {after[1]} after a second one (target: the baseline plus what the application keeps: the spread picture, the portrait and the brush icons first used here)");
            app.book.Clear();

            app.ShowConnection();
            for (int i = 0; i < 5; i++) host.Step();
            int baseline = Texture.LiveCount;
            for (int i = 0; i < Runs; i++)
            {
                if (i % 2 == 0) app.ShowLobby(lobby);
                else pages[i / 2 % pages.Length].show();
                host.Step();
            }
            app.ShowConnection();
            host.Step();
            Console.WriteLine($"live textures: {baseline} before {Runs} lobby and stage pages, {Texture.LiveCount} after (target: the baseline)");
            Drawing.Headless(app, host, Room("drawing", 4));
            if (!headless)
            {
                host.Dispose();
                Drawing.Window(table);
            }
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
        if (!args.Contains("--headless")) AnswerFigures.Window(table);
        table.Print();
        return 0;
    }

    static RoomState Room(string phase, int players, bool random = false) => new()
    {
        code = "K7QX2M", phase = phase, selfId = "p0", isHost = true, mode = "oil", difficulty = "hard", duration = 60, rounds = 5,
        round = phase == "lobby" ? 0 : 2, revision = 1, random = random, remaining = 40, limit = random ? 20 : 0, genre = "deep",
        prompt = new DrawPrompt { id = "p1", name = "深淵の番人" }, ownArtId = new string('a', 32),
        players = [.. Enumerable.Range(0, players).Select(i => new PlayerView { id = "p" + i, name = "Player " + i, online = i != 2, isHost = i == 0 })],
    };

    // The median of the action's time over the runs after a short warm-up; each run is followed by a
    // frame unless not asked for, whose time (the page's layout and text) is counted with it.
    static double Median(Action action, Host host, bool step = true)
    {
        for (int i = 0; i < 10; i++)
        {
            action();
            if (step) host.Step();
        }
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            if (step) host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }

    static void Report(string what, double ms, double target) =>
        Console.WriteLine($"{what}: median {ms:F3} ms (target < {target} ms){(ms < target ? "" : "  OVER")}");
}
