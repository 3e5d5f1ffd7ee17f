/*
 * Checks who holds a seat in a RoomHost: joining, naming, reconnecting, leaving, passing on the
 * host role and closing the room. Members are known by a key, "k0", "k1" and so on for those the
 * fixture seats, while names are only for show. Tests change the room through the fixture or
 * directly through f.Room, then read the effect from a View, the Phase or the Revision. Refusals
 * are RoomErrors, and their Japanese text is part of what is checked. Friends' rooms and random
 * rooms follow different rules for newcomers and for the host.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

[Collection(RoomDice.Collection)]
public class RoomHostSeatTests
{
    public RoomHostSeatTests() => RoomFixture.UseNames();

    [Fact]
    public void Creator_is_seated_as_host_at_revision_one()
    {
        var f = new RoomFixture(members: 1);
        var s = f.View(0);
        Assert.Equal(1, f.Room.Revision);
        Assert.Equal("lobby", s.phase);
        Assert.True(s.isHost);
        Assert.Single(s.players);
        Assert.True(s.players[0].isHost);
        Assert.Matches("^[0-9a-f]{32}$", s.selfId);
    }

    /// <summary>
    /// The room is built directly, without a code argument, so that it has to make its own. The
    /// pattern leaves out I, O, 0 and 1.
    /// </summary>
    [Fact]
    public void Own_code_uses_the_unambiguous_letters()
    {
        var room = new RoomHost(RoomFixture.Catalogue(6), "k", "A", "ja", false);
        Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{6}$", room.Code);
    }

    [Fact]
    public void Story_only_creatures_never_enter_the_catalogue()
    {
        // The story creatures are added to four ordinary ones. If they were counted, the
        // three-player room below would have enough and would start.
        var entries = RoomFixture.Catalogue(4).Concat(RoomHost.StoryOnly.Select(id => RoomFixture.Creature(id, "g0"))).ToArray();
        var f = new RoomFixture(members: 2, entries: entries);
        // Four creatures are exactly enough for two players; the story ones would not make a fifth.
        f.ToAnswering();
        Assert.DoesNotContain(f.View(0).candidates.Select(c => c.id), id => RoomHost.StoryOnly.Contains(id));
        Assert.DoesNotContain(f.Room.Answers("k0").Concat(f.Room.Answers("k1")), g => RoomHost.StoryOnly.Contains(g.creatureId));
        var f3 = new RoomFixture(members: 3, entries: entries);
        // Three players need more than the four usable creatures, so Start must throw instead of
        // dealing too few cards.
        Assert.Equal("出題できる神話生物が足りません。", Assert.Throws<RoomError>(() => f3.Start()).Message);
    }

    /// <summary>
    /// Names clash regardless of case, but the newcomer's own spelling is kept: with P0 and P02
    /// taken, "p0" becomes "p03". A ten-character name gives up its last character to make room for
    /// the number, so the second ABCDEFGHIJ becomes ABCDEFGHI2.
    /// </summary>
    [Fact]
    public void Names_in_use_get_the_next_free_number_within_ten_characters()
    {
        var f = new RoomFixture(members: 1);
        f.Join("a", "P0");
        f.Join("b", "p0");
        f.Join("c", "ABCDEFGHIJ");
        f.Join("d", "ABCDEFGHIJ");
        f.Join("e", "ab");
        f.Join("g", "AB");
        Assert.Equal(["P0", "P02", "p03", "ABCDEFGHIJ", "ABCDEFGHI2", "ab", "AB3"], f.View(0).players.Select(p => p.name));
    }

    /// <summary>
    /// Null has a text of its own, while empty and blank names share the one for the length limit.
    /// The fourth case is eleven characters long, one too many. A space inside, an accented letter
    /// and a barred word within a longer name are refused as well.
    /// </summary>
    [Theory]
    [InlineData(null, "名前を入力してください。")]
    [InlineData("", "名前は10文字以内にしてください。")]
    [InlineData("   ", "名前は10文字以内にしてください。")]
    [InlineData("あいうえおかきくけこさ", "名前は10文字以内にしてください。")]
    [InlineData("a b", "名前に使えない文字が含まれています。")]
    [InlineData("Zoë", "名前に使えない文字が含まれています。")]
    [InlineData("xGRUEx", "この名前は使えません。")]
    public void Bad_names_are_refused_with_their_text(string? name, string text)
    {
        Assert.Equal(text, Assert.Throws<RoomError>(() => RoomHost.Name(name)).Message);
        var f = new RoomFixture(members: 1);
        // The revision is taken before the attempt to show that a refused Join leaves the room as
        // it was: no new revision and no seat for the key.
        int revision = f.Room.Revision;
        Assert.Equal(text, Assert.Throws<RoomError>(() => f.Room.Join("x", name!, "ja")).Message);
        Assert.Equal(revision, f.Room.Revision);
        Assert.False(f.Room.Has("x"));
    }

    [Fact]
    public void Names_are_normalised()
    {
        // Full-width letters become plain ASCII ones and the outer spaces are dropped.
        Assert.Equal("ABC", RoomHost.Name("  ＡＢＣ "));
    }

    [Fact]
    public void A_ninth_member_is_refused_and_so_is_anyone_entering_a_closed_room()
    {
        var f = new RoomFixture(members: 8);
        // Eight members fill a room. A full room, a closed one and a running random match all
        // refuse with the same text.
        Assert.Equal("この部屋には参加できません。", Assert.Throws<RoomError>(() => f.Room.Join("x", "X", "ja")).Message);
        var g = new RoomFixture(members: 1);
        g.Room.Leave("k0");
        Assert.Equal("closed", g.Room.Phase);
        Assert.Equal("この部屋には参加できません。", Assert.Throws<RoomError>(() => g.Room.Join("x", "X", "ja")).Message);
    }

    [Fact]
    public void A_newcomer_to_a_running_random_match_is_refused_but_waits_in_a_friends_room()
    {
        var r = new RoomFixture(members: 2, random: true);
        // Skip is what takes the random room out of its lobby here; the friends' room below is
        // started through the fixture.
        r.Room.Skip();
        Assert.Equal("drawing", r.Room.Phase);
        Assert.Equal("この部屋には参加できません。", Assert.Throws<RoomError>(() => r.Room.Join("x", "X", "ja")).Message);

        var f = new RoomFixture(members: 2);
        f.Start();
        var s = f.Join("x", "X");
        // The newcomer is let in but gets no drawings or cards, and the player list it sees still
        // has just the two seated members.
        Assert.True(s.waiting);
        Assert.Empty(s.arts);
        Assert.Empty(s.candidates);
        Assert.Equal(2, s.players.Length);
    }

    [Fact]
    public void Joining_with_a_known_key_re_enters_whatever_the_name()
    {
        var f = new RoomFixture(members: 2);
        f.Room.Disconnect("k1");
        Assert.False(f.View(0).players[1].online);
        // The key decides who this is. The new name is ignored, the seat stays second and the
        // member is online again, so a player who dropped out can come back by joining.
        var s = f.Room.Join("k1", "Someone", "en");
        Assert.Equal(2, s.players.Length);
        Assert.Equal("P1", s.players[1].name);
        Assert.True(s.players[1].online);
        // Reconnect and Auth both refuse an unknown key, but with different texts: one says the
        // room was not found, the other that the connection to it was lost.
        Assert.Equal("部屋が見つかりません。", Assert.Throws<RoomError>(() => f.Room.Reconnect("nobody")).Message);
        Assert.Equal("部屋への接続が切れました。タイトルから入り直してください。",
            Assert.Throws<RoomError>(() => f.Room.Auth("nobody")).Message);
    }

    /// <summary>
    /// P1 comes first in seat order but is offline, so the role goes past it to P2. The order of
    /// seats does not change with it.
    /// </summary>
    [Fact]
    public void Host_leaving_passes_the_seat_to_the_first_online_member()
    {
        var f = new RoomFixture(members: 3);
        f.Room.Disconnect("k1");
        f.Room.Leave("k0");
        var s = f.Room.View("k2");
        Assert.True(s.isHost);
        Assert.Equal(["P1", "P2"], s.players.Select(p => p.name));
        Assert.False(s.players[0].isHost);
    }

    /// <summary>
    /// In a random room the list marks the first seat as host, yet that member's own isHost is
    /// false. Once that member leaves, the mark is not passed on to anybody.
    /// </summary>
    [Fact]
    public void A_random_room_never_moves_its_host_and_no_one_acts_as_host()
    {
        var f = new RoomFixture(members: 3, random: true);
        f.Room.Leave("k0");
        var s = f.View(1);
        Assert.False(s.isHost);
        Assert.DoesNotContain(s.players, p => p.isHost);
        var g = new RoomFixture(members: 2, random: true);
        Assert.True(g.View(1).players[0].isHost);
        Assert.False(g.View(0).isHost);
    }

    [Fact]
    public void Leaving_with_an_unknown_key_changes_nothing()
    {
        var f = new RoomFixture(members: 2);
        // Both counters are compared, since a needless announcement would reach listeners even if
        // the revision had not moved.
        int revision = f.Room.Revision, heard = f.Announcements;
        f.Room.Leave("nobody");
        f.Room.Disconnect("nobody");
        f.Room.ConfigurePeer("nobody", "1", ["k0"], null, true);
        Assert.Equal(revision, f.Room.Revision);
        Assert.Equal(heard, f.Announcements);
    }

    /// <summary>
    /// A lobby survives with one member left, unlike a running match of two, and closes when that
    /// one goes.
    /// </summary>
    [Fact]
    public void The_last_member_leaving_closes_the_room()
    {
        var f = new RoomFixture(members: 2);
        f.Room.Leave("k1");
        Assert.Equal("lobby", f.Room.Phase);
        f.Room.Leave("k0");
        Assert.Equal("closed", f.Room.Phase);
        var s = f.View(0);
        Assert.Equal("closed", s.phase);
        // A member who has left can still take a view; it says that the connection is gone and
        // lists no players.
        Assert.Equal("部屋への接続が切れました。", s.reason);
        Assert.Empty(s.players);
    }

    /// <summary>
    /// A waiting member does not keep a match alive: when k1 leaves, one player remains and the
    /// match is abandoned even though "w" is still there. The second room starts with three players
    /// and is closed by the time they have left one after another.
    /// </summary>
    [Fact]
    public void The_last_waiting_member_leaving_an_emptied_room_closes_it()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        f.Join("w", "W");
        f.Room.Leave("k1");
        Assert.Equal("closed", f.Room.Phase);
        Assert.Equal(RoomHost.AbandonedMessage, f.View(0).reason);
        var g = new RoomFixture(members: 3);
        g.Start();
        g.Join("w", "W");
        g.Room.Leave("k1");
        g.Room.Leave("k2");
        g.Room.Leave("k0");
        Assert.Equal("closed", g.Room.Phase);
    }

    /// <summary>
    /// The room was waiting for k2's drawing alone. When k2 leaves, the two remaining drawings are
    /// complete and answering begins at once with those two.
    /// </summary>
    [Fact]
    public void One_of_three_leaving_while_drawing_removes_its_drawing_and_the_others_go_on()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Draw(0);
        f.Draw(1);
        Assert.Equal("drawing", f.Room.Phase);
        f.Room.Leave("k2");
        Assert.Equal("answering", f.Room.Phase);
        Assert.Equal(2, f.View(0).arts.Length);
    }

    [Fact]
    public void One_of_two_leaving_in_game_abandons_the_match()
    {
        var f = new RoomFixture(members: 2);
        string[]? leavers = null;
        // The handler is attached before the leave so that it catches the event, which carries the
        // keys of those who left and not of the one who stayed.
        f.Room.Abandoned += keys => leavers = keys;
        f.Start();
        f.Room.Leave("k1");
        Assert.Equal(["k1"], leavers!);
        var s = f.View(0);
        Assert.Equal("closed", s.phase);
        Assert.Equal("対戦相手との通信が切断されたため、ホームに戻ります。", s.reason);
        Assert.Single(s.players);
    }

    /// <summary>
    /// The room must keep the very set it is given and not a copy, because the caller reads from
    /// its own reference what was drawn. An entry is a creature id, a slash and 0 or 1, such as
    /// "c03/1".
    /// </summary>
    [Fact]
    public void Configure_peer_keeps_the_given_drawn_set_so_submissions_reach_it()
    {
        var f = new RoomFixture(members: 2);
        var drawn = new HashSet<string>();
        f.Room.ConfigurePeer("k0", null, null, drawn, knowsWaitAll: true);
        f.Start();
        f.Draw(0, colors: 3);
        Assert.Single(drawn);
        Assert.Matches("^c\\d\\d/[01]$", drawn.Single());
    }

    /// <summary>
    /// When Sweep runs, 200 seconds have passed since both first members went offline, with the
    /// join at the halfway mark. The room has to stay open and keep the newcomer, who is back
    /// online.
    /// </summary>
    [Fact]
    public void A_join_resets_the_all_offline_time_so_a_newcomer_is_not_swept_out()
    {
        var f = new RoomFixture(members: 2);
        f.Room.Disconnect("k0");
        f.Room.Disconnect("k1");
        f.Clock.Advance(100);
        f.Join("new", "N");
        f.Room.Disconnect("new");
        f.Room.Reconnect("new");
        f.Clock.Advance(100);
        f.Room.Sweep();
        Assert.NotEqual("closed", f.Room.Phase);
        Assert.True(f.Room.Has("new"));
    }
}
