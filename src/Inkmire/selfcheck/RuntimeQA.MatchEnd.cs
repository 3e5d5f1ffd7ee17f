/*
 * Walks the end of a match from the closing page through healing, winners, results, book and
 * points, then replays into a lobby and finishes on the last match opened from the title.
 * EndOfMatch is one coroutine: each step clicks or advances, then waits for the screen or text the
 * next one needs, so the steps cannot change places. It handles two clients, the app whose screens
 * are checked and the second player in run.bot, who must agree to the replay or leave. run.random
 * chooses the path at the replay and at the leaving. The drawings of the last match are left in
 * run.lastArts.
 */
using System.Collections;
using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The end of the match: the president's closing page, the healing, the outstanding members, the
// results, the book of adopted drawings and the earned points; then replay into the lobby, the
// volume and room settings, leaving the room, and the last match from the title.
public sealed partial class RuntimeQA
{
    /// <summary>
    /// Relies on how the rounds before it went: the player arrives deranged, both players tie for
    /// the top score, and all ten drawings have been adopted. Another course of play would fail
    /// these checks without any fault in the pages.
    /// </summary>
    IEnumerator EndOfMatch(GameApp app, MatchRun run)
    {
        var bot = run.bot;

        // Closing page, healing and the outstanding members.
        yield return Until(() => app.screen == "results-last", 25, 1373);
        Check(Text("今日の活動はここまで！") && Named<RawImage>("Call speaker"), "Results must open with the president ending the day's activity");
        yield return Shot("07-last-call");
        // Waiting for the closing page to go, and not for the healing page to come, lets the check
        // below name the problem if another screen follows.
        yield return Until(() => app.screen != "results-last", 25, 1377);
        Check(app.screen == "results-heal" && ElementShown("Glitch"), "A deranged player must be healed by the president before the awards");
        yield return Until(() => Text("あら、顔が真っ青よ。描きすぎちゃった？"), 8, 1379);
        yield return Shot("07-heal-talk");
        yield return AdvanceUntil(() => Text("部長の手のひらが顔の前にかざされると、波打っていた部室が元の形に戻った。"), 10, 1381);
        yield return Wait.Seconds(1);
        yield return Shot("07-heal-narration");
        yield return AdvanceUntil(() => app.screen == "results-call", 10, 1383);
        Check(!ElementShown("Glitch"), "The madness must be gone after the president heals");
        yield return Until(() => Text("今日の優秀部員は！"), 8, 1385);
        yield return Shot("07-winner-call");
        // The condition has a side effect: every poll presses on before looking at the screen, so
        // the call is passed however many presses it takes.
        yield return Until(() =>
        {
            PressNext();
            return app.screen == "results-winner";
        }, 8, 1387);
        var s = app.online.State!;
        // All names are expected because everyone shares the top score in this walk.
        Check(s.players.All(p => Text(p.name)) && Text("優秀部員") && LiveOf<Confetti>().Count() == 1,
            "Every tied top scorer must be announced by name with confetti");
        yield return Wait.Seconds(0.5);
        yield return Shot("07-winner");

        // Results and the book.
        Click("次へ");
        yield return Until(() => app.screen == "results", 25, 1391);
        // State is read again, as the counts below must fit what the results page shows now.
        s = app.online.State!;
        Check(LiveOf<RawImage>().Count(i => i.Element.Name == "Result artwork") == s.arts.Length,
            "Results must show every final-round artwork beside the ranking");
        Check(Text(Round("ROUND {0} / {1}", 5)), "Results must tag the final-round gallery with the round");
        // One intro belongs to each drawing and each ranking row: two drawings and two players
        // make four.
        Check(LiveOf<ItemIntro>().Count() == s.arts.Length + s.players.Length, "Results must stagger every artwork and ranking row without removing them");
        // No wait comes before this, so the button is tested while the page may still be moving.
        Check(Find("次へ") is { } next && next.IsInteractable(), "Result motion must not delay its controls");
        Check(Find("もう一度遊ぶ") == null && Find("退出") == null, "With adopted artworks, everyone must go on to the book before replaying or leaving");
        Check(Count("優秀部員") == 2, "Top scorers must be honored as outstanding members");
        yield return Shot("07-results");
        Click("次へ");
        yield return null;
        Check(app.screen == "book-call", "The president must introduce the book");
        yield return Until(() => Text("今日の活動で採用された挿絵は、これよ！"), 8, 1403);
        yield return AdvanceUntil(() => app.screen == "book", 10, 1404);
        // Two drawings from each of five rounds, all adopted, fill one page each, so the first
        // page reads "1 / 10".
        int pages = 10;
        string Page(int n) => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", n, pages);
        Check(app.screen == "book" && Text(Page(1)) && Find("左へ") == null && Find("右へ") != null,
            "The book must open on its first page of every adopted artwork");
        // Only artwork whose direct parent is the spread counts, which already rules out a frame
        // in between. A missing or plain white texture fails, and the search under the spread
        // catches a backing or frame placed beside the picture.
        var art = LiveOf<RawImage>().Where(i => i.Element.Name == "Artwork" && i.Element.Parent?.Name == "Spread").ToList();
        Check(art.Count == 1 && art[0].Texture != null && art[0].Texture != Texture.White
            && !Under(art[0].Element.Parent!).Any(e => e.Name is "Backing" or "Brush frame"),
            "Adopted book artwork must be placed directly on parchment without backing or frame");
        yield return Wait.Seconds(0.5);
        yield return Shot("07-book");
        Click("右へ");
        yield return null;
        Check(Text(Page(2)) && Find("左へ") != null, "The book must turn to the next page");
        Check(Find("もう一度遊ぶ") == null && Find("退出") == null, "Replay and leave must wait for the earned points page");

        // Earned points.
        int pointsBefore = app.Points;
        s = app.online.State!;
        int matchPoints = s.players.First(p => p.id == s.selfId).total;
        Click("本を閉じる");
        yield return null;
        // The fixed 20 covers the club and winner points: with 100 before and a match total of 12,
        // the balance must be 132.
        Check(app.screen == "results-points" && app.Points == pointsBefore + matchPoints + 20, "The earned points page must add the club, winner and match points");
        yield return Wait.Seconds(1.6);
        yield return Shot("07-points");
        // Opening and closing the room menu returns to the points page, and the sum must stay as
        // it was.
        app.ShowRoomMenu();
        yield return null;
        Click("閉じる");
        yield return null;
        Check(app.Points == pointsBefore + matchPoints + 20, "The same game must not add points twice");

        // Replay and the lobby's settings.
        Click("もう一度遊ぶ");
        yield return null;
        // The second player has not answered yet, so the app stays on this page with its button
        // disabled.
        Check(app.screen == "results-points" && Disabled("もう一度遊ぶ"), "Replay must wait for everyone");
        if (run.random)
        {
            // In a random room playing again is a new random match. The walk's first random entry
            // went straight through the client, so the terms are asked for here, once.
            string oldCode = app.online.State?.code ?? "";
            // The terms question is answered only if it appears.
            if (Find("同意する") != null)
            {
                Click("同意する");
                yield return null;
            }
            yield return Until(() => app.screen == "lobby" && app.online.State is { } l && l.code != oldCode && l.players.All(p => !p.ready), 25, 1426);
            // On the device the new match is a room of its own: the second player is matched into it
            // by its code, as the random match does on the server.
            SimulatedAct(bot, "leave");
            bot.Disconnect();
            bot.Enter(false, new ActionRequest { code = app.online.State!.code, name = "QAFriend" }, false);
            yield return Until(() => bot.State?.phase == "lobby" && app.online.State?.players.Length == 2, 25, 1427);
        }
        else
        {
            // The second player's request completes the agreement. A friend room is kept for the
            // replay, so no code is compared here, only that nobody is ready yet.
            SimulatedAct(bot, "replay");
            yield return Until(() => app.screen == "lobby" && app.online.State is { } l && l.players.All(p => !p.ready), 25, 1426);
        }
        Check(app.online.State!.players.All(p => p.total == 0), "Replaying must reset the scores");
        Click("設定の歯車");
        yield return null;
        Check(Text("BGM") && Text("SE"), "The gear must open the volume settings");
        yield return Shot("gear-volume");
        Click("閉じる");
        yield return null;
        app.ShowRoomMenu();
        yield return null;
        Check(Find("設定") != null, "The room menu must offer settings");
        Click("設定");
        yield return null;
        // The screen name must still be the lobby, which shows that the settings lie over the room
        // and have not replaced it.
        Check(app.screen == "lobby" && Find("全画面") != null && Find("ウィンドウ") != null && Find("標準") != null && Find("少なめ") != null && Text("配信モード"),
            "Room settings must offer screen, motion, sound and streamer controls without replacing the room");
        Click("少なめ");
        // The setting and the movement are awaited together, since a page intro already running
        // has to stop as well.
        yield return Until(() => GameUI.ReducedMotion && !LiveOf<PageIntro>().Any(), 2, 1441);
        Check(GameUI.ReducedMotion && !LiveOf<PageIntro>().Any(), "Reduced motion must stop page movement while preserving the screen");
        // Standard motion is put back so that the rest of the walk runs with it.
        Click("標準");
        yield return null;
        Check(!GameUI.ReducedMotion, "Standard motion must be restorable");
        Click("ウィンドウ");
        yield return null;
        Click("閉じる");
        yield return null;
        Check(app.screen == "lobby" && app.online.Connected, "Closing room settings must safely restore the current room");

        // Leaving.
        if (run.random)
        {
            yield return Shot("07-random-lobby-again");
            // The lobby's limit must have arrived before its wait is skipped, and the game must
            // reach the roll before the second player leaves. Leaving earlier would test a
            // departure from the lobby and not from a running game.
            yield return Until(() => app.online.State?.limit > 0, 5, 1450);
            app.SkipWait();
            yield return Until(() => app.screen == "roll", 10, 1451);
            SimulatedAct(bot, "leave");
            yield return Until(() => app.screen == "title", 10, 1453);
            Check(!app.online.Connected && Text("対戦相手との通信が切断されたため、ホームに戻ります。"),
                "A player left alone during a game must leave the room and return to the title with a notice");
            yield return Shot("07-random-left");
        }
        // One drawing per round was saved on this device. The replayed random game ends before any
        // drawing, so the count stays at five.
        Check(app.store.List().Count == 5, "Every game artwork must remain saved");
        // In a random match the app is already back on the title, so only the friend room is left
        // by button and confirmation.
        if (!run.random)
        {
            Click("退出");
            yield return null;
            Click("はい");
            yield return null;
        }
        Check(app.screen == "title" && Find("前回の対戦") != null, "The title must offer the last match");
        // The record can be there before its images, so each image is awaited too. An empty record
        // would pass this wait, which is why the count of ten is checked after opening the page.
        yield return Until(() => app.lastMatch.Record is { } rec && rec.arts.All(a => app.lastMatch.Image(a.id) != null), 5, 1461);
        Click("前回の対戦");
        yield return null;
        run.lastArts = [.. app.lastMatch.Record!.arts];
        Check(app.screen == "last-match" && run.lastArts.Count == 10 && run.lastArts.Select(a => a.round).Distinct().Count() == 5
            && run.lastArts.All(a => app.lastMatch.Image(a.id) != null),
            "The last match must keep every round's drawings with their images");
        yield return Shot("07-last-match");
    }
}
