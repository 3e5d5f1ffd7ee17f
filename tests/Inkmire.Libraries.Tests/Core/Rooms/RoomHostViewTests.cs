/*
 * Checks what a RoomHost tells one member through View, which depends on the phase and on who is
 * asking. While answering, authors and creatures are held back; the reveal shows them. Waiting
 * members and members who have left get reduced snapshots. Several tests take views for different
 * members of the same room and compare them, so that a secret leaking to the wrong member shows
 * up.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

[Collection(RoomDice.Collection)]
public class RoomHostViewTests
{
    public RoomHostViewTests() => RoomFixture.UseNames();

    /// <summary>
    /// A member knows the creature it drew, so that card is left out of its own candidates: four
    /// members share six cards and each sees five.
    /// </summary>
    [Fact]
    public void While_answering_a_member_sees_every_card_but_its_own_and_the_drawings_after_its_own()
    {
        var f = new RoomFixture(members: 4);
        f.ToAnswering();
        for (int m = 0; m < 4; m++)
        {
            var s = f.View(m);
            Assert.Equal(5, s.candidates.Length);
            Assert.DoesNotContain(s.candidates, c => c.id == f.CreatureOf(m));
            Assert.Equal(4, s.arts.Length);
            Assert.True(s.arts[^1].mine);
            Assert.Equal(s.ownArtId, s.arts[^1].id);
            var numbers = s.arts.Select(a => a.number).ToArray();
            int own = numbers[^1];
            // The list starts after the member's own number, wraps round and ends with its own
            // drawing. With own = 2 and four drawings the numbers are 3, 4, 1, 2.
            Assert.Equal(Enumerable.Range(0, 4).Select(i => (own + i) % 4 + 1), numbers);
            Assert.All(s.arts, a =>
            {
                // Joining the fields checks them in one go: a single filled one would make the
                // result non-empty and give away an author or a creature.
                Assert.Equal("", a.authorName + a.authorDeviceId + a.creatureId + a.creatureName + a.description);
                Assert.Empty(a.guessedBy);
                Assert.Equal(0, a.correctCount);
            });
        }
    }

    [Fact]
    public void The_reveal_shows_authors_creatures_and_guessers_and_store_ids_only_to_store_members()
    {
        var f = new RoomFixture(members: 3);
        // The first two members have store ids and the third has none, so the same drawing can be
        // looked at from both sides.
        f.Room.ConfigurePeer("k0", "7656", null, null, true);
        f.Room.ConfigurePeer("k1", "9999", null, null, true);
        f.ToAnswering();
        var creature = f.CreatureOf(0);
        f.AnswerAllCorrectly();
        var s = f.View(2);
        Assert.Equal("reveal", s.phase);
        // In the reveal the drawings stand in plain number order, no longer rotated around the
        // viewer.
        Assert.Equal([1, 2, 3], s.arts.Select(a => a.number));
        var first = s.arts.Single(a => a.authorDeviceId == "k0");
        Assert.Equal("P0", first.authorName);
        // P2 has no store id, so the author's is blank for it. P1 has one and sees "7656" for the
        // same drawing at the end of the test.
        Assert.Equal("", first.authorSteamId);
        Assert.Equal(creature, first.creatureId);
        Assert.StartsWith("name ", first.creatureName);
        Assert.Contains(" text ", first.description);
        Assert.Equal(2, first.correctCount);
        Assert.Equal(["P1", "P2"], first.guessedBy);
        Assert.True(first.hasMyGuess && first.myGuessCorrect);
        var mine = s.arts.Single(a => a.mine);
        // Nobody guesses their own drawing, so the viewer's own entry carries no guess even after
        // a round of correct answers.
        Assert.False(mine.hasMyGuess);
        Assert.Equal("7656", f.View(1).arts.Single(a => a.authorDeviceId == "k0").authorSteamId);
    }

    /// <summary>
    /// The block list holds author keys and belongs to the viewer who set it. The drawing stays in
    /// the list and is only marked hidden, in the answering phase and again in the reveal.
    /// </summary>
    [Fact]
    public void A_blocked_authors_drawing_is_hidden_in_every_listing_phase()
    {
        var f = new RoomFixture(members: 3);
        f.Room.ConfigurePeer("k0", null, ["k1"], null, true);
        f.ToAnswering();
        Assert.True(f.View(0).arts.Single(a => a.id == f.ArtOf(1)).hidden);
        Assert.Single(f.View(0).arts, a => a.hidden);
        f.AnswerAllCorrectly();
        Assert.True(f.View(0).arts.Single(a => a.authorDeviceId == "k1").hidden);
    }

    [Fact]
    public void A_waiting_member_sees_only_the_seats()
    {
        var f = new RoomFixture(members: 2);
        f.ToAnswering();
        var s = f.Join("w", "W");
        Assert.True(s.waiting);
        // The newcomer learns the phase, the two seats and the number of rounds, but its remaining
        // time is 0 although the players' clock is running.
        Assert.Equal(("answering", 2, 5, 0f), (s.phase, s.players.Length, s.rounds, s.remaining));
        Assert.Empty(s.arts);
        Assert.Empty(s.candidates);
        Assert.Empty(s.guesses);
        Assert.Equal("", s.ownArtId);
        Assert.Null(s.prompt);
    }

    /// <summary>
    /// Both members receive a prompt of their own, so the expected words are built from the id in
    /// each view and not from a shared one.
    /// </summary>
    [Fact]
    public void The_prompt_comes_in_each_members_language()
    {
        var entries = RoomFixture.Catalogue(8);
        // Stands for the language lookup the room is given: English gets a new prompt with marked
        // words, and other languages get the catalogue entry itself.
        DrawPrompt Localize(DrawPrompt e, string lang) => lang == "en"
            ? new DrawPrompt { id = e.id, name = "EN " + e.id, text = "en", texts = ["EN 0 " + e.id, "EN 1 " + e.id] }
            : entries.Single(x => x.id == e.id);
        var clock = new TestClock();
        var room = new RoomHost(entries, "a", "A", "ja", false, "ROOM02", clock.Read, Localize);
        room.Join("b", "B", "en");
        room.Act("a", "start", null);
        var ja = room.View("a").prompt!;
        var en = room.View("b").prompt!;
        Assert.Equal("name " + ja.id, ja.name);
        Assert.Matches($"^{ja.id} text [01]$", ja.text);
        Assert.Equal("EN " + en.id, en.name);
        Assert.StartsWith("EN ", en.text);
        // A view carries the one text that was picked; the list of alternatives is not passed on
        // to the member.
        Assert.Null(ja.texts);
    }

    /// <summary>
    /// Leaving a running match of two closes it for both, with the same reason. The one who left
    /// gets no id and no players, while the one who stayed keeps its id and its seat.
    /// </summary>
    [Fact]
    public void A_left_member_gets_a_closed_snapshot_and_a_stayer_of_an_abandoned_match_a_full_one()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.Room.Leave("k1");
        var gone = f.View(1);
        Assert.Equal(("closed", RoomHost.AbandonedMessage), (gone.phase, gone.reason));
        Assert.Equal("", gone.selfId);
        Assert.Empty(gone.players);
        var stayer = f.View(0);
        Assert.Equal(("closed", RoomHost.AbandonedMessage), (stayer.phase, stayer.reason));
        Assert.Single(stayer.players);
        Assert.NotEqual("", stayer.selfId);

        // Leaving from a lobby does not abandon anything, so the reason is the plain loss of
        // connection. The snapshot still carries the room's code and its current revision.
        var g = new RoomFixture(members: 2);
        g.Room.Leave("k1");
        var s = g.View(1);
        Assert.Equal(("closed", "部屋への接続が切れました。", "ROOM01"), (s.phase, s.reason, s.code));
        Assert.Equal(g.Room.Revision, s.revision);
    }

    [Fact]
    public void Only_the_host_of_a_friends_room_sees_itself_as_host()
    {
        var f = new RoomFixture(members: 2);
        Assert.True(f.View(0).isHost);
        Assert.False(f.View(1).isHost);
    }

    [Fact]
    public void Two_views_without_a_change_are_equal_but_for_the_remaining_time()
    {
        var f = new RoomFixture(members: 3);
        f.ToAnswering();
        var a = f.View(1);
        f.Clock.Advance(1);
        var b = f.View(1);
        // Remaining time is the one field that moves with the clock. It is levelled out so that
        // the JSON comparison covers the rest of the view.
        b.remaining = a.remaining;
        Assert.Equal(RecordJson.Write(a), RecordJson.Write(b));
        Assert.Equal(a.revision, f.Room.Revision);
    }

    [Fact]
    public void Drawing_phase_shows_order_genre_counts_and_own_art()
    {
        // One of three has drawn, so the counts differ: 1 submitted, 3 present. No drawing is
        // listed yet, though the viewer already knows the id its own will have.
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Draw(1);
        var s = f.View(0);
        Assert.Equal(1, s.submittedCount);
        Assert.Equal(3, s.presentCount);
        Assert.Matches("^g[01]$", s.genre);
        Assert.Matches("^[0-9a-f]{32}$", s.ownArtId);
        Assert.Empty(s.arts);
        Assert.Empty(s.candidates);
        f.Draw(0);
        f.Draw(2);
        // The last two drawings end the drawing phase, and the genre is blank from then on.
        Assert.Equal("", f.View(0).genre);
    }
}
