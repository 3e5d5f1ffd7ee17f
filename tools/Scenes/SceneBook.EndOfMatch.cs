/*
 * Shows the pages that close a match, from the madness call to the earned points, without playing
 * one. EndState builds a finished room from a list of totals and a number of drawings, and InRoom
 * gives it to the client over a StillLink and keeps it as the results state. Only then does a
 * scene open its page, because some of the pages are passed no state and depend on what InRoom
 * left behind. Board wraps these steps for the three results boards, which differ only in their
 * numbers.
 */
using Inkmire.Core;

namespace Inkmire.Tools.Scenes;

// The end of a match from scripted states: the madness call opening from 1 to 3, the healing's
// glimpse, the outstanding members with confetti, results boards of 1, 5 and 8 drawings, a match
// book page with a long description and the earned points. The player sits in a room whose link
// never answers, so the screens show what a room in play shows.
public static partial class SceneBook
{
    /// <summary>A link that keeps the player in a room and answers nothing.</summary>
    sealed class StillLink : Link
    {
        /// <summary>
        /// Drops both callbacks, so nothing replaces the accepted state while the page is being
        /// looked at.
        /// </summary>
        public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed) { }

        /// <summary>
        /// Pictures are not delivered either, which is why InRoom puts them into the cache itself.
        /// </summary>
        public override void Image(string artId, Action<byte[]> done, Action<string> failed) { }

        public override void Close() { }
    }

    /// <summary>
    /// Mixes short, long, wide and Korean names to try the layout. The order matters: the player at
    /// index i takes name i, and index 0 is the one who plays.
    /// </summary>
    static readonly string[] EndNames = ["Mika", "長い名前の部員さん", "WWWWWWWWWW", "김민준", "Rin", "Ada", "Bea", "Cy"];

    /// <summary>
    /// EndState wraps around this list, but the match book reads entries 3 to 5 directly, so it
    /// must keep at least six.
    /// </summary>
    static readonly string[] Creatures = ["深きもの（幼体）", "ミ＝ゴ", "夜鬼", "ショゴス（小型）", "古のもの", "星の精", "グール", "イス人"];

    /// <summary>
    /// Long enough to fill a book page, and it carries readings in 《》 after two of its words, so
    /// their display is tried as well.
    /// </summary>
    const string LongDescription =
        "深淵《しんえん》の底で眠る古き神の眷属《けんぞく》。夜ごと書物の余白を這い回り、挿絵の線をひとつずつ食べてしまう。" +
        "その姿を見た者は、翌朝には自分の描いた絵の中にいると言われている。月のない晩には部室の窓を叩き、" +
        "まだ綴じられていない紙の匂いを探してまわる。触れた指先は三日のあいだ墨の色に染まったまま戻らない。";

    // The final state of a match: players with the given totals and madness, and n drawings.
    static RoomState EndState(int[] totals, int arts, int[]? madness = null, bool adoptedFirst = true) => new()
    {
        code = "K7QX2M", phase = "results", selfId = "p0", round = 5, rounds = 5, revision = 40, remaining = 30, presentCount = totals.Length,
        players = [.. totals.Select((t, i) => new PlayerView
        {
            id = "p" + i, name = EndNames[i % EndNames.Length], online = true, total = t, madness = madness?[i] ?? 0,
        })],
        arts = [.. Enumerable.Range(0, arts).Select(i => new ArtView
        {
            id = "art" + i, creatureName = Creatures[i % Creatures.Length], authorName = EndNames[i % EndNames.Length],
            adopted = adoptedFirst && i % 3 == 0, hidden = i == 4, description = "古い本の余白に住む生き物。", mine = i == 0,
        })],
    };

    // The player in a room that shows the state, with the drawings' pictures in the client's cache.
    static void InRoom(GameApp app, RoomState s)
    {
        // Link first, then state: the client is in a room from the moment it accepts.
        app.online.Attach(new StillLink());
        app.online.Accept(s);
        // The key is the drawing's own id, so a page that looks up "art0" finds its picture
        // without asking the link.
        for (int i = 0; i < s.arts.Length; i++) app.online.Remember(s.arts[i].id, Program.Drawing(i));
        // Kept for the pages that are opened without being given a state.
        app.resultsState = s;
    }

    /// <summary>
    /// Makes a results board scene; arts is the number of drawings and may differ from the number
    /// of players.
    /// </summary>
    static Scene Board(string name, string about, int[] totals, int arts) => new()
    {
        Name = name, About = about, Prefs = Member,
        Stage = app =>
        {
            // Eight madness levels cover the largest board, and smaller ones read only the first
            // few: two players get 3 and 0. More than eight totals would run past the end. In
            // EndState drawings 0, 3 and 6 are adopted and drawing 4 is hidden, so the boards of
            // five and eight show a hidden one.
            var s = EndState(totals, arts, [3, 0, 2, 1, 0, 3, 1, 2]);
            InRoom(app, s);
            app.ShowResults(s);
        },
        Report = ["Top", "Badge", "Standing 0", "Standing 1", "Result artwork", "Button 次へ"],
    };

    static IEnumerable<Scene> EndOfMatchScenes() =>
    [
        new Scene
        {
            Name = "madness-call", About = "the madness call between rounds, opening from level 1 to 3", Prefs = Member,
            Stage = app =>
            {
                var s = EndState([4, 2, 1], 3);
                // EndState describes the end of round 5, so the phase and round are set back to
                // the middle of the match before the client sees them.
                s.phase = "reveal";
                s.round = 3;
                InRoom(app, s);
                // The players in the state have madness 0; the call's step from 1 to 3 comes from
                // these two fields, which must be set before it opens.
                app.madness = 1;
                app.madnessPending = 3;
                app.ShowMadnessCall(false);
            },
            Report = ["Madness degree", "Madness eye", "Inner voice", "Madness veil"],
        },
        new Scene
        {
            Name = "last-call", About = "the president's closing call", Prefs = Member,
            Stage = app =>
            {
                InRoom(app, EndState([4, 2], 2));
                app.ShowLastCall();
            },
            Report = ["Call card", "Call speaker"],
        },
        new Scene
        {
            Name = "heal-glimpse", About = "the healing: the president's true face flickers through her portrait, then is held in the dark", Prefs = Member,
            Stage = app =>
            {
                InRoom(app, EndState([4, 2], 2));
                app.madness = 2;
                app.ShowHeal();
                // Started after ShowHeal, since the glimpse flickers through the portrait on that
                // page. The empty callback means nothing follows it.
                app.StartRoutine(app.Glimpse(() => { }));
            },
            Report = ["Speaker", "Glimpse dark", "Glimpse shadow", "Message"],
        },
        new Scene
        {
            Name = "winners-1", About = "the names page with one outstanding member and confetti", Prefs = Member,
            Stage = app =>
            {
                // A single highest total, 9, makes one outstanding member.
                var s = EndState([9, 4, 2], 3);
                InRoom(app, s);
                app.ShowWinnerNames(s);
            },
            Report = ["Winner badge", "Badge", "Winner 0"],
        },
        new Scene
        {
            Name = "winners-6", About = "the names page with six tied members in two columns", Prefs = Member,
            Stage = app =>
            {
                // Six share the top total of 7 and the seventh player has 2, so the page has six
                // names to place and one to leave out; "Winner 5" is the last of the six.
                var s = EndState([7, 7, 7, 7, 7, 7, 2], 7);
                InRoom(app, s);
                app.ShowWinnerNames(s);
            },
            Report = ["Winner badge", "Badge", "Winner 0", "Winner 5"],
        },
        Board("results-1", "the results board with one drawing and two players", [6, 3], 1),
        Board("results-5", "the results board with five drawings and a tie at the top", [9, 9, 4, -2, 0], 5),
        Board("results-8", "the results board with eight drawings and eight standings", [12, 9, 9, 7, 5, 3, 0, -4], 8),
        new Scene
        {
            Name = "match-book", About = "a middle page of the match book with a long description", Prefs = Member,
            Stage = app =>
            {
                var s = EndState([4, 2], 2);
                InRoom(app, s);
                // Three pages, for rounds 2 to 4. Their pictures travel in the pages themselves,
                // so the link is not asked for them.
                for (int i = 0; i < 3; i++)
                    app.book.Add(new GameApp.BookPage
                    {
                        art = new ArtView
                        {
                            id = "book" + i, creatureName = Creatures[i + 3], authorName = EndNames[i + 1],
                            description = i == 1 ? LongDescription : "古い本の余白に住む生き物。", adopted = true,
                        },
                        round = i + 2,
                        png = Program.Drawing(i + 1),
                    });
                // Pages count from 0, so this is the middle one, with the long description and a
                // neighbour on either side for the two arrows.
                app.ShowBook(1);
            },
            Report = ["Book", "Book name", "Book description", "Book author", "Button 左へ", "Button 右へ", "Button 本を閉じる"],
        },
        new Scene
        {
            Name = "earned-points", About = "the earned points of an outstanding member, counted up", Prefs = Member,
            Stage = app =>
            {
                var s = EndState([7, 3], 2);
                InRoom(app, s);
                // The points held are set before the page opens, so it has a fixed sum to work
                // with.
                app.Points = 120;
                app.ShowEarnedPoints();
            },
            Report = ["Earned 0", "Earned 1", "Earned 2", "Held points", "Points", "Button もう一度遊ぶ", "Button 退出"],
        },
        new Scene
        {
            Name = "earned-points-notice", About = "the earned points with an achievement of the match announced over them",
            Prefs = Member,
            Stage = app =>
            {
                var s = EndState([7, 3], 2);
                InRoom(app, s);
                app.Points = 120;
                // Queued before the page opens, so the notice is already waiting when the points
                // appear and is announced over them.
                app.achievementNotices.Enqueue("ACH_FIVE_ADOPTED");
                app.ShowEarnedPoints();
            },
            Report = ["Toast", "Button もう一度遊ぶ", "Button 退出"],
        },
    ];
}
