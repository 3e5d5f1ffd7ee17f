using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;
using Xunit.Abstractions;

namespace Inkmire.Tests.SelfCheck;

/// <summary>
/// The walk's match against simulated players and the stretch after it, started headless from where
/// the walk's first stretch leaves it: the terms question after "部屋をつくる", or the random entry.
/// </summary>
[Collection(UiStatics.Name)]
public sealed class MatchWalkTests : IDisposable
{
    readonly AppFixture f = new();
    readonly string output;
    readonly ITestOutputHelper log;

    public MatchWalkTests(ITestOutputHelper log)
    {
        this.log = log;
        output = Path.Combine(f.Folder, "qa-out");
    }

    public void Dispose()
    {
        OnlineClient.RoomClock = null;
        RoomDirectory.Reset();
        f.Dispose();
    }

    const string TestName = "鈴木花子";

    GameApp app = null!;

    /// <summary>
    /// Boots a run with <paramref name="options"/>, holds its own walk, and drives the real screens to
    /// the match entry: the title, the online page and "部屋をつくる" with the terms not yet agreed
    /// to, or, with "-qa-random", the random entry under "QAPainter". Returns a run component that
    /// walks the match from there.
    /// </summary>
    RuntimeQA AtMatchEntry(params string[] options)
    {
        string[] args = ["-qa-output", output, .. options];
        RuntimeQA.Prepare(args);
        RoomDirectory.Reset();
        OnlineClient.RoomClock = () => f.Clock.Now;
        app = f.Boot(args);
        app.Element.GetComponent<RuntimeQA>()!.StopAllRoutines();
        app.SetPref("guide", "1");
        app.SetPref(app.NameKey, TestName);
        app.ShowTitle();
        f.Run(2);
        f.Click("Button みんなで絵を描く");
        Assert.Equal("connect", app.screen);
        if (RuntimeQA.Flag("-qa-random"))
            app.online.Enter(true, new ActionRequest { name = "QAPainter", lang = "ja" }, true);
        else
        {
            f.Click("Button 友達と遊ぶ");
            f.Click("Button 部屋をつくる");
            Assert.NotNull(RuntimeQA.Find("同意する"));
            Assert.Null(app.online.State);
        }
        var qa = app.Element.AddComponent(new RuntimeQA());
        return qa;
    }

    // Runs the walk until the run quits; returns the frames it took.
    int Walk(RuntimeQA qa, int limit = 60 * 60 * 20)
    {
        var watch = Stopwatch.StartNew();
        qa.StartRoutine(qa.Guarded(qa.MatchWalk()));
        int frames = 0;
        while (!f.Host.IsQuitting && frames < limit)
        {
            f.Run();
            frames++;
        }
        log.WriteLine($"{frames} frames ({frames / 60.0:0.0} s of game time) in {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.True(f.Host.IsQuitting, "the walk did not end within " + limit + " frames");
        return frames;
    }

    string Failed => File.Exists(Path.Combine(output, "FAILED.txt")) ? File.ReadAllText(Path.Combine(output, "FAILED.txt")) : "";

    [Theory]
    [InlineData("")]
    [InlineData("-qa-shapes -qa-hard")]
    [InlineData("-qa-random")]
    public void EachConfigurationWalksFiveRoundsAndTheGalleryToThePass(string configuration)
    {
        var options = configuration.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var qa = AtMatchEntry(options);
        Walk(qa);
        Assert.True(Failed.Length == 0, Failed);
        Assert.Equal(0, f.Host.ExitCode);
        // The walk began at the match, so it ends at the pass without claiming one.
        var stopped = File.ReadAllText(Path.Combine(output, "STOPPED.txt"));
        Assert.Contains("the pass", stopped);
        Assert.False(File.Exists(Path.Combine(output, "PASS.txt")));

        for (int r = 1; r <= 5; r++)
            foreach (var shot in new[] { "03-round-call-", "03-prompt-", "04-drawing-", "05-answer-", "06-reveal-" })
                Assert.True(File.Exists(Path.Combine(output, shot + r + ".png")), shot + r);
        foreach (var shot in new[] { "05-answer-zoom", "04-drawing-tear", "07-last-call", "07-book", "07-points", "gear-volume", "07-last-match", "08-hub", "09-title-artworks", "10-replay-drawing" })
            Assert.True(File.Exists(Path.Combine(output, shot + ".png")), shot);
        bool random = options.Contains("-qa-random"), hard = random || options.Contains("-qa-hard");
        Assert.Equal(random, File.Exists(Path.Combine(output, "03-roll.png")));
        Assert.Equal(random, File.Exists(Path.Combine(output, "07-random-left.png")));
        if (hard)
        {
            Assert.InRange(qa.orders.Count, 1, 2);
            Assert.Contains(Directory.GetFiles(output, "03-order-call-*.png"), _ => true);
            Assert.Contains("after the president's interruption (" + string.Join(", ", qa.orders) + ")", stopped);
        }
        else Assert.Empty(qa.orders);
        // The summary names the style played: the option in a friend room, the roll in a random one.
        bool shapesPlayed = app.store.List().All(a => a.mode == "shapes");
        Assert.Equal(shapesPlayed, stopped.Contains("Shape mode", StringComparison.Ordinal));
        if (!random) Assert.Equal(options.Contains("-qa-shapes"), shapesPlayed);

        // The run's own stores hold what the walk left: the five drawings of the match and one report.
        Assert.Equal(5, app.store.List().Count);
        Assert.Single(app.SentReports);
        Assert.StartsWith(Path.GetDirectoryName(RuntimeQA.StorePath)!, app.store.Root);
    }
}
