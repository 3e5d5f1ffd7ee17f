/*
 * Supplies the scenes on the way into a match, with no server behind them: Room makes a complete
 * room state and each Stage feeds one to the app. Some hand the state straight to a page method
 * such as ShowLobby, while the random lobby and the waiting room pass it to the online client's
 * Accept, so that the client leads the app to the page. Dialog scenes open their page first and
 * the dialog after it.
 */
using Inkmire.Core;

namespace Inkmire.Tools.Scenes;

// The road into a match, from scripted room states: the online page, the name dialog, the lobby of a
// friends' room and of a random room, the room menu, the waiting room and the closed page.
public static partial class SceneBook
{
    /// <summary>
    /// A property, not a field: each read makes a new dictionary, so no two scenes share one.
    /// </summary>
    static Dictionary<string, string> Member => new() { ["guide"] = "1", ["name"] = "Mika", ["termsAcceptedV1"] = "1" };

    /// <summary>
    /// Makes a room seen by its host, player p0. The phase decides the round: 0 in the lobby, 3 of
    /// 5 in any other. Only a random room gets a limit, 20, against which the 12 remaining can be
    /// counted.
    /// </summary>
    static RoomState Room(int players, bool random = false, string phase = "lobby")
    {
        // Names repeat after the fifth player, as the index wraps round. Player p2 is the one set
        // offline, so Room(5) has one absent member and Room(2) has none.
        string[] names = ["Mika", "長い名前の部員さん", "WWWWWWWWWW", "김민준", "Rin"];
        return new RoomState
        {
            code = "K7QX2M", phase = phase, selfId = "p0", isHost = true, mode = "oil", difficulty = "hard", duration = 60,
            answerTime = "", random = random, round = phase == "lobby" ? 0 : 3, rounds = 5, revision = 4, remaining = 12, limit = random ? 20 : 0,
            players = [.. Enumerable.Range(0, players).Select(i => new PlayerView
            {
                id = "p" + i, name = names[i % names.Length], online = i != 2, isHost = i == 0,
            })],
        };
    }

    static IEnumerable<Scene> MatchScenes() =>
    [
        new Scene
        {
            Name = "connect", About = "the online page with the saved name", Prefs = Member,
            Stage = app => app.ShowConnection(),
            Report = ["Card ランダムマッチ", "Card 友達と遊ぶ"],
        },
        new Scene
        {
            Name = "name-dialog", About = "the online-name dialog over the online page", Prefs = Returning,
            Stage = app =>
            {
                app.ShowConnection();
                // ShowConnection is also handed over as the dialog's callback, not called here;
                // the call above is what puts the page behind it.
                app.ShowNameDialog(app.ShowConnection, "Mika");
            },
            Report = ["Dialog"],
        },
        new Scene
        {
            Name = "lobby", About = "a friends' room lobby with five players, one waiting", Prefs = Member,
            Stage = app => app.ShowLobby(Room(5)),
            Report = ["Button ゲームを始める", "Button 退出"],
        },
        new Scene
        {
            Name = "room-menu", About = "the room menu over the lobby", Prefs = Member,
            Stage = app =>
            {
                // Three players are the fewest that include the offline one, so the lobby under
                // the menu has both kinds.
                app.ShowLobby(Room(3));
                app.ShowRoomMenu();
            },
            Report = ["Dialog"],
        },
        new Scene
        {
            Name = "random-lobby", About = "a random room's lobby counting down with two players", Prefs = Member,
            // Through the client, so the ring counts the room's own countdown.
            Stage = app => app.online.Accept(Room(2, random: true)),
            Report = ["Countdown group"],
        },
        new Scene
        {
            Name = "waiting-room", About = "the waiting room of a player who joined a running match", Prefs = Member,
            Stage = app =>
            {
                // Any phase but the lobby gives round 3, so this is a match already under way. The
                // waiting flag is set before Accept, since the client must see it together with
                // the phase.
                var s = Room(4, phase: "drawing");
                s.waiting = true;
                app.online.Accept(s);
            },
        },
        new Scene
        {
            Name = "closed", About = "the closed page with the room's reason", Prefs = Member,
            Stage = app => app.ShowClosed(new RoomState { phase = "closed", reason = "部屋が閉じられました。" }),
        },
    ];
}
