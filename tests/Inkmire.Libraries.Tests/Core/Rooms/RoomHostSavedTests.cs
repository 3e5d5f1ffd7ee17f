/*
 * Saves a running RoomHost, restores it as a second room and compares the two. Both rooms read the
 * fixture's one clock, so a single advance moves time for both, and a difference between them
 * comes from the saved state or from a new deal.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

/// <summary>A room written out and brought back goes on exactly as the one that was never written.</summary>
[Collection(RoomDice.Collection)]
public class RoomHostSavedTests
{
    /// <summary>
    /// The state goes through JSON text, so anything that does not survive serialisation is lost
    /// here as well. The deck's entries are not taken from the saved state: the caller must pass
    /// the ones the fixture was built with.
    /// </summary>
    static RoomHost Copy(RoomFixture f, DrawPrompt[] deck) =>
        RoomHost.Restore(new PromptDeck(deck), RecordJson.Read<RoomHost.Saved>(RecordJson.Write(f.Room.Save()))!, f.Clock.Read);

    static void SameViews(RoomFixture f, RoomHost copy)
    {
        // Comparing the JSON of whole views covers every serialised field without naming it.
        foreach (var key in f.Keys) Assert.Equal(RecordJson.Write(f.Room.View(key)), RecordJson.Write(copy.View(key)));
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("drawing")]
    [InlineData("answering")]
    [InlineData("reveal")]
    [InlineData("second round")]
    public void A_copy_shows_every_member_the_same_state_and_takes_the_same_next_steps(string at)
    {
        var deck = RoomFixture.Catalogue(24);
        var f = new RoomFixture(members: 4, entries: deck);
        // "lobby" has no case, because a new fixture is already there.
        switch (at)
        {
            case "drawing":
                f.Start();
                f.Draw(1);
                break;
            case "answering":
                f.ToAnswering();
                f.Answer(2, f.Room.Answers(f.Keys[2]));
                break;
            case "reveal":
                f.ToAnswering();
                f.AnswerAllCorrectly();
                break;
            case "second round":
                f.NextRound();
                f.Draw(0);
                break;
        }
        // One member is lost before the save, so that a running absence is part of what must be
        // restored.
        f.Room.Disconnect(f.Keys[3]);
        var copy = Copy(f, deck);
        SameViews(f, copy);

        // The deadline and the absences come along: time passing acts on both alike (a new deal differs, by chance only).
        foreach (var step in new[] { 5.0, 40, 80 })
        {
            f.Clock.Advance(step);
            f.Room.Sweep();
            copy.Sweep();
            Assert.Equal((f.Room.Phase, f.Room.Round, f.Room.Revision), (copy.Phase, copy.Round, copy.Revision));
            Assert.Equal(f.View(0).remaining, copy.View(f.Keys[0]).remaining);
        }
    }

    [Fact]
    public void The_points_and_drawings_of_finished_rounds_come_along()
    {
        var deck = RoomFixture.Catalogue(24);
        var f = new RoomFixture(members: 3, entries: deck);
        f.ToAnswering();
        f.AnswerAllCorrectly();
        var copy = Copy(f, deck);
        foreach (var key in f.Keys)
        {
            Assert.Equal(f.Room.View(key).players.Select(p => p.total), copy.View(key).players.Select(p => p.total));
            foreach (var art in f.Room.View(key).arts) Assert.Equal(f.Room.Image(key, art.id), copy.Image(key, art.id));
        }
        // Equal totals would also hold if both rooms had only zeros; this makes sure that points
        // were really carried over.
        Assert.Contains(copy.View(f.Keys[0]).players, p => p.total > 0);
    }
}
