using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tools;

namespace Inkmire.Tests.MatchScreens;

/// <summary>
/// Whole online matches headless: the real application on the app fixture with in-process rooms on
/// (a temp store folder, rooms on the frame clock), simulated members that join by code and play by
/// the bots' member logic, the player's named buttons pressed, and the room's waits cut short when a
/// test has seen enough of a stage. Every screen the player sees is recorded with its round.
/// </summary>
sealed class MatchHarness : IDisposable
{
    public readonly AppFixture F = new();
    public readonly List<(OnlineClient client, BotPlayer bot)> Members = [];
    public readonly List<string> Errors = [];

    /// <summary>Each screen as it first showed, "round/screen", in order.</summary>
    public readonly List<string> Shown = [];

    readonly string store;
    Canvas? memberCanvas;
    string last = "";

    public GameApp App => F.App;

    public MatchHarness()
    {
        store = Path.Combine(F.Folder, "qa");
        Directory.CreateDirectory(store);
        // The store, the rooms and their clock belong to the fixture's application, on its host.
        RuntimeQA.StorePath = store;
        OnlineClient.RoomClock = () => F.Clock.Now;
    }

    /// <summary>Boots the application with the terms accepted and <paramref name="name"/> saved (none: no name).</summary>
    public GameApp Boot(string? name = "Mika")
    {
        // A run on in-process rooms keeps its preferences in memory.
        var app = F.Boot();
        app.SetPref("guide", "1");
        app.SetPref("termsAcceptedV1", "1");
        if (name != null) app.SetPref(app.NameKey, name);
        var shown = app.online.Error;
        app.online.Error = m =>
        {
            Errors.Add(m);
            shown?.Invoke(m);
        };
        return app;
    }

    /// <summary>Adds <paramref name="count"/> members who join the player's room by its code.</summary>
    public void Join(int count, Func<RoomState, bool>? readyToDraw = null)
    {
        var code = App.online.State?.code ?? throw new InvalidOperationException("The player is in no room.");
        // The members find the room in the registry of the application on the current host.
        F.Host.MakeCurrent();
        memberCanvas ??= F.Host.CreateCanvas("Members");
        for (int i = 0; i < count; i++)
        {
            int n = Members.Count + 1;
            var element = new Element("Member " + n, memberCanvas.Element);
            var client = element.AddComponent(new OnlineClient(F.Time));
            client.Platform = PlatformServices.In(PlatformServices.FoldersUnder(Path.Combine(F.Folder, "member" + n)), "inkmire-test", useKeyring: false);
            var bot = new BotPlayer(client, 0, false) { ReadyToDraw = readyToDraw };
            client.Error = m => Errors.Add("member " + n + ": " + m);
            client.Enter(false, new ActionRequest { name = "Guest" + n, code = code, lang = "ja" }, false);
            Members.Add((client, bot));
        }
    }

    /// <summary>The room behind the player's link.</summary>
    public RoomHost Room => App.online.Hosting ?? throw new InvalidOperationException("The player is in no in-process room.");

    /// <summary>Runs one frame: the application, then each member's move; records a newly shown screen.</summary>
    public void Step()
    {
        F.Run();
        foreach (var (_, bot) in Members) bot.Frame();
        var now = App.screen + "@" + App.pageVersion;
        if (now != last)
        {
            var entry = App.round + "/" + App.screen;
            if (Shown.Count == 0 || Shown[^1] != entry) Shown.Add(entry);
            last = now;
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public void Until(Func<bool> done, string what, int limit = 20000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"{what} did not happen within {limit} frames; shown: {string.Join(" ", Shown.TakeLast(12))}; errors: {string.Join(" | ", Errors)}");
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Presses the player's button named <paramref name="name"/>.</summary>
    public void Press(string name)
    {
        F.Click(name);
        foreach (var (_, bot) in Members) bot.Frame();
    }

    /// <summary>Cuts the room's current wait short, as if its time had run out.</summary>
    public void Skip() => Room.Skip();

    public void Dispose() => F.Dispose();
}
