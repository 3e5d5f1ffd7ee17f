/*
 * Drives a whole RoomHost through RoomFixture, whose clock moves only when a test advances it, and
 * checks when a room changes phase and what its members then see. A match runs lobby, drawing,
 * answering, reveal, for five rounds, then results and back to the lobby. Time alone changes
 * nothing: a due deadline takes effect when View or Sweep is next called, so tests advance the
 * clock first and then read. Limits are probed on both sides, at the last moment that still holds
 * and just past it. Expected seconds are sums of the answer time, lead, grace and loading
 * allowance.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with one another, so those sharing
/// RoomDice.Collection take turns.
/// </summary>
[Collection(RoomDice.Collection)]
public class RoomHostPhaseTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one of them.
    /// </summary>
    public RoomHostPhaseTests() => RoomFixture.UseNames();

    [Theory]
    [InlineData("", 20f)]
    [InlineData("short", 13f)]
    [InlineData("long", 40f)]
    public void Answer_time_is_a_base_plus_a_share_per_drawing(string time, float seconds)
    {
        // With the empty setting one drawing gives 15 + 5 × 1 = 20 seconds; "medium" below follows
        // the same sum, 15 + 5 × 3 = 30.
        Assert.Equal(seconds, RoomHost.AnswerSeconds(1, time));
        Assert.Equal(15f + 5f * 3, RoomHost.AnswerSeconds(3, "medium"));
    }

    /// <summary>
    /// The plain lead is 15. A random room's first round adds 4 for the roll (19), and a round with
    /// an order adds 8 (23). The second case is random too but gets no 4, because the roll belongs
    /// to round 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "", 19f)]
    [InlineData(true, 2, "ink", 23f)]
    [InlineData(false, 1, "", 15f)]
    [InlineData(false, 3, "mono", 23f)]
    public void Lead_adds_the_roll_and_the_order_stage(bool random, int round, string order, float lead) =>
        Assert.Equal(lead, RoomHost.Lead(random, round, order));

    [Fact]
    public void A_late_drawing_within_the_grace_still_counts()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        var s = f.View(0);
        // 60 seconds of drawing plus the lead of 15. The grace is not part of the limit shown to
        // members.
        Assert.Equal(75f, s.limit);
        f.Clock.Advance(75 + 10);
        f.Draw(0);
        Assert.True(f.View(0).submitted);
        // Now exactly 75 + 15 = 90 seconds in: the deadline itself still belongs to drawing, and
        // only a moment later does the phase end.
        f.Clock.Advance(5);
        Assert.Equal("drawing", f.View(0).phase);
        f.Clock.Advance(0.01);
        var after = f.View(1);
        Assert.Equal("answering", after.phase);
        // Member 1 never drew; the blank put in its place counts as submitted.
        Assert.True(after.submitted);
        // One drawing to answer gives 20 seconds, plus a loading allowance of 6.
        Assert.Equal(26f, after.limit);
    }

    [Fact]
    public void Drawing_time_ending_blanks_the_missing_drawing_and_offline_players_become_absent()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Draw(0);
        f.Room.Disconnect("k2");
        f.Clock.Advance(75 + 15.01);
        var s = f.View(0);
        Assert.Equal("answering", s.phase);
        // One real drawing and one blank for k1, who was online. The offline k2 gets no blank, so
        // there are two works for three players.
        Assert.Equal(2, s.arts.Length);
        Assert.True(f.View(1).submitted);
        Assert.Equal(RoomFixture.Png().Length, f.Room.Image("k0", f.ArtOf(1)).Length);
        f.Room.Reconnect("k2");
        var absent = f.View(2);
        // Coming back in mid-round does not restore k2's place: it stays listed among the three
        // players but waits, and its answers are refused until the next round.
        Assert.True(absent.waiting);
        Assert.Equal(2, absent.players.Length - 1);
        Assert.Equal("次のラウンドまでお待ちください。",
            Assert.Throws<RoomError>(() => f.Act(2, "answer", new ActionRequest())).Message);
    }

    [Fact]
    public void Loading_drops_the_unused_allowance_only_while_it_lasts()
    {
        var f = new RoomFixture(members: 2);
        // No Start call comes before this, so ToAnswering has to begin the match itself when the
        // room is still in the lobby.
        f.ToAnswering();
        f.Clock.Advance(2);
        f.Act(0, "loaded");
        // One member being ready changes nothing: 26 - 2 = 24 seconds remain.
        Assert.Equal(24f, f.View(0).remaining, 3);
        f.Act(1, "loaded");
        var s = f.View(0);
        // Once both have loaded, the 4 unused seconds of the allowance go, leaving the full 20 for
        // answering.
        Assert.Equal(20f, s.limit);
        Assert.Equal(20f, s.remaining, 3);

        var g = new RoomFixture(members: 2);
        g.ToAnswering();
        // Seven seconds is past the allowance of 6, so nothing is left to drop and the limit stays
        // at 26.
        g.Clock.Advance(7);
        g.Act(0, "loaded");
        g.Act(1, "loaded");
        Assert.Equal(26f, g.View(0).limit);
    }

    [Fact]
    public void Answering_time_ending_closes_the_answers_and_scores()
    {
        var f = new RoomFixture(members: 3);
        f.ToAnswering();
        f.Answer(0, f.Room.Answers("k0"));
        f.Clock.Advance(36 + 15.01);
        var s = f.View(0);
        Assert.Equal("reveal", s.phase);
        // Only k0 answered. Closing the phase counts the other two as answered, with no guesses of
        // their own.
        Assert.Equal(3, s.answeredCount);
        Assert.Empty(f.View(1).guesses);
    }

    [Fact]
    public void Fewer_than_two_drawings_at_the_answering_start_score_at_once()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.Draw(0);
        // k1 was the last one still drawing, so its loss ends the phase without any time passing.
        // A single work leaves nobody else's drawing to match, so answering is passed over and the
        // room goes straight to the reveal.
        f.Room.Disconnect("k1");
        Assert.Equal("reveal", f.Room.Phase);
        Assert.Single(f.View(0).arts);
    }

    [Fact]
    public void Reveal_moves_on_when_all_ask_or_when_time_is_up()
    {
        var f = new RoomFixture(members: 2);
        f.ToAnswering();
        f.AnswerAllCorrectly();
        Assert.Equal("reveal", f.Room.Phase);
        Assert.Equal(15f, f.View(0).limit);
        f.Act(0, "next");
        Assert.Equal(1, f.View(1).votedCount);
        // The second of two votes moves the room on within the call, with no clock step or sweep.
        f.Act(1, "next");
        Assert.Equal(2, f.View(0).round);
        Assert.Equal("drawing", f.Room.Phase);
        f.ToAnswering();
        f.AnswerAllCorrectly();
        // A reveal has no grace: it holds at exactly 15 seconds and ends just after.
        f.Clock.Advance(15);
        Assert.Equal("reveal", f.View(0).phase);
        f.Clock.Advance(0.01);
        Assert.Equal(3, f.View(0).round);
    }

    [Fact]
    public void A_wait_for_everyone_reveal_never_ends_by_time()
    {
        var f = new RoomFixture(members: 2);
        f.Act(0, "settings", new ActionRequest { mode = "oil", difficulty = "normal", duration = 60, waitAll = true });
        f.ToAnswering();
        f.AnswerAllCorrectly();
        f.Clock.Advance(10_000);
        var s = f.View(0);
        Assert.Equal("reveal", s.phase);
        // These figures stay fixed however long the reveal lasts; remaining is above limit here,
        // so neither can be read as a running countdown.
        Assert.Equal(30f, s.remaining);
        Assert.Equal(1f, s.limit);
        Assert.True(f.Room.HoldsRings);
        // An application that does not know the setting counts as having asked to go on.
        f.Room.Disconnect("k1");
        f.Room.ConfigurePeer("k1", null, null, null, knowsWaitAll: false);
        f.Room.Reconnect("k1");
        Assert.True(f.View(1).voted);
        // With k1 already counted as voting, the host's vote alone completes the set.
        f.Act(0, "next");
        Assert.Equal(2, f.View(0).round);
    }

    [Fact]
    public void After_the_fifth_reveal_the_room_finishes_once_then_shows_results_and_returns_to_the_lobby()
    {
        var f = new RoomFixture(members: 2);
        int finished = 0;
        string[]? keys = null;
        f.Room.Finished += k => { finished++; keys = k; };
        f.Start();
        // W arrives after the start, so it waits out the match: the votes of k0 and k1 are enough,
        // and W is missing from the keys that Finished reports.
        f.Join("w", "W");
        for (int r = 1; r <= 5; r++)
        {
            f.ToAnswering();
            f.AnswerAllCorrectly();
            f.Act(0, "next");
            f.Act(1, "next");
        }
        Assert.Equal(1, finished);
        Assert.Equal(["k0", "k1"], keys!);
        var s = f.View(0);
        Assert.Equal("results", s.phase);
        // Results keep the last round's number and works; both are cleared only on the return to
        // the lobby.
        Assert.Equal(5, s.round);
        Assert.Equal(30f, s.limit);
        Assert.NotEmpty(s.arts);
        Assert.True(s.arts.All(a => a.creatureId.Length > 0));
        Assert.True(s.players[0].total > 0);
        f.Clock.Advance(30.01);
        var lobby = f.View(0);
        Assert.Equal("lobby", lobby.phase);
        Assert.Equal(0, lobby.round);
        Assert.Equal(3, lobby.players.Length);
        // Points and madness start afresh for the next match, and W now sits with the others.
        Assert.All(lobby.players, p => Assert.Equal((0, 0, 0), (p.total, p.delta, p.madness)));
        Assert.False(f.Room.View("w").waiting);
    }

    [Fact]
    public void Results_end_early_when_every_present_player_asks_to_replay()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        for (int r = 1; r <= 5; r++)
        {
            f.ToAnswering();
            f.AnswerAllCorrectly();
            f.Room.Skip();
        }
        Assert.Equal("results", f.Room.Phase);
        f.Act(0, "next");
        f.Act(0, "replay");
        // An offline player is no longer waited for, but k1 is present and has not asked yet, so
        // the results stay up.
        f.Room.Disconnect("k2");
        Assert.Equal("results", f.Room.Phase);
        f.Act(1, "replay");
        Assert.Equal("lobby", f.Room.Phase);
    }

    [Fact]
    public void Random_lobby_counts_down_from_the_second_member_and_stops_below_two()
    {
        var f = new RoomFixture(members: 1, random: true);
        Assert.Equal(0f, f.View(0).limit);
        f.Join("k1", "B");
        Assert.Equal(30f, f.View(0).limit);
        f.Clock.Advance(10);
        f.Join("k2", "C");
        // A third member does not restart the countdown: 30 - 10 = 20 seconds remain.
        Assert.Equal(20f, f.View(0).remaining, 3);
        f.Room.Disconnect("k1");
        f.Room.Disconnect("k2");
        var s = f.View(0);
        // One member online is too few, so the countdown is cleared rather than paused. The 40
        // seconds that follow start nothing, and the return of k1 begins a fresh 30.
        Assert.Equal((0f, 0f), (s.remaining, s.limit));
        f.Clock.Advance(40);
        Assert.Equal("lobby", f.View(0).phase);
        f.Room.Reconnect("k1");
        f.Clock.Advance(30.01);
        Assert.Equal("drawing", f.View(0).phase);
        Assert.Equal("hard", f.View(0).difficulty);
        // 60 seconds of drawing, the lead of 15 and 4 for the first round's roll.
        Assert.Equal(79f, f.View(0).limit);
    }

    [Fact]
    public void Random_lobby_whose_countdown_ends_with_one_member_online_does_not_start()
    {
        var f = new RoomFixture(members: 2, random: true);
        f.Room.Disconnect("k1");
        f.Clock.Advance(31);
        Assert.Equal("lobby", f.View(0).phase);
    }

    [Fact]
    public void The_eighth_online_member_starts_a_random_match_at_once()
    {
        var f = new RoomFixture(members: 7, random: true);
        Assert.Equal("lobby", f.Room.Phase);
        // The snapshot returned by the join already shows the started match.
        var s = f.Join("k7", "H");
        Assert.Equal("drawing", s.phase);
        Assert.Equal(8, s.players.Length);
    }

    [Fact]
    public void An_eighth_member_whose_match_cannot_be_dealt_is_refused_before_taking_a_seat()
    {
        var f = new RoomFixture(members: 7, random: true, entries: RoomFixture.Catalogue(9));
        // Taken before the join, so an equal value afterwards shows that the refused member left
        // no trace, not even a change announced to the others.
        int revision = f.Room.Revision;
        Assert.Equal("出題できる神話生物が足りません。", Assert.Throws<RoomError>(() => f.Room.Join("k7", "H", "ja")).Message);
        Assert.Equal(7, f.Room.PlayerCount);
        Assert.Equal(revision, f.Room.Revision);
        Assert.False(f.Room.Has("k7"));
    }

    [Fact]
    public void A_random_lobby_that_cannot_deal_refuses_its_start_and_counts_down_again()
    {
        var f = new RoomFixture(members: 3, random: true, entries: RoomFixture.Catalogue(4));
        f.Clock.Advance(30.01);
        // The countdown has run out, so this View tries to start the match and throws the refusal.
        // The failed attempt also sets a new countdown, which lets the next View succeed at the
        // same clock time.
        Assert.Equal("出題できる神話生物が足りません。", Assert.Throws<RoomError>(() => f.Room.View("k0")).Message);
        var s = f.View(0);
        Assert.Equal("lobby", s.phase);
        Assert.Equal(30f, s.remaining, 3);
        Assert.Equal("oil", s.mode);
        // Four entries are too few for three players but enough for two, so the next countdown can
        // start the match.
        f.Room.Leave("k2");
        f.Clock.Advance(30.01);
        Assert.Equal("drawing", f.View(0).phase);
    }

    [Fact]
    public void A_refused_start_changes_nothing()
    {
        var f = new RoomFixture(members: 5, entries: RoomFixture.Catalogue(6));
        int revision = f.Room.Revision;
        Assert.Equal("出題できる神話生物が足りません。", Assert.Throws<RoomError>(() => f.Start()).Message);
        Assert.Equal(revision, f.Room.Revision);
        Assert.Equal("lobby", f.View(0).phase);
        Assert.Equal(0, f.View(0).round);
    }

    // A room whose clock runs `scale` times real time stretches the limits on a lost connection to match,
    // so they stay the same real length.
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Lobby_sweep_moves_a_lost_host_after_thirty_real_seconds_and_removes_a_member_lost_three_minutes(double scale)
    {
        var f = new RoomFixture(members: 3, absence: scale);
        f.Room.Disconnect("k0");
        f.Clock.Advance(29.5 * scale);
        f.Room.Sweep();
        // At 29.5 real seconds the host seat has not moved, though k0 is offline; at 30 it passes
        // to k1.
        Assert.True(f.View(0).isHost);
        f.Clock.Advance(0.5 * scale);
        f.Room.Sweep();
        Assert.True(f.View(1).isHost);
        // 30 + 149.5 = 179.5 real seconds since the loss, so k0 is still a member; the next half
        // second reaches 180 and removes it.
        f.Clock.Advance(149.5 * scale);
        f.Room.Sweep();
        Assert.True(f.Room.Has("k0"));
        f.Clock.Advance(0.5 * scale);
        f.Room.Sweep();
        Assert.False(f.Room.Has("k0"));
        Assert.Equal(2, f.Room.PlayerCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Two_of_three_offline_for_fifteen_real_seconds_abandon_the_match_for_the_third(double scale)
    {
        // The grace is stretched as well. At scale 6 the match is abandoned 90 clock seconds in,
        // which is 75 + 15, so an unstretched grace would put the end of drawing at the same
        // moment.
        var f = new RoomFixture(members: 3, grace: RoomHost.Grace * scale, absence: scale);
        string[]? leavers = null;
        f.Room.Abandoned += k => leavers = k;
        f.Start();
        f.Room.Disconnect("k1");
        f.Room.Disconnect("k2");
        f.Clock.Advance(14.9 * scale);
        f.Room.Sweep();
        Assert.Equal("drawing", f.Room.Phase);
        f.Clock.Advance(0.1 * scale);
        f.Room.Sweep();
        // Only the two who were lost are reported as leavers; the third can still take a view of
        // the closed room and read the reason.
        Assert.Equal(["k1", "k2"], leavers!);
        Assert.Equal("closed", f.Room.Phase);
        Assert.Equal(RoomHost.AbandonedMessage, f.View(0).reason);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void On_a_sped_up_clock_a_room_everyone_left_closes_after_real_seconds(double scale)
    {
        var f = new RoomFixture(members: 2, absence: scale);
        f.Room.Disconnect("k0");
        f.Room.Disconnect("k1");
        f.Clock.Advance(179.5 * scale);
        f.Room.Sweep();
        Assert.Equal("lobby", f.Room.Phase);
        // Both absences are just short of the limit, so neither member has been removed yet.
        Assert.Equal(2, f.Room.PlayerCount);
        f.Clock.Advance(0.5 * scale);
        f.Room.Sweep();
        Assert.Equal("closed", f.Room.Phase);
    }

    [Fact]
    public void A_room_everyone_left_offline_closes_after_three_minutes_and_is_announced_once()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.Room.Disconnect("k0");
        f.Room.Disconnect("k1");
        f.Clock.Advance(179);
        f.Room.Sweep();
        Assert.NotEqual("closed", f.Room.Phase);
        f.Clock.Advance(1);
        f.Room.Sweep();
        Assert.Equal("closed", f.Room.Phase);
        int revision = f.Room.Revision;
        f.Clock.Advance(60);
        f.Room.Sweep();
        f.Room.Sweep();
        // A closed room ignores later sweeps; an unchanged revision shows that the closing is not
        // announced again.
        Assert.Equal(revision, f.Room.Revision);
    }

    [Fact]
    public void Skip_walks_the_drawing_stages_of_an_order_round()
    {
        var f = new RoomFixture(members: 2);
        f.Act(0, "settings", new ActionRequest { mode = "oil", difficulty = "hard", duration = 60 });
        f.Start();
        // Walk to the first round with an order (one of rounds 2 to 5).
        while (f.View(0).order.Length == 0) f.NextRound();
        // 60 + 15 + 8 for the order stage. Each skip jumps to the end of the current stage: 83 - 5
        // = 78, then the order's 8 gives 70, then 10 gives 60, then the drawing time itself gives
        // 0.
        Assert.Equal(83f, f.View(0).remaining, 3);
        Assert.Equal([78f, 70f, 60f, 0f], f.SkipWalk(4));
        f.Room.Skip();
        Assert.Equal("answering", f.Room.Phase);
    }

    [Fact]
    public void Skip_walks_the_roll_of_a_random_first_round_then_the_answering_and_the_reveal()
    {
        var f = new RoomFixture(members: 2, random: true);
        // In a random lobby a skip starts the match, while a friends' lobby ignores it.
        f.Room.Skip();
        Assert.Equal("drawing", f.Room.Phase);
        Assert.Equal(79f, f.View(0).remaining, 3);
        // The roll's 4 seconds go first, 79 to 75; the lead then falls in steps of 5 and 10.
        // Reaching 0 does not end the phase, which takes one more skip.
        Assert.Equal([75f, 70f, 60f, 0f], f.SkipWalk(4));
        f.Room.Skip();
        Assert.Equal("answering", f.Room.Phase);
        Assert.Equal(26f, f.View(0).remaining, 3);
        // This skip uses up the loading allowance of 6, the next the 20 seconds of answering, and
        // the third closes the answers.
        f.Room.Skip();
        Assert.Equal(20f, f.View(0).remaining, 3);
        f.Room.Skip();
        Assert.Equal(0f, f.View(0).remaining);
        Assert.Equal("answering", f.Room.Phase);
        f.Room.Skip();
        Assert.Equal("reveal", f.Room.Phase);
        f.Room.Skip();
        Assert.Equal(2, f.View(0).round);
    }

    [Fact]
    public void Skip_in_a_friends_lobby_does_nothing()
    {
        var f = new RoomFixture(members: 2);
        int revision = f.Room.Revision;
        f.Room.Skip();
        Assert.Equal(revision, f.Room.Revision);
    }

    [Fact]
    public void An_old_application_in_a_long_answer_room_sees_a_standard_answer_time()
    {
        var f = new RoomFixture(members: 4);
        f.Act(0, "settings", new ActionRequest { mode = "oil", difficulty = "normal", duration = 60, answerTime = "long" });
        f.Room.ConfigurePeer("k1", null, null, null, knowsWaitAll: true);
        f.Start();
        f.Draw(0); f.Draw(1); f.Draw(2);
        // k3 held the only missing drawing, so its departure starts answering with three works,
        // two for each member to match.
        f.Room.Leave("k3");
        Assert.Equal("answering", f.Room.Phase);
        Assert.Equal(56f, f.View(1).remaining, 3);
        // 50 left of the room's own time, loading allowance gone: the old application sees 15 + 2 × 5.
        f.Clock.Advance(6);
        Assert.Equal(50f, f.View(1).remaining, 3);
        Assert.Equal(25f, f.View(0).remaining, 3);
        // The room has 10 seconds left, less than the 25 shown before, so the old application now
        // sees the true time. Its figure is the smaller of the two and never promises more than
        // the room will give.
        f.Clock.Advance(40);
        Assert.Equal(10f, f.View(0).remaining, 3);
    }

    [Fact]
    public void A_subscriber_taking_snapshots_does_not_advance_the_room_inside_the_announcing_call()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        // The drawing deadline is already past, but no View or Sweep has acted on it. A snapshot
        // taken by the subscriber would normally do so, in the middle of the departure.
        f.Clock.Advance(75 + 15.01);
        var phases = new List<string>();
        f.Room.Changed += () => phases.Add(f.Room.View("k1").phase);
        // The host's departure announces twice (host seat, then the departure) before anyone sweeps.
        f.Room.Leave("k0");
        Assert.Equal(["drawing", "drawing"], phases);
        // Outside the announcement the overdue change goes through, with the works of the two who
        // remain and k1 as host.
        var s = f.View(1);
        Assert.Equal("answering", s.phase);
        Assert.Equal(2, s.arts.Length);
        Assert.True(s.isHost);
    }
    /// <summary>
    /// Wait-for-everyone is paired only with ending by votes, since such a reveal does not end by
    /// time.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_subscriber_taking_snapshots_when_the_match_finishes_hears_it_once(bool byTime, bool waitAll)
    {
        var f = new RoomFixture(members: 2);
        f.Act(0, "settings", new ActionRequest { mode = "oil", difficulty = "normal", duration = 60, waitAll = waitAll });
        int finished = 0;
        var phases = new List<string>();
        // A second call would mean the snapshot ran the end of the match again; stop there rather than recurse.
        f.Room.Finished += _ => { if (++finished == 1) phases.Add(f.Room.View("k1").phase); };
        f.Start();
        for (int r = 1; r <= 5; r++)
        {
            f.ToAnswering();
            f.AnswerAllCorrectly();
            // The fifth reveal is left open so that the code below can end it in the way under
            // test.
            if (r < 5)
            {
                f.Act(0, "next");
                f.Act(1, "next");
            }
        }
        if (byTime)
        {
            f.Clock.Advance(15.01);
            f.Room.Sweep();
        }
        else
        {
            f.Act(0, "next");
            f.Act(1, "next");
        }
        Assert.Equal(1, finished);
        // The handler's snapshot is taken before the room moves to results, so it still sees the
        // reveal.
        Assert.Equal(["reveal"], phases);
        Assert.Equal(("results", 30f), (f.View(0).phase, f.View(0).remaining));
    }
}
