using Inkmire.Core;
using Inkmire.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Tests.Online;

/// <summary>
/// A headless host on a stepped clock, with in-process rooms switched on (a self-check store path),
/// the real prompt catalogue and name blocklist, and online clients on elements of one canvas. The
/// rooms read the same clock as the frames, and the clients' real-time clock moves with every frame.
/// What it sets lives on its host, which takes it along when disposed.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public const double Step = 0.25;

    public readonly StepClock Clock = new(Step);
    public readonly FakeTimeProvider Time = new();
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "inkmire-online-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Errors = [];

    public OnlineFixture(bool onDevice = true)
    {
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(clock: Clock);
        RuntimeQA.StorePath = onDevice ? Folder : null;
        NameRulesSetup.Ensure();
        OnlineClient.RoomClock = () => Clock.Now;
        Loc.Language = "ja";
        Canvas = Host.CreateCanvas();
    }

    /// <summary>A client on an element of its own, its errors collected in <see cref="Errors"/>; the fixture's host becomes the current one.</summary>
    public OnlineClient Client(string name = "Client")
    {
        Host.MakeCurrent();
        var element = new Element(name, Canvas.Element);
        var client = element.AddComponent(new OnlineClient(Time));
        client.Platform = PlatformServices.In(PlatformServices.FoldersUnder(Path.Combine(Folder, name)), "inkmire-test", useKeyring: false);
        client.Error = Errors.Add;
        return client;
    }

    /// <summary>Runs frames, moving the clients' real-time clock with the frame clock.</summary>
    public void Pump(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(Step));
            Host.Step();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public void PumpUntil(Func<bool> done, int limit = 4000, string what = "the condition")
    {
        Host.MakeCurrent();
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            Pump();
        }
        Assert.Fail($"{what} did not happen within {limit} frames");
    }

    public static ActionRequest Request(string name, string code = "", string lang = "ja") => new() { name = name, code = code, lang = lang };

    public static string KeyOf(OnlineClient client) => Assert.IsType<LocalLink>(client.CurrentLink).Key;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
