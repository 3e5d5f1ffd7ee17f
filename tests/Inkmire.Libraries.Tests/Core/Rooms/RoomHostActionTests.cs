/*
 * Plays members' actions against a RoomHost and checks which are accepted, which are refused and
 * with what text. Each test builds a RoomFixture, brings the room to a phase with its helpers and
 * the hand-moved clock, then sends actions through Act or calls the room directly. Refusal wraps a
 * call that must fail and also proves that it left revision and announcements alone. It cannot
 * serve where the room first catches up with the clock, since that moves the phase before the
 * refusal; those tests use Assert.Throws themselves.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

[Collection(RoomDice.Collection)]
public class RoomHostActionTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, but the list sits behind a Lazy, so only the
    /// first call in the process installs it.
    /// </summary>
    public RoomHostActionTests() => RoomFixture.UseNames();

    /// <summary>The refusal's text, checking that the refused call changed nothing.</summary>
    static string Refusal(RoomFixture f, Action act)
    {
        // Both numbers are read before the call: Revision shows a change of the room's state,
        // Announcements shows that Changed was raised.
        int revision = f.Room.Revision, heard = f.Announcements;
        var text = Assert.Throws<RoomError>(act).Message;
        Assert.Equal((revision, heard), (f.Room.Revision, f.Announcements));
        return text;
    }

    static ActionRequest Settings(string mode = "oil", string difficulty = "normal", int duration = 60, string answerTime = "") =>
        new() { mode = mode, difficulty = difficulty, duration = duration, answerTime = answerTime };

    [Fact]
    public void Start_is_refused_to_others_to_a_lone_host_and_in_random_rooms()
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("開始できません。", Refusal(f, () => f.Act(1, "start")));
        // With k1 disconnected the host is the only one present, so being a member is not enough
        // to count towards the two needed.
        f.Room.Disconnect("k1");
        Assert.Equal("2人以上そろったら開始できます。", Refusal(f, () => f.Act(0, "start")));
        var r = new RoomFixture(members: 2, random: true);
        Assert.Equal("開始できません。", Refusal(r, () => r.Act(0, "start")));
    }

    /// <summary>
    /// Each row has one bad value among otherwise accepted ones: the duration 45, the mode ink
    /// (which is the name of an order) and the difficulty easy.
    /// </summary>
    [Theory]
    [InlineData("oil", "normal", 45)]
    [InlineData("ink", "normal", 60)]
    [InlineData("shapes", "easy", 30)]
    public void Settings_out_of_range_are_refused(string mode, string difficulty, int duration)
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("設定を確認してください。", Refusal(f, () => f.Act(0, "settings", Settings(mode, difficulty, duration))));
    }

    [Fact]
    public void Settings_belong_to_the_host_in_the_lobby_and_clear_readiness()
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("主催者がロビーで設定してください。", Refusal(f, () => f.Act(1, "settings", Settings())));
        f.Act(1, "ready", new ActionRequest { ready = true });
        Assert.True(f.View(0).players[1].ready);
        // An unknown answer time such as medium is not refused like the other settings; it is
        // stored as an empty string, while long is kept.
        var s = f.Act(0, "settings", Settings("shapes", "hard", 180, "medium"));
        Assert.Equal(("shapes", "hard", 180, ""), (s.mode, s.difficulty, s.duration, s.answerTime));
        Assert.False(s.players[1].ready);
        Assert.Equal("long", f.Act(0, "settings", Settings(answerTime: "long")).answerTime);
        f.Start();
        Assert.Equal("主催者がロビーで設定してください。", Refusal(f, () => f.Act(0, "settings", Settings())));
        Assert.Equal("今は準備を変更できません。", Refusal(f, () => f.Act(0, "ready", new ActionRequest { ready = true })));
    }

    [Fact]
    public void Draw_refusals()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        // The length of the text is checked before it is decoded: 1600001 characters are too many,
        // and null gets the same message. Text that is not base64, or three bytes that are no
        // picture, fail later with the message about the size.
        Assert.Equal("画像が大きすぎます。", Refusal(f, () => f.Act(0, "draw", new ActionRequest { png = new string('A', 1_600_001) })));
        Assert.Equal("画像が大きすぎます。", Refusal(f, () => f.Act(0, "draw", new ActionRequest { png = null! })));
        Assert.Equal("512×512の作品を提出してください。", Refusal(f, () => f.Act(0, "draw", new ActionRequest { png = "not base64!" })));
        Assert.Equal("512×512の作品を提出してください。",
            Refusal(f, () => f.Act(0, "draw", new ActionRequest { png = Convert.ToBase64String([1, 2, 3]) })));
        Assert.False(f.View(0).submitted);
        // At 90 seconds a drawing is still taken and at 90.01 it is not, so the limit and its
        // grace together end at 90. Member 1 has not drawn, which keeps the phase open after
        // member 0 submits.
        f.Clock.Advance(75 + 15);
        f.Draw(0);
        f.Clock.Advance(0.01);
        // The room first catches up with the clock (the answering begins), then refuses.
        Assert.Equal("提出時間が終了しました。", Assert.Throws<RoomError>(() => f.Draw(1)).Message);
        Assert.Equal("answering", f.Room.Phase);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void On_a_sped_up_clock_the_grace_after_a_deadline_stays_its_real_length(double scale)
    {
        // The room's clock runs `scale` times real time; its grace is stretched to match.
        var f = new RoomFixture(members: 3, grace: RoomHost.Grace * scale);
        f.Start();
        // The time runs to 0.1 real seconds before the grace ends. With scale 6 that is 0.6 on the
        // room's clock, and the later step of 0.2 * 6 = 1.2 lands 0.6 past the end.
        f.Clock.Advance(f.View(0).remaining + (RoomHost.Grace - 0.1) * scale);
        f.Draw(0);
        Assert.True(f.View(0).submitted);
        f.Clock.Advance(0.2 * scale);
        Assert.Equal("提出時間が終了しました。", Assert.Throws<RoomError>(() => f.Draw(1)).Message);
        Assert.Equal("answering", f.Room.Phase);

        // The answering phase has a limit of its own, so remaining is read afresh. Here Expire
        // moves the room on without any member acting.
        f.Clock.Advance(f.View(0).remaining + (RoomHost.Grace - 0.1) * scale);
        f.Room.Expire();
        Assert.Equal("answering", f.Room.Phase);
        f.Clock.Advance(0.2 * scale);
        f.Room.Expire();
        Assert.NotEqual("answering", f.Room.Phase);
    }

    [Fact]
    public void A_second_drawing_keeps_the_first()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Draw(0);
        var first = f.Room.Image("k0", f.ArtOf(0));
        f.Act(0, "draw", new ActionRequest { png = Convert.ToBase64String(RoomFixture.Png()), colors = 2 });
        // Both pictures hold equal bytes, so only a comparison by reference can show that the
        // second, though not refused, did not replace the first.
        Assert.Same(first, f.Room.Image("k0", f.ArtOf(0)));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Under_the_colorful_order_too_few_colours_disqualify(int colors, bool disqualified)
    {
        var f = new RoomFixture(members: 2);
        // Hard is needed because normal rooms are given no orders, and SkipToOrder would then loop
        // without end.
        f.Act(0, "settings", Settings(difficulty: "hard"));
        f.SkipToOrder("colorful");
        f.Draw(0, colors);
        f.Draw(1, 8);
        f.AnswerAllCorrectly();
        var art = f.View(0).arts.Single(a => a.mine);
        Assert.Equal(disqualified, art.disqualified);
    }

    [Fact]
    public void A_drawing_without_colour_adds_no_drawn_key()
    {
        var f = new RoomFixture(members: 2);
        var drawn0 = new HashSet<string>();
        var drawn1 = new HashSet<string>();
        // The room adds to the very set it is given, so the test can watch drawn0 and drawn1
        // directly. Zero colours add nothing; one colour is enough for a key.
        f.Room.ConfigurePeer("k0", null, null, drawn0, true);
        f.Room.ConfigurePeer("k1", null, null, drawn1, true);
        f.Start();
        f.Draw(0, colors: 0);
        f.Draw(1, colors: 1);
        Assert.Empty(drawn0);
        Assert.Single(drawn1);
    }

    [Fact]
    public void Answers_must_cover_every_target_until_the_last_two_seconds()
    {
        var f = new RoomFixture(members: 4);
        f.ToAnswering();
        // Four members give three drawings to link, so two answers are one short.
        var two = f.Room.Answers("k0").Take(2).ToArray();
        // Of the 6 + 30 = 36 seconds, 26 have passed and 10 are left, so a partial answer is
        // refused. Nine more leave one second, and the same two links are accepted.
        f.Clock.Advance(6 + 30 - 10);
        Assert.Equal("すべての作品に回答してください。", Refusal(f, () => f.Answer(0, two)));
        f.Clock.Advance(9);
        var s = f.Answer(0, two);
        Assert.True(s.answered);
        Assert.Equal(2, s.guesses.Length);
        // Answering again returns the snapshot unchanged.
        int revision = f.Room.Revision;
        f.Answer(0, f.Room.Answers("k0"));
        Assert.Equal(revision, f.Room.Revision);
        Assert.Equal(2, f.View(0).guesses.Length);
    }

    [Fact]
    public void Links_are_checked_for_pairs_targets_and_cards()
    {
        var f = new RoomFixture(members: 3);
        f.ToAnswering();
        var right = f.Room.Answers("k0");
        var own = f.ArtOf(0);
        var ownCreature = f.CreatureOf(0);
        // A decoy is a card on offer that belongs to none of the drawings member 0 has to link.
        var decoy = f.View(0).candidates.Select(c => c.id).First(id => right.All(g => g.creatureId != id));
        Guess G(string art, string creature) => new() { artId = art, creatureId = creature };
        // In order, the rows repeat a creature, repeat a drawing, link the sender's own drawing,
        // use the sender's own creature, name a card that was not dealt, and hold a null link. The
        // first link is right in each row, so the second causes the refusal.
        Guess?[][] bad =
        [
            [G(right[0].artId, right[0].creatureId), G(right[1].artId, right[0].creatureId)],
            [G(right[0].artId, right[0].creatureId), G(right[0].artId, right[1].creatureId)],
            [G(right[0].artId, right[0].creatureId), G(own, right[1].creatureId)],
            [G(right[0].artId, right[0].creatureId), G(right[1].artId, ownCreature)],
            [G(right[0].artId, right[0].creatureId), G(right[1].artId, "no-such-card")],
            [G(right[0].artId, right[0].creatureId), null],
        ];
        foreach (var links in bad)
            Assert.Equal("回答の組み合わせを確認してください。",
                Refusal(f, () => f.Act(0, "answer", new ActionRequest { guesses = links! })));
        // A link to an unknown drawing is dropped before counting.
        var s = f.Answer(0, [G("unknown", decoy), G(right[0].artId, decoy), G(right[1].artId, right[1].creatureId)]);
        // The dropped link used the same decoy as the next one, so the check for repeated
        // creatures must run after the dropping. Linking a drawing to a decoy is merely a wrong
        // guess and is accepted.
        Assert.Equal(2, s.guesses.Length);
    }

    [Fact]
    public void Answers_outside_the_answering_phase_are_refused()
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("今は回答できません。", Refusal(f, () => f.Answer(0, [])));
    }

    [Fact]
    public void Waiting_and_absent_members_may_only_ask_for_state_or_leave()
    {
        var f = new RoomFixture(members: 3);
        f.Start();
        f.Join("w", "W");
        Assert.Equal("操作が見つかりません。", Refusal(f, () => f.Room.Act("w", "answer", null)));
        Assert.Equal("操作が見つかりません。", Refusal(f, () => f.Room.Act("w", "skip", null)));
        Assert.True(f.Room.Act("w", "state", null)!.waiting);
        // k2 is away while the other two submit, so on its return it waits for the next round. Its
        // next is refused with a different text from the one W gets for answer and skip.
        f.Room.Disconnect("k2");
        f.Draw(0);
        f.Draw(1);
        f.Room.Reconnect("k2");
        Assert.Equal("次のラウンドまでお待ちください。", Refusal(f, () => f.Act(2, "next")));
        Assert.True(f.Act(2, "state").waiting);
        Assert.Null(f.Room.Act("w", "leave", null));
        Assert.False(f.Room.Has("w"));
    }

    /// <summary>
    /// Names are matched by case, so Start is unknown although start works. Skipping exists as a
    /// method of the room but not as an action a member can send.
    /// </summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("dance")]
    [InlineData("skip")]
    public void Unknown_actions_are_refused(string action)
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("操作が見つかりません。", Refusal(f, () => f.Act(0, action)));
    }

    [Fact]
    public void Unknown_senders_are_refused()
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("部屋への接続が切れました。タイトルから入り直してください。", Refusal(f, () => f.Room.Act("x", "state", null)));
        Assert.Equal("部屋への接続が切れました。タイトルから入り直してください。", Refusal(f, () => f.Room.Draw("x", RoomFixture.Png(), 3)));
    }

    [Fact]
    public void Next_outside_the_reveal_changes_nothing_but_announces_while_loaded_and_state_stay_quiet()
    {
        var f = new RoomFixture(members: 2);
        int heard = f.Announcements;
        var s = f.Act(0, "next");
        Assert.False(s.voted);
        // The call raises Changed once even though no vote is counted; loaded and state raise
        // nothing, so the count stays at heard + 1.
        Assert.Equal(heard + 1, f.Announcements);
        f.Act(0, "loaded");
        f.Act(0, "state");
        Assert.Equal(heard + 1, f.Announcements);
    }

    [Fact]
    public void Block_edits_the_senders_blocked_set_in_any_phase()
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("操作を送れませんでした。", Refusal(f, () => f.Act(0, "block", new ActionRequest { block = true })));
        f.Act(0, "block", new ActionRequest { playerId = "k1", block = true });
        // The block shows in PeerKeys, which leaves out k1 but still lists the sender; lifting it
        // brings k1 back.
        Assert.Equal(["k0"], f.Room.PeerKeys("k0"));
        f.Act(0, "block", new ActionRequest { playerId = "k1", block = false });
        Assert.Equal(["k0", "k1"], f.Room.PeerKeys("k0"));
    }

    [Fact]
    public void Draw_by_bytes_needs_a_drawing_of_the_round()
    {
        var f = new RoomFixture(members: 2);
        Assert.Equal("作品が見つかりません。", Refusal(f, () => f.Room.Draw("k0", RoomFixture.Png(), 3)));
        f.Start();
        Assert.Equal("512×512の作品を提出してください。", Refusal(f, () => f.Room.Draw("k0", null, 3)));
        Assert.True(f.Room.Draw("k0", RoomFixture.Png(), 3).submitted);
        // W joins during the round and has no drawing in it, so the refusal is the same as in the
        // lobby before any deal.
        f.Join("w", "W");
        Assert.Equal("作品が見つかりません。", Refusal(f, () => f.Room.Draw("w", RoomFixture.Png(), 3)));
    }

    [Fact]
    public void A_checked_image_is_stored_as_it_is()
    {
        var f = new RoomFixture(members: 2);
        f.Start();
        Assert.Equal("512×512の作品を提出してください。", Refusal(f, () => f.Room.DrawChecked("k0", null, 3)));
        var bytes = RoomFixture.Png();
        Assert.True(f.Room.DrawChecked("k0", PngArtwork.Check(bytes), 3).submitted);
        // The room keeps the caller's own array, not a copy, so changing bytes after the call
        // would change the stored picture.
        Assert.Same(bytes, f.Room.Image("k0", f.ArtOf(0)));
    }
}
