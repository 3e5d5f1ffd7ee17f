/*
 * Checks how a RoomHost turns guesses into scores, adoption of drawings and the madness level. A
 * test drives a RoomFixture through drawing and answering, then reads the result from a member's
 * View, where players stand in seat order. Time comes from the fixture's clock, so deadlines pass
 * only when a test advances it. The room moves to the reveal once the answers it waits for are in
 * or the deadline is over.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

[Collection(RoomDice.Collection)]
public class RoomHostScoringTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the names are set before the test creates its
    /// fixture.
    /// </summary>
    public RoomHostScoringTests() => RoomFixture.UseNames();

    static Guess G(string art, string creature) => new() { artId = art, creatureId = creature };

    /// <summary>A room in the answering phase, moved into the last two seconds so partial answers pass.</summary>
    static RoomFixture Late(int members)
    {
        var f = new RoomFixture(members);
        f.ToAnswering();
        // Leaves one second on the clock: an empty or incomplete answer can then be handed in
        // without the deadline having passed.
        f.Clock.Advance(f.View(0).remaining - 1);
        return f;
    }

    [Fact]
    public void A_correct_link_scores_for_guesser_and_artist_and_half_the_answering_others_adopt()
    {
        var f = Late(3);
        string p = f.ArtOf(0), q = f.ArtOf(1);
        string pc = f.CreatureOf(0), qc = f.CreatureOf(1);
        f.Answer(0, []);
        f.Answer(1, [G(p, pc)]);
        // Both links are crossed: P2 gives each drawing the other one's creature. P2 earns
        // nothing, and q ends with no correct guess.
        f.Answer(2, [G(p, qc), G(q, pc)]);
        var s = f.View(0);
        Assert.Equal("reveal", s.phase);
        // P0 gets 1 because its drawing was recognised, P1 gets 1 for recognising it. One correct
        // guesser out of two others is exactly half, which is enough to adopt p.
        Assert.Equal([1, 1, 0], s.players.Select(x => x.delta));
        Assert.Equal([1, 1, 0], s.players.Select(x => x.total));
        var art = s.arts.Single(a => a.id == p);
        Assert.Equal(1, art.correctCount);
        Assert.True(art.adopted);
        Assert.Equal(["P1"], art.guessedBy);
        Assert.False(s.arts.Single(a => a.id == q).adopted);
    }

    [Fact]
    public void One_of_three_answering_others_is_not_enough_to_adopt()
    {
        var f = Late(4);
        string p = f.ArtOf(0), pc = f.CreatureOf(0);
        f.Answer(0, []);
        f.Answer(1, [G(p, pc)]);
        f.Answer(2, []);
        f.Answer(3, []);
        // One correct out of three is below half, although the number of correct guessers is the
        // same as in the three-member case.
        Assert.False(f.View(0).arts.Single(a => a.id == p).adopted);
    }

    [Fact]
    public void A_disqualified_drawing_scores_only_for_its_guesser_and_is_never_adopted()
    {
        var f = new RoomFixture(members: 2);
        f.Act(0, "settings", new ActionRequest { mode = "oil", difficulty = "hard", duration = 60 });
        // The order is what makes the colour counts matter: under it the drawing with 2 colours is
        // disqualified and the one with 7 stands.
        f.SkipToOrder("colorful");
        f.Draw(0, colors: 2);
        f.Draw(1, colors: 7);
        f.AnswerAllCorrectly();
        var s = f.View(0);
        // P0 gets 1 for its guess and nothing for its disqualified drawing; P1 gets 1 for its
        // guess and 1 as artist.
        Assert.Equal([1, 2], s.players.Select(x => x.delta));
        Assert.False(s.arts.Single(a => a.mine).adopted);
        Assert.True(s.arts.Single(a => !a.mine).adopted);
    }

    [Fact]
    public void A_drawing_whose_others_were_all_closed_by_the_deadline_is_not_adopted()
    {
        var f = new RoomFixture(members: 2);
        f.ToAnswering();
        f.Clock.Advance(26 + 15.01);
        // No Sweep is called and no answer is given; taking the view is enough to find the room in
        // the reveal.
        var s = f.View(0);
        Assert.Equal("reveal", s.phase);
        Assert.All(s.arts, a => Assert.False(a.adopted));
    }

    [Fact]
    public void An_absent_player_gains_nothing_and_its_madness_account_stays()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Draw(0);
        f.Draw(1);
        // The two drawings are in and only k2 was awaited, so its disconnection is what moves the
        // room on to answering.
        f.Room.Disconnect("k2");
        Assert.Equal("answering", f.Room.Phase);
        f.AnswerAllCorrectly();
        var s = f.View(0);
        Assert.Equal("reveal", s.phase);
        // The two present members each earn 1 as guesser and 1 as artist.
        Assert.Equal([2, 2, 0], s.players.Select(x => x.total));
    }

    /// <summary>
    /// The first two cases share the ratio 1 but differ in level, so the rounds count as well. In
    /// the last three, a zero or negative possible score or zero rounds gives level 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3, 2)]
    [InlineData(4, 4, 1, 1)]
    [InlineData(7, 5, 2, 2)]
    [InlineData(2, 4, 1, 0)]
    [InlineData(6, 8, 2, 1)]
    [InlineData(12, 4, 1, 3)]
    [InlineData(3, 0, 1, 0)]
    [InlineData(3, 4, 0, 0)]
    [InlineData(3, -4, 1, 0)]
    public void Madness_counts_the_steps_reached_in_single_precision(int earned, int possible, int rounds, int level) =>
        Assert.Equal(level, RoomHost.Madness(earned, possible, rounds));

    [Fact]
    public void Madness_never_falls_during_a_match_and_returns_to_zero_in_the_lobby()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.ToAnswering();
        f.AnswerAllCorrectly();
        // Two links made of two possible per round, and one drawing guessed: share 2 / (2 × 5) = 0.2.
        Assert.Equal([1, 1], f.View(0).players.Select(p => p.madness));
        f.Room.Skip();
        // Rounds 2 to 5 run past the deadline without an answer. Nothing is earned, yet the level
        // reached in round 1 must hold.
        for (int r = 2; r <= 5; r++)
        {
            f.ToAnswering();
            f.Clock.Advance(f.View(0).remaining + 15.01);
            f.Room.Sweep();
            Assert.Equal([1, 1], f.View(0).players.Select(p => p.madness));
            f.Room.Skip();
        }
        // The loop's last skip already left the fifth reveal; it takes this further one to reach
        // the lobby, where the level is cleared.
        f.Room.Skip();
        Assert.Equal("lobby", f.Room.Phase);
        Assert.Equal([0, 0], f.View(0).players.Select(p => p.madness));
    }

    [Fact]
    public void A_lone_drawing_offers_nothing_and_leaves_madness_alone()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.Draw(0);
        // With one drawing left there is nobody to guess it, so the room goes straight to the
        // reveal and the level stays 0.
        f.Room.Disconnect("k1");
        var s = f.View(0);
        Assert.Equal("reveal", s.phase);
        Assert.Equal(0, s.players[0].madness);
    }
}
