/*
 * Plays one round from the guessing page to the press that leaves the reveal, acting for both
 * sides: the player on screen through Click, the second one through SimulatedAct on run.bot.
 * AnswerAndReveal is a coroutine whose yields give the app frames to react before the next check
 * reads the result. It compares the elements on screen with the room state in app.online.State and
 * with the prompt ids, texts and PNG bytes in the RoundRun, which must be filled in beforehand. A
 * failed check or wait throws CheckFailed and ends the walk there.
 */
using System.Collections;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// One round's answering and reveal: the answer page's heading, clock, cards and secrecy, a wrong
// choice moved to the right one, the enlarged drawing, the reveal's scores, adoption, keys and
// layout, and then the inner-voice page (rounds 1 to 3) or the vote with its countdown (4 and 5).
public sealed partial class RuntimeQA
{
    // Waits frames until the given seconds of frame time have passed.
    static IEnumerator GameSeconds(double seconds)
    {
        var host = Engine.Host.Current;
        // Measured on the host's unscaled frame time, while Until measures on its realtime clock.
        // Without a host the loop is skipped and the wait ends at once.
        double end = (host?.Time.UnscaledTime ?? 0) + seconds;
        while (host != null && host.Time.UnscaledTime < end) yield return null;
    }

    // Decoded pixels, not bytes: a relay may carry the drawing re-encoded.
    internal static bool ShowsAsSent(Texture? shown, byte[] sentPng)
    {
        // Nothing shown or nothing sent counts as a mismatch, so a missing drawing fails the
        // caller's check.
        if (shown == null || shown.IsDestroyed || sentPng.Length == 0) return false;
        Texture sent;
        try
        {
            sent = Texture.FromPng(sentPng);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // Bytes that do not decode are a mismatch too; other exception types still reach the
            // caller.
            return false;
        }
        try
        {
            // The sizes must be compared as well as the pixels: a 4 by 2 and a 2 by 4 image both
            // hold eight pixels and could match as plain sequences.
            return sent.Width == shown.Width && sent.Height == shown.Height && sent.Pixels.AsSpan().SequenceEqual(shown.Pixels);
        }
        finally
        {
            // Frees just the copy decoded here, on either result; the shown texture belongs to the
            // page.
            sent.Destroy();
        }
    }

    /// <summary>
    /// A missing button gives false, so this holds only for a button that is shown and cannot be
    /// pressed.
    /// </summary>
    static bool Disabled(string label) => Find(label) is { } b && !b.IsInteractable();

    IEnumerator AnswerAndReveal(GameApp app, MatchRun run, RoundRun r)
    {
        int round = run.round;
        var bot = run.bot;

        // Answering.
        yield return Until(() => PhaseCall("回答タイム"), 6, 1285);
        Check(PhaseCall("回答タイム") && Text("それぞれの絵のお題を当てよう") && ElementShown("Countdown group"),
            "The answer screen must announce guessing time with a heading and a countdown");
        // The second player's report of having loaded comes before the wait for the clock, which
        // must not start until loading is over.
        SimulatedAct(bot, "loaded");
        yield return Until(() => app.AnswerClockRunning, 10, 1288);
        var s = app.online.State!;
        // An upper bound, because time may already have run off. The allowance is worked out from
        // the number of drawings by others, which is one here.
        Check(app.online.Remaining <= RoomHost.AnswerSeconds(s.arts.Count(a => !a.mine), ""), "Answer clock must start after loading and turning");
        Check(s.candidates.Length == 3 && s.candidates.All(c => c.id != r.own && !string.IsNullOrEmpty(c.text)),
            "Two-player candidates must be three descriptions without the own prompt");
        Check(LiveOf<RawImage>().Count(i => i.Element.Name == "Artwork") == 1 && !Text("あなたの絵"),
            "Only the other player's drawing should appear in a two-player answer");
        // Every later check holds for blank sheets too, so the tile must show what the second player sent.
        Check(ShowsAsSent(LiveOf<RawImage>().FirstOrDefault(i => i.Element.Name == "Artwork")?.Texture, r.botPng),
            "The second player's drawing did not reach the answer page as it was sent");
        Check(s.candidates.All(c => Find(c.id) is { } card && card.Element.SizeDelta.X <= 470), "Description cards are too wide");
        // Tests the state the client received, not just the page: a name or key hidden only by the
        // layout would still fail here.
        Check(s.arts.All(a => a.creatureId.Length == 0 && a.authorName.Length == 0 && a.authorSteamId.Length == 0
            && a.authorDeviceId.Length == 0 && a.description.Length == 0), "Answer secrecy failed");
        var right = s.candidates.FirstOrDefault(c => c.id == r.other);
        Check(right != null && right.text == r.otherText, "Candidate text must be the drawer's prompt in the room tone");
        // The wrong card is pressed first and the right one straight after, without clearing. The
        // reveal's myGuessCorrect check later proves that the second press replaced the first.
        var wrong = s.candidates.First(c => c.id != r.other);
        Click(wrong.id);
        Click(right!.id);
        var chosen = Find(right.id)!.Element;
        var mini = Under(chosen).FirstOrDefault(e => e.Name == "Mini");
        var firstText = Under(chosen).SelectMany(Of<TextGraphic>).FirstOrDefault();
        // Anchored Y grows upwards, so the larger value is the higher element: -20 lies above
        // -120.
        Check(mini != null && firstText != null && mini.AnchoredPosition.Y > firstText.Element.AnchoredPosition.Y && Named<Image>("Answer link"),
            "The chosen artwork thumbnail must sit above the text and connect to its artwork");
        var otherArt = s.arts.First(a => !a.mine);
        Click("作品 " + otherArt.number);
        yield return GameSeconds(0.3);
        Check(Find("拡大") != null, "Selected artwork did not open enlarged");
        // Round 1 also tries the close button, then opens the drawing again so that the shared
        // steps below can close it by pressing the drawing itself.
        if (round == 1)
        {
            Check(Find("閉じる") != null && Find("非表示") == null, "Enlarged artwork must have a close button and no hide button");
            Click("閉じる");
            yield return null;
            Check(Find("拡大") == null, "The close button did not close the enlarged artwork");
            Click("作品 " + otherArt.number);
            yield return null;
            yield return Shot("05-answer-zoom");
        }
        Click("拡大");
        yield return null;
        Check(Find("拡大") == null, "Enlarged artwork did not close");
        yield return GameSeconds(0.3);
        yield return Shot("05-answer-" + round);
        SkipUnlessTimed(app);
        // The second player has not answered yet, so the room cannot finish the round and the
        // waiting text stays up long enough to be seen. Answering for the bot any earlier could
        // skip that page.
        yield return Until(() => app.online.State?.answered == true, 25, 1320);
        yield return Until(() => Text("みんなの回答を待っています"), 5, 1321);
        // Taken from the bot's own state, where the drawing that is not "mine" is the player's.
        // Pairing it with r.own, the player's prompt, makes the guess right.
        var mineAsSeen = bot.State!.arts.First(a => !a.mine);
        SimulatedAct(bot, "answer", new ActionRequest { guesses = [new Guess { artId = mineAsSeen.id, creatureId = r.own }] });
        yield return Until(() => app.screen == "reveal", 25, 1323);

        // Reveal.
        s = app.online.State!;
        Check(PhaseCall("正解発表") && Text("正解発表"), "Reveal must be announced with a call and a heading");
        // Both players guess right in each round, worth two points a round to either: after round
        // 3 both totals must be 6. A miss in an earlier round would fail here too.
        Check(s.players.All(p => p.total == 2 * round), "Actual game score mismatch");
        Check(s.arts.All(a => !a.disqualified), "Met requests must not disqualify");
        Check(Find("画像を保存") == null, "Reveal must not offer the removed composite-image export");
        Check(s.arts.All(a => !string.IsNullOrEmpty(a.description)), "Reveal must show each correct description");
        var revealedOther = s.arts.First(a => !a.mine);
        var ownArt = s.arts.First(a => a.mine);
        string ownKey = ownArt.authorDeviceId;
        // These are the fields that had to be empty while answering. The keys must also differ
        // from the room's player ids, so that neither can be mistaken for the other.
        Check(revealedOther.authorDeviceId.Length > 0 && ownKey.Length > 0 && revealedOther.authorDeviceId != ownKey
            && s.players.All(p => p.id != ownKey && p.id != revealedOther.authorDeviceId) && revealedOther.authorSteamId.Length == 0,
            "Reveal must include each author's persistent key only after answering");
        Check(Find("Steamプロフィール") == null, "Local RuntimeQA must not offer a Steam profile");
        Check(Find("通報") == null, "Reports must not be offered during a game");
        Check(Find("この人の作品をこの端末で非表示") == null && Find("この人の作品を表示") == null, "The per-author hide button must be gone");
        Check(revealedOther.hasMyGuess && revealedOther.myGuessCorrect, "Reveal must mark the player's correct answer");
        var botState = bot.State!;
        string botName = botState.players.First(p => p.id == botState.selfId).name;
        string ownName = s.players.First(p => p.id == s.selfId).name;
        // Comparing whole sequences also rejects extra or repeated names. The lists are crossed:
        // the player's drawing names the bot, and the bot's drawing names the player.
        Check(ownArt.guessedBy.SequenceEqual([botName]) && revealedOther.guessedBy.SequenceEqual([ownName]),
            "Reveal must name everyone who guessed correctly");
        Check(Text("正解") && Count("当てた人") == 2, "Reveal answer details are missing from the screen");
        Check(s.arts.All(a => a.adopted) && Live().Count(e => e.Name == "Adopted") == 2, "Artworks guessed by everyone must be adopted");
        var kept = Path.Combine(app.store.Root, r.artId + ".png");
        // Bytes are compared here, unlike the bot's drawing, because this file is the player's own
        // submission and must be kept unchanged. A null from Held shows that no held copy is left
        // behind.
        Check(File.Exists(kept) && r.submittedPng != null && File.ReadAllBytes(kept).AsSpan().SequenceEqual(r.submittedPng) && app.store.Held(r.artId) == null,
            "An adopted drawing must move from the held file into the gallery");
        var columns = Live().Where(e => e.Name.StartsWith("Reveal column ", StringComparison.Ordinal)).ToList();
        // The half unit of slack in both limits absorbs rounding in the layout. Only vertical
        // scroll views are tested, since the strip may scroll sideways.
        Check(columns.Count == s.arts.Length && columns.All(c => c.SizeDelta.Y <= 646.5f)
            && !LiveOf<ScrollView>().Any(v => v.Vertical && v.Content != null && v.Viewport != null && v.Content.Rect.Height > v.Viewport.Rect.Height + 0.5f),
            "Reveal must lay out each artwork over its card in one horizontal strip that fits the screen");
        yield return GameSeconds(0.4);
        yield return Shot("06-reveal-" + round);
        // Kept in a variable because the vote branch below looks the same button up again to see
        // that it is disabled.
        string next = round == 5 ? "最終結果へ" : "次のラウンドへ";
        Click(next);
        yield return null;

        if (round <= 3)
        {
            Check(app.screen == "madness-call", "A madness step must open the inner-voice page after pressing next");
            // The page builds its inner voice at once and opens the new eye and the overlay a moment later.
            yield return Until(() => ElementShown("Inner voice") && Live().Count(e => e.Name == "Madness eye") == round && ElementShown("Glitch"), 4, 1356);
            // Any one of the round's candidate voices will do. Sights is indexed from zero, so
            // round 2 reads entry 1 and expects two eyes.
            var voices = Madness.Candidates(round);
            Check(voices.Any(Text) && Text(Madness.Sights[round - 1]) && Text("狂気度")
                && Live().Count(e => e.Name == "Madness eye") == round && ElementShown("Glitch"),
                "The inner-voice page must add one eye and tell the new step");
            yield return Wait.Seconds(0.6);
            yield return Shot("06-madness-call-" + round);
            // The bot moves on first while the player is still on the inner-voice page, so a room
            // that advanced without the player would be caught by the next check.
            SimulatedAct(bot, "next");
            yield return null;
            Check(app.online.State?.phase == "reveal" && app.screen == "madness-call", "The room must wait while the inner-voice page is open");
            Click("次へ");
            yield return null;
            // One press may leave the page open. The second is made only then, because Click
            // throws when its button is gone.
            if (app.screen == "madness-call")
            {
                Click("次へ");
                yield return null;
            }
        }
        else
        {
            // The player has voted and the bot has not, which is the one moment when the disabled
            // button and the countdown can be seen together. The bot's vote has to come after this
            // check.
            Check(app.screen == "reveal" && Disabled(next) && ElementShown("Countdown group"), "Reveal must wait for everyone with a countdown");
            SimulatedAct(bot, "next");
        }
    }
}
