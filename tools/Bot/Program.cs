using System.Diagnostics;
using Inkmire;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tools;

// A headless bot: one online client on the game server, pumped at 60 frames a second, playing one match
// to its results. The host creates the room and writes its code to a file; the others read it and join.
//   Bot --server ws://127.0.0.1:5000/ws --name A --players 4 --create code.txt [--expect relay|https]
//   Bot --server ws://127.0.0.1:5000/ws --name B --players 4 --join code.txt
// --expect direct: every drawing must come from its author's peer channel; --noisy draws near a
// megabyte of noise; --cut cuts the peer connection the first time a drawing is half received;
// --draw-last holds each drawing until a second after another player's is in (a slower pace than the host's);
// --time-scale N: the server's rooms run N times faster than real time, and so does that second.
// --await-shot FILE: with --draw-last, each drawing also waits until FILE (the lines the scene tool's --seen
// writes) names the round's waiting page: the host's page has been shot, whatever the machine's pace.
// --hold FILE: in the second round's drawing, writes FILE.waiting and draws only once FILE exists (a test
// does something to the server in the middle of a drawing round meanwhile). --reconnects: the link may
// reconnect, as it must when its server dies, without failing the run; --back FILE: FILE is written once
// the link has reconnected and the room's state came again.
// --report-shown FILE: once a reveal showed it another's drawing, report it (it must be taken) and
// write its art id to FILE. --report-unshown FILE: sit alone in a room of one's own, then report the
// drawing FILE names (it must be refused) and end.
string Arg(string name, string fallback = "")
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

var server = Arg("--server", ServerEndpoint.Local);
var name = Arg("--name", "Bot");
int players = int.Parse(Arg("--players", "2"), System.Globalization.CultureInfo.InvariantCulture);
var createFile = Arg("--create");
var joinFile = Arg("--join");
var expect = Arg("--expect");
double limit = double.Parse(Arg("--timeout", "240"), System.Globalization.CultureInfo.InvariantCulture);
double scale = double.Parse(Arg("--time-scale", "1"), System.Globalization.CultureInfo.InvariantCulture);
if (!(scale > 0))
{
    Console.Error.WriteLine("bot: --time-scale is above zero");
    return 2;
}

// Each bot is a device of its own: its identity lives in a folder of its own.
var home = Path.Combine(Path.GetTempPath(), "inkmire-bot-" + Guid.NewGuid().ToString("N"));
var platform = PlatformServices.In(PlatformServices.FoldersUnder(home), GameApp.AppName, useKeyring: false);
NameRules.Configure(new NameRules.Blocklist { anywhere = [], start = [], whole = [] });

using var host = new HeadlessHost(clock: new StepClock(1.0 / 60));
// The endpoint is a setting of the application on this host.
ServerLink.ProductionUrl = server;
var canvas = host.CreateCanvas();
var client = new Element("Bot", canvas.Element).AddComponent(new OnlineClient());
client.Platform = platform;
bool mayReconnect = args.Contains("--reconnects");
var backFile = Arg("--back");
var bot = new BotPlayer(client, players, createFile.Length > 0) { MayReconnect = mayReconnect, Noisy = args.Contains("--noisy"), Cut = args.Contains("--cut"), AwaitPeers = expect is "direct" or "fallback",
    ReadyToDraw = args.Contains("--draw-last") ? DrawLast(Arg("--await-shot")) : Arg("--hold") is { Length: > 0 } hold ? Hold(hold) : null };

// Holds the second round's drawing until the file exists, having said that it waits.
Func<RoomState, bool> Hold(string file) => s =>
{
    if (s.round != 2) return true;
    if (!File.Exists(file + ".waiting")) File.WriteAllText(file + ".waiting", s.code);
    return File.Exists(file);
};

// Ready a second after another player's drawing went in: long enough for that player to see the
// waiting page, well inside the room's grace after its deadline. The second is the room's, as the
// deadline and its grace are: on a room clock sped up N times, a real second would eat N of them.
// Given the host's list of shots, also not before its waiting page of the round is shot.
Func<RoomState, bool> DrawLast(string shots)
{
    var since = new Stopwatch();
    int round = -1;
    return s =>
    {
        if (s.round != round)
        {
            round = s.round;
            since.Reset();
        }
        if (s.submittedCount == 0) return false;
        if (!since.IsRunning) since.Start();
        if (since.Elapsed.TotalSeconds * scale < 1) return false;
        // The host's waiting page stands until its shot is written; a short stage costs no shot on a slow machine.
        return shots.Length == 0 || (File.Exists(shots) && File.ReadLines(shots).Contains(s.round.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/waiting"));
    };
}
var shownFile = Arg("--report-shown");
var unshownFile = Arg("--report-unshown");
var report = shownFile.Length > 0 ? new BotReport(platform, bot, shownFile, member: true)
    : unshownFile.Length > 0 ? new BotReport(platform, bot, unshownFile, member: false) : null;

if (createFile.Length > 0) client.Enter(true, new ActionRequest { name = name, lang = "en" }, false);
var watch = Stopwatch.StartNew();
bool entered = createFile.Length > 0;
// The state held when the link last dropped: the room has the member back only once another one came. The
// link is ready again at its hello's reply, before its room has heard of it.
RoomState? dropped = null;
bool drops = false;
int exit = 0;
while (true)
{
    if (!entered && File.Exists(joinFile) && File.ReadAllText(joinFile).Trim() is { Length: 6 } code)
    {
        client.Enter(false, new ActionRequest { name = name, lang = "en", code = code }, false);
        entered = true;
    }
    host.Step();
    if (createFile.Length > 0 && client.State is { } s && !File.Exists(createFile))
        File.WriteAllText(createFile, s.code);
    bot.Frame();
    if (client.Reconnecting && !drops)
    {
        drops = true;
        dropped = client.State;
    }
    if (backFile.Length > 0 && drops && !client.Reconnecting && client.State is { } again && !ReferenceEquals(again, dropped) && !File.Exists(backFile))
        File.WriteAllText(backFile, name);
    // An outsider only waits in its own room until it has reported.
    if (report != null && (unshownFile.Length == 0 || client.State != null)) report.Frame();
    if (bot.Problems.Count > 0 || (bot.Reconnected && !mayReconnect))
    {
        exit = 1;
        break;
    }
    if (unshownFile.Length > 0 ? report!.Done : bot.Finished && (report == null || report.Done)) break;
    if (watch.Elapsed.TotalSeconds > limit)
    {
        bot.Problems.Add("timeout in phase " + (client.State?.phase ?? "none"));
        exit = 1;
        break;
    }
    Thread.Sleep(16);
}
var link = client.CurrentLink as ServerLink;
if (link != null && expect.Length > 0 && link.HttpImages != (expect == "https"))
{
    bot.Problems.Add("the images did not go by " + expect);
    exit = 1;
}
// Directly means every drawing came from its author, and not one fetch went to the server.
if (link != null && expect == "direct" && (link.RelayImageCount != 0 || link.DirectImageCount != bot.Images))
{
    bot.Problems.Add($"not every image came directly: {link.DirectImageCount} of {bot.Images}");
    exit = 1;
}
if (bot.Cut && !bot.WasCut)
{
    bot.Problems.Add("no transfer was cut");
    exit = 1;
}
if (bot.WasCut && link is { RelayImageCount: 0 })
{
    bot.Problems.Add("the cut drawing did not fall back to the server");
    exit = 1;
}
Console.WriteLine($"{name}: rounds {bot.Rounds}, images {bot.Images}, direct {link?.DirectImageCount ?? 0}, relay/https fetches {link?.RelayImageCount ?? 0}, cut {bot.WasCut}, " +
    $"reconnected {bot.Reconnected}, {watch.Elapsed.TotalSeconds:0.0} s");
// The same line for every member of one room.
if (bot.Scores is { } scores) Console.WriteLine(name + ": scores " + scores);
foreach (var p in bot.Problems) Console.WriteLine(name + ": " + p);
link?.Leave();
for (int i = 0; i < 30; i++)
{
    host.Step();
    Thread.Sleep(16);
}
try { Directory.Delete(home, recursive: true); } catch (IOException) { }
return exit;
