/*
 * Checks what the application does differently while a self-check run is prepared, and what the
 * gear check writes about elements lying over the settings gear. Each test boots the application
 * on a fixture of its own and reads the outcome back from the application, the fixture's
 * preferences or the files in the output folder. In the gate test the preferences are saved and
 * the run prepared before the boot, so the application starts in the state under test.
 */
using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.SelfCheck;

/// <summary>The places that behave differently during a run, and the settings gear's overlap check.</summary>
public sealed class RuntimeQAGateTests : IDisposable
{
    readonly AppFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheGatesTakeTheirRunBranchOnlyWhileARunIsPrepared(bool run, bool tour)
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.Save();
        var output = Path.Combine(f.Folder, "out");
        if (run) RuntimeQA.Prepare(tour ? ["-qa-output", output, "-qa-story-tour"] : ["-qa-output", output]);
        var app = f.Boot();
        app.Element.GetComponent<RuntimeQA>()?.StopAllRoutines();

        Assert.Equal(run, OnlineClient.OnDevice);
        Assert.Equal(!run, GameApp.AchievementsAllowed);
        // Without a run the story is on, a plain run turns it off, and a run with the tour option
        // turns it on again.
        Assert.Equal(!run || tour, GameApp.StoryOn);
        Assert.Equal(run ? "" : "1", app.Pref("guide"));

        app.SetPref("reducedMotion", "1");
        Assert.Equal("1", app.Pref("reducedMotion"));
        // During a run the write stays in the run's own settings, so the fixture's preferences
        // still give an empty string.
        Assert.Equal(run ? "" : "1", f.Prefs.GetString("reducedMotion"));

        app.FinishIntro();
        f.Run();
        Assert.Equal(run, app.confirmation == null);
        if (run) Assert.StartsWith(Path.GetDirectoryName(RuntimeQA.StorePath)!, app.store.Root);
    }

    [Fact]
    public void TheGearCheckReportsWhatStrictlyOverlapsTheGearAndSkipsTheRest()
    {
        var output = Path.Combine(f.Folder, "out");
        Directory.CreateDirectory(output);
        var app = f.Boot();
        RuntimeQA.ReadOptions(["-qa-output", output]);
        var qa = app.Element.AddComponent(new RuntimeQA());
        qa.GearOverlaps("01-none");
        Assert.False(File.Exists(Path.Combine(output, "gear-shots.txt")));

        // Hide everything else, so that only the elements made below can be reported.
        foreach (var c in app.canvas.Element.Children) c.SetActive(c == app.root);
        foreach (var c in app.root.Children) c.SetActive(false);
        var ui = app.ui;
        ui.Box(app.root, "Backdrop", 0, 0, 1440, 900, Color.White);
        var gear = ui.Wire(ui.Box(app.root, "Button 設定の歯車", 700, 400, 50, 50, Color.White), () => { });
        ui.Box(gear.Element, "Cog", 10, 10, 30, 30, Color.White);
        var panel = ui.Box(app.root, "Panel", 600, 300, 300, 300, Color.Clear);
        // The badge covers 720 to 740 across and 420 to 440 down, inside the gear's 700 to 750 and
        // 400 to 450. Its clear panel is not reported, only named in the path.
        ui.Box(panel.Element, "Badge", 120, 120, 20, 20, Color.White);
        // Starts at 750, exactly where the gear ends; a shared edge is no overlap.
        ui.Box(app.root, "Beside", 750, 400, 30, 30, Color.White);
        ui.Box(app.root, "Faint", 700, 400, 50, 50, new Color(1, 1, 1, 0.04f));
        ui.Label(app.root, "  ", 700, 400, 50, 50, 20).Element.Name = "Blank";
        ui.Label(app.root, "Hi\nthere", 705, 405, 40, 40, 20).Element.Name = "Greeting";

        qa.GearOverlaps("09-gear");
        Assert.Equal($"09-gear\t{app.screen}\n", File.ReadAllText(Path.Combine(output, "gear-shots.txt")));
        var lines = File.ReadAllLines(Path.Combine(output, "gear-overlaps.txt"));
        Assert.Equal([$"09-gear\t{app.screen}\tPanel/Badge", $"09-gear\t{app.screen}\tGreeting \"Hi there\""], lines);
    }
}
