using System.Diagnostics;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.SelfCheck;

/// <summary>
/// The walk's match against simulated players and the stretch after it, started headless from where
/// the walk's first stretch leaves it: the terms question after "部屋をつくる", or the random entry.
/// The whole walks are in <see cref="MatchWalkTests"/>, the broken ones in <see cref="BrokenMatchWalkTests"/>,
/// so the two run side by side.
/// </summary>
public abstract class MatchWalkRig : IDisposable
{
    protected readonly AppFixture f = new();
    protected readonly string output;
    readonly ITestOutputHelper log;

    protected MatchWalkRig(ITestOutputHelper log)
    {
        this.log = log;
        output = Path.Combine(f.Folder, "qa-out");
    }

    public void Dispose() => f.Dispose();

    const string TestName = "鈴木花子";

    protected GameApp app = null!;

    /// <summary>
    /// Boots a run with <paramref name="options"/>, holds its own walk, and drives the real screens to
    /// the match entry: the title, the online page and "部屋をつくる" with the terms not yet agreed
    /// to, or, with "-qa-random", the random entry under "QAPainter". Returns a run component that
    /// walks the match from there.
    /// </summary>
    protected RuntimeQA AtMatchEntry(params string[] options) => AtMatchEntry(true, options);

    /// <summary>As <see cref="AtMatchEntry(string[])"/>; the rooms count on the stepped clock, or without <paramref name="steppedRooms"/> on the run's own.</summary>
    protected RuntimeQA AtMatchEntry(bool steppedRooms, params string[] options)
    {
        string[] args = ["-qa-output", output, .. options];
        RuntimeQA.Prepare(args);
        RoomDirectory.Reset();
        OnlineClient.RoomClock = steppedRooms ? () => f.Clock.Now : null;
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

    // Runs the walk until the run quits, with <paramref name="meddle"/> before every frame; returns the frames it took.
    protected int Walk(RuntimeQA qa, Action? meddle = null, int limit = 60 * 60 * 20)
    {
        var watch = Stopwatch.StartNew();
        qa.StartRoutine(qa.Guarded(qa.MatchWalk()));
        int frames = 0;
        while (!f.Host.IsQuitting && frames < limit)
        {
            meddle?.Invoke();
            f.Run();
            frames++;
        }
        log.WriteLine($"{frames} frames ({frames / 60.0:0.0} s of game time) in {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.True(f.Host.IsQuitting, "the walk did not end within " + limit + " frames");
        return frames;
    }

    protected string Failed => File.Exists(Path.Combine(output, "FAILED.txt")) ? File.ReadAllText(Path.Combine(output, "FAILED.txt")) : "";
}

/// <summary>The walk's match in each configuration, through the gallery to the pass, and what a run refuses on the way.</summary>
public sealed class MatchWalkTests(ITestOutputHelper log) : MatchWalkRig(log)
{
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

        // The second player acted only when the walk sent it an action, each into an idle client.
        var second = qa.simulatedActions.Where(a => a.StartsWith("QA second player ", StringComparison.Ordinal)).Select(a => a["QA second player ".Length..]).ToList();
        List<string> expected = ["ready"];
        for (int r = 1; r <= 5; r++) expected.AddRange(["draw", "loaded", "answer", "next"]);
        expected.AddRange(random ? ["leave", "leave"] : ["replay"]);
        Assert.Equal(expected, second);
        Assert.Contains("QA duplicate-name player leave", qa.simulatedActions);
        Assert.Equal(!random, qa.simulatedActions.Contains("QA late friend leave"));

        // The run's own stores hold what the walk left: the five drawings of the match and one report.
        Assert.Equal(5, app.store.List().Count);
        Assert.Single(app.SentReports);
        Assert.StartsWith(Path.GetDirectoryName(RuntimeQA.StorePath)!, app.store.Root);
    }

    /// <summary>
    /// A machine too busy to keep the frame rate: a few frames a second. The game's lines type no
    /// faster than a twentieth of a second a frame, and the match's results stay open for thirty
    /// seconds of the room's clock; the walk through them to replay must not run the room's results
    /// out or time out on a line, in any configuration.
    /// </summary>
    [Theory]
    [InlineData("", 0.25)]
    [InlineData("-qa-shapes -qa-hard", 0.25)]
    [InlineData("-qa-random", 0.25)]
    [InlineData("", 0.1)]
    [InlineData("-qa-random", 0.5)]
    public void OnSlowFramesEachConfigurationStillWalksThroughTheResultsToThePass(string configuration, double frameSeconds)
    {
        var qa = AtMatchEntry(false, configuration.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        f.Clock.Step = frameSeconds;
        Walk(qa);
        Assert.True(Failed.Length == 0, Failed);
        Assert.Contains("the pass", File.ReadAllText(Path.Combine(output, "STOPPED.txt")));
        foreach (var shot in new[] { "07-heal-talk", "07-results", "07-points", "gear-volume", "07-last-match" })
            Assert.True(File.Exists(Path.Combine(output, shot + ".png")), shot);
    }

    [Fact]
    public void ASimulatedPlayersActionIntoABusyClientFailsTheRun()
    {
        var qa = AtMatchEntry();
        f.Click("Button 同意する");
        f.Run(2);
        Assert.Equal("lobby", app.online.State?.phase);
        var member = new Element("QA second player", app.Element);
        var client = member.AddComponent(new OnlineClient(f.Time));
        client.Enter(false, new ActionRequest { code = app.online.State!.code, name = "QAFriend" }, false);
        System.Collections.IEnumerator Walk()
        {
            qa.SimulatedAct(client, "ready", new ActionRequest { ready = true });
            qa.SimulatedAct(client, "ready", new ActionRequest { ready = false });
            yield break;
        }
        qa.StartRoutine(qa.Guarded(Walk()));
        f.Run();
        Assert.Equal(1, f.Host.ExitCode);
        Assert.Contains("A simulated player's action met a busy client: QA second player ready", Failed);
        Assert.Equal(["QA second player ready"], qa.simulatedActions);
    }

    [Fact]
    public void TheShippedCatalogueAnnouncesEveryDealtGenreAndLeavesAnEntityUndrawnAfterAMatch()
    {
        RoomDirectory.Reset();
        var prompts = RoomDirectory.Prompts;
        foreach (var genre in prompts.Select(p => p.genre).Where(g => g.Length > 0).Distinct())
        {
            var announce = RoomDirectory.Announce(genre, "ja");
            int mark = announce.IndexOf('！', StringComparison.Ordinal);
            Assert.True(mark > 0 && mark < announce.Length - 1, $"the genre {genre} is announced as \"{announce}\"");
        }
        // Five rounds save at most five creatures; the gallery walk then needs an entity still undrawn.
        Assert.True(prompts.Count(p => p.kind == "存在") > 5);
    }
}

/// <summary>The walk's match over a screen or a rule broken under it.</summary>
public sealed class BrokenMatchWalkTests(ITestOutputHelper log) : MatchWalkRig(log)
{
    static void Remove(string label) => RuntimeQA.Find(label)?.Element.Destroy();

    void RemoveNamed(string name)
    {
        while (f.Find(name) is { } e) e.Destroy();
    }

    // The reveal loses its adoption stamps as soon as it is built, before the walk looks at it.
    Action StampsLost()
    {
        bool hooked = false;
        return () =>
        {
            if (hooked || app.online.Updated is not { } shown) return;
            hooked = true;
            app.online.Updated = s =>
            {
                shown(s);
                if (app.screen == "reveal") RemoveNamed("Adopted");
            };
        };
    }

    // The player's client takes a blank sheet for every other drawing of the answer round in place of
    // what the second player sent, as a delivery that lost the drawing on its way would leave it.
    Action DeliveryLost()
    {
        bool hooked = false;
        var blank = new Texture(64, 64);
        Array.Fill(blank.Pixels, new Color32(255, 255, 255, 255));
        var sheet = blank.EncodePng();
        blank.Destroy();
        return () =>
        {
            if (hooked || app.online.Updated is not { } shown) return;
            hooked = true;
            app.online.Updated = s =>
            {
                if (s.phase == "answering")
                    foreach (var a in s.arts ?? [])
                        if (!a.mine) app.online.Remember(a.id, sheet);
                shown(s);
            };
        };
    }

    /// <summary>A screen that lost what the walk needs, or a rule broken under it: the walk ends at that step's message.</summary>
    [Theory]
    [InlineData("lost-answer-time", "Missing or disabled button: 長め")]
    [InlineData("lost-next-round", "Missing or disabled button: 次のラウンドへ")]
    [InlineData("lost-adoption-stamps", "Artworks guessed by everyone must be adopted")]
    [InlineData("kept-before-adoption", "A submitted drawing must not be kept in the gallery before it is adopted")]
    [InlineData("lost-book-turn", "The book must open on its first page of every adopted artwork")]
    [InlineData("points-twice", "The same game must not add points twice")]
    [InlineData("lost-delivery", "The second player's drawing did not reach the answer page as it was sent")]
    public void ABrokenScreenOrRuleEndsTheWalkWithItsMessage(string broken, string message)
    {
        var qa = AtMatchEntry();
        Action meddle = broken switch
        {
            "lost-answer-time" => () => Remove("長め"),
            "lost-next-round" => () => { if (app.screen == "reveal") Remove("次のラウンドへ"); },
            "lost-adoption-stamps" => StampsLost(),
            "lost-delivery" => DeliveryLost(),
            "kept-before-adoption" => () =>
            {
                // The gallery gets the player's drawing while it is still being drawn.
                if (app.screen == "drawing" && app.online.State?.ownArtId is { Length: 32 } id)
                    File.WriteAllBytes(Path.Combine(app.store.Root, id + ".png"), [1]);
            },
            "lost-book-turn" => () => { if (app.screen == "book") Remove("右へ"); },
            "points-twice" => () =>
            {
                // The points grow while the room menu is open on the points page, as a second credit would.
                if (app.screen == "results-points" && app.confirmation != null && app.Points < 1000) app.SetPref("points", "1000");
            },
            _ => throw new ArgumentOutOfRangeException(nameof(broken)),
        };
        Walk(qa, meddle);
        Assert.Equal(1, f.Host.ExitCode);
        Assert.False(File.Exists(Path.Combine(output, "PASS.txt")));
        Assert.False(File.Exists(Path.Combine(output, "STOPPED.txt")));
        Assert.Contains("CheckFailed: " + message, Failed);
    }
}
