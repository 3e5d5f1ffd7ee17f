/*
 * Checks what a RoomHost tells about its members and drawings, and to whom: images, authors,
 * peers, ids, exhibits, evidence and correct answers. Most answers depend on the phase, so tests
 * ask the same question before and after moving the room on through RoomFixture. A refused request
 * throws RoomError, and its message is compared exactly, while an unknown key or id gives null in
 * the id lookups.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

[Collection(RoomDice.Collection)]
public class RoomHostQueryTests
{
    public RoomHostQueryTests() => RoomFixture.UseNames();

    /// <summary>
    /// Fails the test if no RoomError is thrown, so a request that wrongly succeeds cannot pass
    /// unnoticed.
    /// </summary>
    static string Refusal(Action act) => Assert.Throws<RoomError>(act).Message;

    [Fact]
    public void While_drawing_a_member_gets_only_its_own_submitted_drawing()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        // Even the author cannot fetch a drawing before it is submitted.
        Assert.Equal("作品が見つかりません。", Refusal(() => f.Room.Image("k0", f.ArtOf(0))));
        f.Draw(0);
        Assert.NotEmpty(f.Room.Image("k0", f.ArtOf(0)));
        Assert.Equal("k0", f.Room.ImageAuthor("k0", f.ArtOf(0)));
        Assert.Equal("作品が見つかりません。", Refusal(() => f.Room.Image("k1", f.ArtOf(0))));
        f.Draw(1);
        // The last drawing ends the phase, and with it the limit to one's own work.
        f.Draw(2);
        Assert.Equal("k0", f.Room.ImageAuthor("k1", f.ArtOf(0)));
        Assert.Equal(f.Room.PlayerOf("k0"), f.Room.ImageAuthorId("k1", f.ArtOf(0)));
    }

    [Fact]
    public void A_blocked_author_is_neither_seen_nor_a_peer()
    {
        var f = new RoomFixture(members: 3);
        f.Act(0, "block", new ActionRequest { playerId = "k1", block = true });
        f.ToAnswering();
        Assert.Equal("作品が見つかりません。", Refusal(() => f.Room.Image("k0", f.ArtOf(1))));
        // The list includes the asker. A block by k0 parts the two in both directions: k0 loses
        // k1, and k1 loses k0.
        Assert.Equal(["k0", "k2"], f.Room.PeerKeys("k0"));
        Assert.Equal(["k1", "k2"], f.Room.PeerKeys("k1"));
        f.AnswerAllCorrectly();
        // The reveal does not lift the block.
        Assert.Equal("作品が見つかりません。", Refusal(() => f.Room.Image("k0", f.ArtOf(1))));
    }

    [Fact]
    public void Waiting_and_offline_members_have_no_peers()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Join("w", "W");
        Assert.Empty(f.Room.PeerKeys("w"));
        f.Room.Disconnect("k2");
        Assert.Equal(["k0", "k1"], f.Room.PeerKeys("k0"));
        // Recipients include offline and waiting members; Members lists the seated ones, offline
        // k2 among them, but not W.
        Assert.Equal(["k0", "k1", "k2", "w"], f.Room.RecipientKeys());
        Assert.Equal([("k0", "P0"), ("k1", "P1"), ("k2", "P2")], f.Room.Members());
    }

    [Fact]
    public void Player_ids_and_keys_map_both_ways_for_seated_and_waiting_members_only()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.Join("w", "W");
        var ids = f.Room.View("k0").players.Select(p => p.id).ToArray();
        Assert.Equal(ids, new[] { "k0", "k1" }.Select(f.Room.PlayerOf));
        Assert.Equal(["k0", "k1"], ids.Select(f.Room.KeyOf));
        var waiting = f.Room.View("w").selfId;
        Assert.Equal((waiting, "w"), (f.Room.PlayerOf("w"), f.Room.KeyOf(waiting!)));
        Assert.Null(f.Room.PlayerOf("stranger"));
        Assert.Null(f.Room.KeyOf(RoomHost.Id()));
        f.Room.Leave("k1");
        // Leaving ends the mapping, so an id kept from an earlier view no longer leads to a key.
        Assert.Null(f.Room.KeyOf(ids[1]));
    }

    [Fact]
    public void Exhibits_list_the_reveals_drawings_blanks_included()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Draw(0);
        Assert.Empty(f.Room.Exhibits());
        f.Clock.Advance(75 + 15.01);
        f.Room.Sweep();
        Assert.Equal("answering", f.Room.Phase);
        // Nothing is on show until the reveal, although the drawings are complete by now.
        Assert.Empty(f.Room.Exhibits());
        f.AnswerAllCorrectly();
        var e = f.Room.Exhibits();
        Assert.Equal(3, e.Length);
        Assert.All(e, x => Assert.Equal(("ROOM01", 1), (x.roomCode, x.round)));
        // Both missing drawings share the one Blank instance, which is why they can be told apart
        // by reference. ArtBytes leaves them out and counts k0's drawing alone.
        Assert.Equal(2, e.Count(x => ReferenceEquals(x.png, PngArtwork.Blank())));
        Assert.Equal(RoomFixture.Png().Length, f.Room.ArtBytes);
    }

    [Fact]
    public void Art_bytes_of_an_all_blank_round_is_zero()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.Clock.Advance(75 + 15.01);
        f.Room.Sweep();
        Assert.Equal(0, f.Room.ArtBytes);
    }

    [Fact]
    public void Evidence_of_players_belongs_to_lobby_and_results_and_of_drawings_to_listing_phases()
    {
        var f = new RoomFixture(members: 2);
        var p1 = f.View(0).players[1].id;
        var lobby = f.Room.Evidence("k0", "", p1);
        Assert.Equal(("k1", "P1", "ROOM01", "", null), (lobby.reportedDeviceId, lobby.reportedName, lobby.roomCode, lobby.creatureId, lobby.png));
        Assert.Equal("参加者が見つかりません。", Refusal(() => f.Room.Evidence("k0", "", "nobody")));
        f.Start();
        // The same player id that worked in the lobby is refused once drawing has begun.
        Assert.Equal("参加者が見つかりません。", Refusal(() => f.Room.Evidence("k0", "", p1)));
        Assert.Equal("作品が見つかりません。", Refusal(() => f.Room.Evidence("k0", f.ArtOf(1), "")));
        f.ToAnswering();
        var art = f.Room.Evidence("k0", f.ArtOf(1), "");
        // Evidence about a drawing names its author's key, its creature and the round, but artId
        // stays empty.
        Assert.Equal(("k1", f.CreatureOf(1), "", 1), (art.reportedDeviceId, art.creatureId, art.artId, art.round));
        Assert.NotNull(art.png);
        // The asker's own membership is needed too; a key outside the room gets the
        // lost-connection message.
        Assert.Equal("部屋への接続が切れました。タイトルから入り直してください。", Refusal(() => f.Room.Evidence("x", "", p1)));
    }

    [Fact]
    public void Answers_are_the_correct_links_for_a_present_members_targets()
    {
        var f = new RoomFixture(members: 3);
        Assert.Equal("今は回答できません。", Refusal(() => f.Room.Answers("k0")));
        f.ToAnswering();
        var links = f.Room.Answers("k0");
        // Three drawings less one's own leave two links, and handing them in unchanged completes
        // the answer.
        Assert.Equal(2, links.Length);
        Assert.DoesNotContain(links, g => g.artId == f.ArtOf(0));
        Assert.True(f.Answer(0, links).answered);
    }

    [Fact]
    public void Rings_are_held_in_long_answering_and_wait_for_everyone_reveals()
    {
        var f = new RoomFixture(members: 2);
        f.Act(0, "settings", new ActionRequest { mode = "oil", difficulty = "normal", duration = 60, answerTime = "long" });
        Assert.False(f.Room.HoldsRings);
        f.ToAnswering();
        Assert.True(f.Room.HoldsRings);
        f.AnswerAllCorrectly();
        // Long answer time holds the rings during answering only; this room does not wait for
        // everyone, so its reveal releases them.
        Assert.False(f.Room.HoldsRings);
    }
}
