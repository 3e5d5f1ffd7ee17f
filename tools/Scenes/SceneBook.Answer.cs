/*
 * Builds the scenes for the answering and reveal pages from room states made in memory. Each
 * scene's Stage calls Round for a complete RoomState, adjusts it where needed, and hands it to
 * Play, which feeds it to the online client and opens the page for its phase. Scores, links and
 * guesses follow from player indexes by arithmetic, so the same arguments and language give the
 * same round. The state is built when the stage runs, after start-up, not when the scenes are
 * listed, since Round reads the current language.
 */
using Inkmire.Core;

namespace Inkmire.Tools.Scenes;

// The two pages after every drawing, from scripted room states: answering with four and with eight
// players (some links made, long cards), a blocked drawing, and the reveal with eight and two columns.
public static partial class SceneBook
{
    /// <summary>
    /// Eight names cover the largest scene here; Round wraps the index, so a ninth player would be
    /// called Mika again.
    /// </summary>
    static readonly string[] PlayerNames = ["Mika", "長い名前の部員さん", "WWWWWWWWWW", "김민준", "Rin", "Ada Lovelace-Byron", "深海の観測者", "Bea"];

    // A round of a friends' room in phase "answering" or "reveal": player 0 is the viewer, each player drew
    // one drawing (numbered from 1), the cards are the dealt descriptions, the longest first, and two decoys.
    static RoomState Round(string phase, int players, int linked = 0, bool blocked = false)
    {
        // The directory must hold at least players + 2 prompts, since the cards are taken by index
        // from the front of this sorted array.
        var prompts = RoomDirectory.In(Loc.Language).OrderByDescending(p => p.Variant(0).Length).ToArray();
        int cards = players + 2;
        var s = new RoomState
        {
            code = "K7QX2M", phase = phase, selfId = "p0", isHost = true, mode = "oil", difficulty = "hard", duration = 60, answerTime = "",
            round = 3, rounds = 5, revision = 9, presentCount = players, votedCount = 1,
            players = [.. Enumerable.Range(0, players).Select(i => new PlayerView
            {
                id = "p" + i, name = PlayerNames[i % PlayerNames.Length], online = true, isHost = i == 0, total = 3 * i + 4, delta = i % 3 + 1,
                madness = i % 4,
            })],
            candidates = [.. Enumerable.Range(0, cards).Select(c => new CandidateView { id = prompts[c].id, text = prompts[c].Variant(0) })],
        };
        s.arts = [.. Enumerable.Range(0, players).Select(i =>
        {
            // The remainder keeps the pick among the dealt cards, so a drawing's description is on
            // the table. With eight players and ten cards the picks are 1, 4, 7, 0, 3, 6, 9 and 2,
            // which leaves cards 5 and 8 as decoys.
            var p = prompts[(i * 3 + 1) % cards];
            var by = Enumerable.Range(0, players).Where(k => k != i && (k + i) % 3 != 0).Select(k => PlayerNames[k % PlayerNames.Length]).ToArray();
            // Special cases hang on the index: drawing 1 was guessed by nobody, 2 is the one that
            // can be blocked, 3 is disqualified. A blocked round therefore needs at least three
            // players.
            return new ArtView
            {
                id = "art-" + i, number = i + 1, mine = i == 0, authorName = PlayerNames[i % PlayerNames.Length], authorDeviceId = "device-" + i,
                creatureId = p.id, creatureName = p.name, description = p.Variant(0), hidden = blocked && i == 2,
                guessedBy = i == 1 ? [] : by, madness = i % 4, adopted = i % 3 == 1, disqualified = i == 3,
                hasMyGuess = i > 0, myGuessCorrect = i % 2 == 1,
            };
        })];
        var own = s.arts[0];
        // Replaces the index-made delta of the viewer with one that agrees with the drawings:
        // guessers of the own drawing plus the viewer's correct guesses. With four players that is
        // 2 + 2 = 4.
        s.players[0].delta = (own.disqualified ? 0 : own.guessedBy.Length) + s.arts.Count(a => a.hasMyGuess && a.myGuessCorrect);
        // Links go to the first drawings of other players and to every second card from card 1, so
        // three links with ten cards use cards 1, 3 and 5. They are not matched to the right
        // answers.
        s.guesses = [.. s.arts.Where(a => !a.mine).Take(linked).Select((a, k) => new Guess { artId = a.id, creatureId = s.candidates[(k * 2 + 1) % cards].id })];
        s.remaining = phase == "answering" ? RoomHost.AnswerSeconds(players - 1, "") - 2 : 11;
        return s;
    }

    // Through the client, so the page reads the room's countdown; the drawings are then put in the
    // client's image cache and the page is built again from it.
    static void Play(GameApp app, RoomState s)
    {
        app.online.Accept(s);
        // A hidden drawing is left out of the cache. Numbers 1 to 8 give pictures that all differ,
        // because the ink repeats after three and the radius after four.
        foreach (var a in s.arts)
            if (!a.hidden) app.online.Remember(a.id, Program.Drawing(a.number));
        if (s.phase == "answering") app.ShowAnswer(s);
        else app.ShowReveal(s);
    }

    static IEnumerable<Scene> AnswerScenes() =>
    [
        new Scene
        {
            Name = "answer-4", About = "answering with four players, one link made", Prefs = Member,
            Stage = app => Play(app, Round("answering", 4, linked: 1)),
            Report = ["Links", "Art 2", "Art 3", "Answer link"],
        },
        new Scene
        {
            Name = "answer-8", About = "answering with eight players and long cards, three links made", Prefs = Member,
            Stage = app => Play(app, Round("answering", 8, linked: 3)),
            Report = ["Links", "Art 2", "Art 5", "Answer link"],
        },
        new Scene
        {
            Name = "answer-face-down", About = "answering with four players, the tiles dealt face down while the room still waits for the others' drawings",
            Prefs = Member,
            Stage = app =>
            {
                var s = Round("answering", 4);
                // Overrides the value from Round, which lies two seconds below AnswerSeconds, with
                // one thirty seconds above it. It must be set before Play hands the state to the
                // client.
                s.remaining = RoomHost.AnswerSeconds(s.players.Length - 1, "") + 30;
                Play(app, s);
            },
            Report = ["Art 2", "Art 3", "Art 4"],
        },
        new Scene
        {
            Name = "answer-blocked", About = "answering with a blocked author's drawing", Prefs = Member,
            Stage = app => Play(app, Round("answering", 4, blocked: true)),
            Report = ["Art 2", "Art 3"],
        },
        new Scene
        {
            Name = "reveal-8", About = "the reveal with eight columns", Prefs = Member,
            Stage = app => Play(app, Round("reveal", 8)),
            Report = ["Reveal column 1", "Reveal column 2"],
        },
        new Scene
        {
            Name = "reveal-2", About = "the reveal with two columns in a room that waits for everyone", Prefs = Member,
            Stage = app =>
            {
                var s = Round("reveal", 2);
                s.waitAll = true;
                Play(app, s);
            },
            Report = ["Reveal column 1", "Reveal column 2"],
        },
        new Scene
        {
            Name = "reveal-blocked", About = "the reveal with a blocked author's drawing", Prefs = Member,
            Stage = app => Play(app, Round("reveal", 4, blocked: true)),
            Report = ["Reveal column 3", "Reveal column 4"],
        },
    ];
}
