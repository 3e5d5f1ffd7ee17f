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

    [Fact]
    public void TheFriendRoomWalkPlaysFiveRoundsToThePass()
    {
        var qa = AtMatchEntry();
        Walk(qa);
        Assert.True(Failed.Length == 0, Failed);
        Assert.Equal(0, f.Host.ExitCode);
        var stopped = File.ReadAllText(Path.Combine(output, "STOPPED.txt"));
        Assert.Contains("the pass", stopped);
        Assert.False(File.Exists(Path.Combine(output, "PASS.txt")));
        for (int r = 1; r <= 5; r++)
            foreach (var shot in new[] { "03-round-call-", "03-prompt-", "04-drawing-", "05-answer-", "06-reveal-" })
                Assert.True(File.Exists(Path.Combine(output, shot + r + ".png")), shot + r);
        foreach (var shot in new[] { "07-last-match", "09-title-artworks", "05-answer-zoom", "gear-volume" })
            Assert.True(File.Exists(Path.Combine(output, shot + ".png")), shot);
        Assert.Empty(qa.orders);
    }
}
