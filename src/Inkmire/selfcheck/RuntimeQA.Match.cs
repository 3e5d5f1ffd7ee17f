using System.Collections;
using System.Globalization;
using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The match against simulated players: the room's lobby and its settings, the second player and the
// duplicate-name check, the roll of a random room, and each round's dealing pages (round call,
// request, prompt). The drawing, the answers and reveal, and the end of the match follow in their
// own files; the walk after the match ends with the pass.
public sealed partial class RuntimeQA
{
    // The match's values, kept for the rest of the run.
    sealed class MatchRun
    {
        public bool random, hard, timeout, shapes;
        public OnlineClient bot = null!;
        public int round;
        public List<LastMatchArt> lastArts = [];
    }

    // One round's values: made when the round starts, dropped when it ends.
    sealed class RoundRun
    {
        public int expectedRound;
        public string own = "", other = "", otherText = "", order = "";
        public PaintSurface shapeSurface = null!;
        public PointerEventData pointer = null!;
        public Vector2 start, end;
        public byte[] botPng = [];
        public bool closing;
        public string artId = "";
        public byte[]? submittedPng;
    }

    /// <summary>The walk's one pointer for drawing on a paper: pointer id 1 on the current event system.</summary>
    public static PointerEventData WalkPointer() => new() { PointerId = 1, EventSystem = EventSystem.Current };

    // The walk asks the game to cut its current wait short, unless real waits were asked for.
    static void SkipUnlessTimed(GameApp app)
    {
        if (!Flag("-qa-timeout")) app.SkipWait();
    }

    static RoomState? StateOf(OnlineClient? client) => client?.State;

    static string Round(string format, int round) => string.Format(CultureInfo.InvariantCulture, format, round, 5);

    static bool Named<T>(string name) where T : Component => LiveOf<T>().Any(c => c.Element.Name == name);

    static bool ElementShown(string name) => Live().Any(e => e.Name == name);

    /// <summary>
    /// A simulated player: an online client on an object of its own under the run, joining the
    /// player's room by its code under <paramref name="onlineName"/>. It shows nothing and acts only
    /// when the walk sends it an action; its errors go to the error log behind its prefix.
    /// </summary>
    OnlineClient SimulatedPlayer(GameApp app, string objectName, string onlineName)
    {
        var code = app.online.State?.code ?? throw new CheckFailed("The player is in no room for " + objectName + " to join");
        var e = new Element(objectName, Element);
        var client = e.AddComponent(new OnlineClient(app.online.Clock));
        client.Platform = app.online.Platform;
        client.Error = m => Console.Error.WriteLine(objectName + ": " + m);
        client.Enter(false, new ActionRequest { code = code, name = onlineName }, false);
        return client;
    }

    /// <summary>Every room action the walk sent for a simulated player, in order: its object's name and the action.</summary>
    public readonly List<string> simulatedActions = [];

    /// <summary>
    /// Sends a simulated player's room action. The walk sends one only after a wait on a state its
    /// previous request produced, so its client is never busy then; a busy one fails the run.
    /// </summary>
    internal void SimulatedAct(OnlineClient client, string action, ActionRequest? data = null)
    {
        Check(client.Connected && !client.Busy, "A simulated player's action met a busy client: " + client.Element.Name + " " + action);
        simulatedActions.Add(client.Element.Name + " " + action);
        client.Act(action, data);
    }

    // A simulated player leaves: "leave", its client disconnects, its object goes.
    void LeaveRoom(OnlineClient client)
    {
        SimulatedAct(client, "leave");
        client.Disconnect();
        client.Element.Destroy();
    }

    /// <summary>
    /// The match: from the terms question after "部屋をつくる" (or the random entry) through five
    /// rounds against a simulated second player, the end of the match and the last match, then the
    /// walk after the match to the pass.
    /// </summary>
    public IEnumerator MatchWalk()
    {
        var app = App ?? throw new InvalidOperationException("The self-check run has no application object.");
        var run = new MatchRun { random = Flag("-qa-random") };
        RoomState Own() => app.online.State ?? throw new CheckFailed("The player's client has no room state");
        bool NotBusy() => !app.online.Busy;

        // Entering and the lobby.
        if (!run.random) Click("同意する");
        yield return Until(() => app.online.State?.phase == "lobby", 25, 1021);
        yield return null;
        Check(Text("5ラウンド"), "The lobby must show five rounds");
        run.shapes = Flag("-qa-shapes");
        run.timeout = Flag("-qa-timeout");
        run.hard = Flag("-qa-hard") || run.random;

        if (run.random)
        {
            var s = Own();
            Check(!s.isHost && s.duration == 60 && s.difficulty == "hard", "Random match must fix one minute and hard and hide the host");
            Check(app.online.RandomWaitingLine == "他の部員を探しているわ！" && Text("他の部員を探しているわ！"),
                "A lone random-match host must show the president's searching line");
            Check(!Text(s.code) && !Text("部屋コード") && Find("コピー") == null && Find("隠す") == null && Find("あり") == null
                && Find("1分") == null && Find("ゲームを始める") == null && !Named<Image>("Host"),
                "Random match lobby must hide the code, the settings, the host mark and the start button");
        }
        else
        {
            var s = Own();
            Check(s.duration == 60 && s.difficulty == "normal", "Room defaults must be one minute and normal difficulty");
            if (run.hard)
            {
                Click("あり");
                yield return Until(() => Own().difficulty == "hard" && NotBusy(), 25, 1041);
                yield return null;
                yield return Shot("02-lobby-hard");
            }
            if (run.shapes)
            {
                Click("図形");
                yield return Until(() => Own().mode == "shapes" && NotBusy(), 25, 1047);
            }
            Check(string.IsNullOrEmpty(Own().answerTime), "The answer time must default to normal");
            Click("長め");
            yield return Until(() => Own().answerTime == "long" && NotBusy(), 25, 1050);
            yield return null;
            Click("短め");
            yield return Until(() => Own().answerTime == "short" && NotBusy(), 25, 1052);
            yield return null;
            Click("通常");
            yield return Until(() => string.IsNullOrEmpty(Own().answerTime) && NotBusy(), 25, 1054);
            yield return null;
            Check(!Own().waitAll, "The reveal must default to fifteen seconds");
            Click("全員が押すまで");
            yield return Until(() => Own().waitAll && NotBusy(), 25, 1057);
            yield return null;
            Click("15秒");
            yield return Until(() => !Own().waitAll && NotBusy(), 25, 1059);
            yield return null;
            if (run.shapes || run.timeout)
            {
                Click("1分");
                yield return Until(() => Own().duration == 60 && NotBusy(), 25, 1062);
            }
            else
            {
                Click("30秒");
                yield return Until(() => Own().duration == 30 && NotBusy(), 25, 1063);
            }
        }

        // The second player, and a join under a name already taken.
        run.bot = SimulatedPlayer(app, "QA second player", "QAFriend");
        var bot = run.bot;
        yield return Until(() => bot.State?.phase == "lobby", 25, 1069);
        var duplicate = SimulatedPlayer(app, "QA duplicate-name player", "QAFriend");
        yield return Until(() => duplicate.State?.phase == "lobby", 25, 1073);
        var dup = duplicate.State!;
        Check(dup.players.FirstOrDefault(p => p.id == dup.selfId)?.name == "QAFriend2", "Duplicate online names must receive a number");
        LeaveRoom(duplicate);
        SimulatedAct(bot, "ready", new ActionRequest { ready = true });

        if (run.random)
        {
            yield return Until(() => NotBusy() && bot.State?.players.Length == 2, 25, 1080);
            Check(Find("準備OK") == null && Find("ゲームを始める") == null, "The random lobby must not ask for ready");
            yield return Shot("02-lobby");

            // The roll: the lobby's countdown is cut short, and the style is rolled on screen.
            app.SkipWait();
            yield return Until(() => app.screen == "roll", 10, 1084);
            run.shapes = app.online.State?.mode == "shapes";
            yield return Shot("03-roll-spinning");
            yield return Until(() => Live().Count(e => e.Name == "Chosen") == 1, 4, 1087);
            Check(Text(run.shapes ? "図形" : "クレヨン"), "The roll must stop on the room's style");
            yield return Shot("03-roll");
            SkipUnlessTimed(app);
        }
        else
        {
            Check(Find("準備OK") == null, "The lobby must not ask for ready");
            yield return Until(() => Find("ゲームを始める") is { } b && b.IsInteractable(), 25, 1096);
            yield return Shot("02-lobby");
            Click("ゲームを始める");
        }

        for (run.round = 1; run.round <= 5; run.round++)
        {
            var r = new RoundRun();
            yield return DealingPages(app, run, r);
            yield return DrawingRound(app, run, r);
            yield return AnswerAndReveal(app, run, r);
        }
        yield return EndOfMatch(app, run);
        yield return AfterMatch(app, run);
    }

    // One round's round call, request and prompt, up to the drawing page.
    IEnumerator DealingPages(GameApp app, MatchRun run, RoundRun r)
    {
        var bot = run.bot;
        int round = run.round;
        r.expectedRound = round;
        yield return Until(() => app.screen == "round-call" && app.online.State?.round == r.expectedRound && bot.State?.round == r.expectedRound, 25, 1102);
        var s = app.online.State!;
        var b = bot.State!;
        r.own = s.prompt?.id ?? "";
        r.other = b.prompt?.id ?? "";
        r.otherText = b.prompt?.text ?? "";
        Check(!string.IsNullOrEmpty(s.prompt?.text), "Prompt text missing");
        r.order = s.order ?? "";
        Check(r.order == (b.order ?? ""), "Requests must be the same for everyone");
        Check(r.order.Length == 0 || (run.hard && round > 1), "Requests must appear only after the first round of hard games");
        Check(run.shapes || !RoomHost.ShapeOrders.Contains(r.order), "Shape requests must appear only in shape mode");
        float left = app.online.Remaining - s.duration - (r.order.Length > 0 ? 8 : 0);
        Check(left > 13.5f && left <= 15.1f, "The president's page must come before the ten seconds of the prompt");
        Check(Text(round.ToString(CultureInfo.InvariantCulture) + "枚目！") && Text(Round("ROUND {0} / {1}", round)) && Named<RawImage>("Call speaker")
            && !PhaseCall(round.ToString(CultureInfo.InvariantCulture) + "枚目！"),
            "The round must be announced on its own page with the president, not a band");

        string genre = s.genre ?? "";
        string announce = RoomDirectory.Announce(genre, "ja");
        int mark = announce.IndexOf('！', StringComparison.Ordinal);
        var dealt = RoomDirectory.Prompts.FirstOrDefault(p => p.id == r.own);
        Check(genre.Length > 0 && genre == (b.genre ?? "") && dealt?.genre == genre && mark >= 0
            && Text(announce[..(mark + 1)]) && Text(announce[(mark + 1)..]),
            "The round must deal one genre and announce it on the president's page");
        yield return Shot("03-round-call-" + round);
        SkipUnlessTimed(app);

        if (r.order.Length > 0)
        {
            orders.Add(r.order);
            yield return Until(() => app.screen == "order-call", 8, 1125);
            Check(app.screen == "order-call", "The president must interrupt after the round page and before the prompt");
            Check(MessageWindows() == 0 && ElementShown("Order card") && Named<RawImage>("Order speaker"),
                "The request must be one non-interactive card with the president");
            // The president stood on the round call already, so only the request card slides in.
            var intros = LiveOf<OrderIntro>().ToList();
            Check(intros.Count == 1 && intros[0].Element.Name == "Order card", "The president and request card must enter with a short motion");
            yield return Shot("03-order-call-" + round);
            yield return Wait.Seconds(1.5);
            yield return Shot("03-order-" + round);
            SkipUnlessTimed(app);
            yield return Until(() => app.screen == "prompt", 10, 1133);
        }
        else yield return Until(() => app.screen == "prompt", 8, 1135);

        Check(Find("描き始める") == null, "The online prompt must not have a start button");
        float prompt = app.online.Remaining - app.online.State!.duration;
        Check(prompt > 8.5f && prompt <= 10.1f, "The prompt must give ten seconds before the drawing time starts");
        Check(Text(Round("ROUND {0} / {1}", round)) && Text("お題を読もう"), "The prompt must show the round and a heading");
        yield return Shot("03-prompt-" + round);
        SkipUnlessTimed(app);
        yield return Until(() => app.screen == "drawing", 13, 1142);
    }
}
