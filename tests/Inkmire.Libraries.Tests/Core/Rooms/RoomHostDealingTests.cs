/*
 * Checks how RoomHost deals creatures, descriptions, genres and orders, and how what a player has
 * already drawn steers the choice. Deals are random, so the tests seed the shared generator
 * through Room, repeat over many seeds and assert what must hold for each one. Seeding must come
 * before the room is built and started, as both may draw from the generator. All prepares the
 * drawn keys of a player's history, Dealt reads a deal while the round is drawn, and the fixture's
 * helpers move the room from round to round.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Rooms;

[Collection(RoomDice.Collection)]
public class RoomHostDealingTests
{
    /// <summary>
    /// The seeds are fixed numbers, so a failing deal comes back on the next run.
    /// </summary>
    const int Seeds = 60;

    /// <summary>
    /// Some rooms here are built without a RoomFixture, whose constructor would otherwise install
    /// the blocklist.
    /// </summary>
    public RoomHostDealingTests() => RoomFixture.UseNames();

    /// <summary>
    /// Lists a key for each description of the matching entries, which makes a player who gets this
    /// set count them as complete.
    /// </summary>
    static HashSet<string> All(IEnumerable<DrawPrompt> entries, Func<DrawPrompt, bool> which) =>
        entries.Where(which).SelectMany(e => Enumerable.Range(0, e.Variants).Select(v => RoomHost.DrawnKey(e.id, v))).ToHashSet();

    /// <summary>
    /// The sets go to the seats in order: a null, or a seat beyond the last set, leaves that player
    /// without a history. More sets than members would run past Keys.
    /// </summary>
    static RoomFixture Room(int seed, int members, DrawPrompt[] entries, params HashSet<string>?[] drawn)
    {
        RoomHost.SeedDice(seed);
        var f = new RoomFixture(members, entries: entries);
        for (int i = 0; i < drawn.Length; i++)
            if (drawn[i] is { } set) f.Room.ConfigurePeer(f.Keys[i], null, null, set, true);
        return f;
    }

    static void NextRound(RoomFixture f)
    {
        f.SkipToAnswering();
        f.AnswerAllCorrectly();
        f.Room.Skip();
    }

    /// <summary>
    /// The prompt is read from the member's own view, so this is used during the drawing. Once the
    /// answering has begun the tests turn to CreatureOf, which looks the creature up in a
    /// neighbour's answers.
    /// </summary>
    static string Dealt(RoomFixture f, int member) => f.View(member).prompt!.id;

    [Fact]
    public void Drawn_keys_are_id_slash_variant()
    {
        Assert.Equal("ent_abdul_alhazred/0", RoomHost.DrawnKey(RoomHost.AncestorId, 0));
        Assert.Equal("c01/12", RoomHost.DrawnKey("c01", 12));
    }

    /// <summary>
    /// The smaller number wins at the first difference: 1 beats 2 in the second place, and the 3
    /// against 0 behind it no longer matters. Equal arrays are not better, so the comparison is
    /// strict.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, new[] { 0, 2, 0 }, true)]
    [InlineData(new[] { 0, 2, 0 }, new[] { 0, 1, 3 }, false)]
    [InlineData(new[] { 1, 1 }, new[] { 1, 1 }, false)]
    public void Better_compares_at_the_first_difference(int[] a, int[] b, bool better) =>
        Assert.Equal(better, RoomHost.Better(a, b));

    [Fact]
    public void Shuffled_keeps_every_item_and_reaches_every_order()
    {
        var orders = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var s = RoomHost.Shuffled([1, 2, 3]);
            Assert.Equal([1, 2, 3], s.Order());
            orders.Add(string.Join(",", s));
        }
        // Three items have 3 * 2 * 1 = 6 orders; with an even shuffle, 200 tries miss one of them
        // with a chance of about 1 in 10^15.
        Assert.Equal(6, orders.Count);
        Assert.Empty(RoomHost.Shuffled(Array.Empty<int>()));
    }

    [Fact]
    public void Progress_and_tiers_follow_the_drawn_keys()
    {
        var entries = RoomFixture.Catalogue(3, variants: 2);
        var f = new RoomFixture(members: 1, entries: entries);
        var p = f.Room.Auth("k0");
        p.drawn = ["c00/0", "c00/1", "c01/1", "other/0"];
        var c = f.Room.Progress(p);
        Assert.Equal((1, 3, 4, 2), (c.creatures, c.texts, c.left, c.collected));
        // c00 has both descriptions and is in tier 2, c01 has one of two and is in tier 1, c02 has
        // none and is in tier 0. A creature outside the catalogue counts as tier 0 too.
        Assert.Equal([2, 1, 0], entries.Select(e => RoomHost.Tier(c, e)));
        Assert.Equal(0, RoomHost.Tier(c, RoomFixture.Creature("unknown", "")));
        // c01/1 is drawn, so variant 0 is the one missing. c00 is complete, and any of its
        // variants may come.
        Assert.Equal(0, RoomHost.NextVariant(p, entries[1]));
        Assert.InRange(RoomHost.NextVariant(p, entries[0]), 0, 1);
    }

    [Fact]
    public void Fresh_players_get_fresh_creatures_of_one_genre_with_its_decoys()
    {
        var entries = RoomFixture.Catalogue(30, genres: 3);
        for (int seed = 0; seed < Seeds; seed++)
        {
            var f = Room(seed, 4, entries);
            f.Start();
            var genre = f.View(0).genre;
            Assert.Matches("^g[012]$", genre);
            f.SkipToAnswering();
            var cards = f.View(0).candidates.Select(c => c.id).Append(f.CreatureOf(0)).ToList();
            // Four players and two decoys make six cards. A member's candidates leave out the own
            // creature, so it is appended before counting.
            Assert.Equal(6, cards.Distinct().Count());
            Assert.All(cards, id => Assert.Equal(genre, entries.Single(e => e.id == id).genre));
        }
    }

    [Fact]
    public void Within_a_match_neither_creatures_nor_genres_repeat_while_fresh_ones_remain()
    {
        var entries = RoomFixture.Catalogue(60, genres: 5);
        for (int seed = 0; seed < 20; seed++)
        {
            var f = Room(seed, 3, entries);
            f.Start();
            var creatures = new List<string>();
            var genres = new List<string>();
            for (int r = 1; r <= 5; r++)
            {
                genres.Add(f.View(0).genre);
                f.SkipToAnswering();
                creatures.AddRange(f.View(0).candidates.Select(c => c.id).Append(f.CreatureOf(0)));
                f.AnswerAllCorrectly();
                f.Room.Skip();
            }
            // Three players and two decoys use 5 cards a round, 25 in five rounds. Each genre has
            // 60 / 5 = 12 creatures, so there is no shortage that would force a repeat.
            Assert.Equal(25, creatures.Distinct().Count());
            Assert.Equal(5, genres.Distinct().Count());
        }
    }

    [Fact]
    public void A_catalogue_of_exactly_players_plus_two_deals_all_of_it_every_round()
    {
        var entries = RoomFixture.Catalogue(5, genres: 0);
        var f = Room(1, 3, entries);
        f.Start();
        for (int r = 1; r <= 3; r++)
        {
            f.SkipToAnswering();
            var cards = f.View(0).candidates.Select(c => c.id).Append(f.CreatureOf(0));
            // All five cards are needed each round, so from the second round on the rule against
            // repeats has to give way instead of blocking the deal.
            Assert.Equal(entries.Select(e => e.id), cards.Order());
            Assert.Equal("", f.View(0).genre);
            f.AnswerAllCorrectly();
            f.Room.Skip();
        }
    }

    [Fact]
    public void A_player_who_has_everything_still_gets_a_creature()
    {
        var entries = RoomFixture.Catalogue(8, genres: 1, variants: 3);
        for (int seed = 0; seed < Seeds; seed++)
        {
            var f = Room(seed, 2, entries, All(entries, _ => true));
            f.Start();
            Assert.Contains(f.View(0).prompt!.id, entries.Select(e => e.id));
            // Member 1 has no history and therefore starts with the first description, whatever
            // member 0 has collected.
            Assert.EndsWith(" text 0", f.View(1).prompt!.text);
        }
    }

    [Fact]
    public void A_creature_with_a_missing_description_comes_before_a_complete_one_with_its_lowest_missing_variant()
    {
        var entries = RoomFixture.Catalogue(6, genres: 1, variants: 3);
        var drawn = All(entries, e => e.id is not ("c04" or "c05"));
        // c04 now lacks variants 1 and 2, and c05 lacks only 1, so the lowest missing variant is 1
        // whichever of them is dealt.
        drawn.UnionWith(["c04/0", "c05/0", "c05/2"]);
        for (int seed = 0; seed < Seeds; seed++)
        {
            var f = Room(seed, 2, entries, drawn);
            f.Start();
            var prompt = f.View(0).prompt!;
            Assert.Contains(prompt.id, new[] { "c04", "c05" });
            Assert.Equal(prompt.id + " text 1", prompt.text);
        }
    }

    [Fact]
    public void A_seat_served_first_may_be_moved_within_its_tier_so_a_later_seat_is_served_too()
    {
        // Seat 0 lacks c00 and c05 of the genre; seat 1 lacks c00 only there (its other gap has no genre).
        var entries = RoomFixture.Catalogue(6, genres: 1, variants: 1).Append(RoomFixture.Creature("z", "", 1)).ToArray();
        var a = All(entries, e => e.id is not ("c00" or "c05"));
        var b = All(entries, e => e.id is not ("c00" or "z"));
        for (int seed = 0; seed < Seeds; seed++)
        {
            var f = Room(seed, 2, entries, a, b);
            f.Start();
            // If seat 0 kept c00, seat 1 would get a creature it already has. Moving seat 0 to c05
            // costs it nothing, as both are new to it.
            Assert.Equal(("c05", "c00"), (Dealt(f, 0), Dealt(f, 1)));
        }
    }

    [Fact]
    public void The_ancestor_goes_only_to_players_the_story_sends_and_in_round_one_to_the_most_collected()
    {
        // Genre g0 holds c00, c02, c04, c06 and the ancestor, exactly the five cards that three
        // players and two decoys need.
        var entries = RoomFixture.Catalogue(7, genres: 2, variants: 1)
            .Append(RoomFixture.Creature(RoomHost.AncestorId, "g0", 1)).ToArray();
        var someCollected = new HashSet<string> { RoomHost.AncestorCall, "c01/0" };
        var moreCollected = new HashSet<string> { RoomHost.AncestorCall, "c01/0", "c02/0", "c03/0" };
        bool sawDecoy = false;
        for (int seed = 0; seed < Seeds; seed++)
        {
            // Each room gets copies, because a room may add keys to the set it is given and would
            // carry them into the next seed. Seats 1 and 2 both hold the call, but seat 2 has
            // collected three creatures against one.
            var f = Room(seed, 3, entries, null, [.. someCollected], [.. moreCollected]);
            f.Start();
            Assert.Equal(RoomHost.AncestorId, Dealt(f, 2));
            Assert.Equal("g0", f.View(0).genre);
            var g = Room(seed, 3, entries);
            for (int r = 1; r <= 5; r++)
            {
                if (g.Room.Phase == "lobby") g.Start();
                Assert.All(Enumerable.Range(0, 3), m => Assert.NotEqual(RoomHost.AncestorId, Dealt(g, m)));
                g.SkipToAnswering();
                // Without the call nobody is dealt the ancestor, yet it may still lie among the
                // cards as a decoy. One sighting over all seeds is enough.
                sawDecoy |= g.View(0).candidates.Any(c => c.id == RoomHost.AncestorId);
                g.AnswerAllCorrectly();
                g.Room.Skip();
            }
        }
        Assert.True(sawDecoy);
    }

    [Fact]
    public void Orders_come_only_in_hard_rooms_from_round_two_never_twice_in_a_match()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < Seeds; seed++)
        {
            var f = Room(seed, 2, RoomFixture.Catalogue(40));
            f.Act(0, "settings", new ActionRequest { mode = seed % 2 == 0 ? "shapes" : "oil", difficulty = "hard", duration = 30 });
            f.Start();
            var orders = new List<string>();
            for (int r = 1; r <= 5; r++)
            {
                var s = f.View(0);
                if (r == 1) Assert.Equal("", s.order);
                // The limit is the 30 seconds of drawing plus a lead worked out from the round and
                // its order.
                Assert.Equal(RoomHost.Lead(false, r, s.order) + 30, s.limit);
                if (s.order.Length > 0) orders.Add(s.order);
                f.NextRound();
            }
            Assert.InRange(orders.Count, 1, 2);
            Assert.Equal(orders.Count, orders.Distinct().Count());
            foreach (var o in orders)
            {
                // Even seeds play shapes, where the ShapeOrders are allowed as well; oil rooms may
                // only get the three common ones.
                Assert.Contains(o, seed % 2 == 0 ? ["mono", "ink", "colorful", .. RoomHost.ShapeOrders] : new[] { "mono", "ink", "colorful" });
                seen.Add(o);
            }
        }
        Assert.Contains(seen, o => RoomHost.ShapeOrders.Contains(o));
        Assert.DoesNotContain("shape", seen);

        var normal = Room(0, 2, RoomFixture.Catalogue(40));
        normal.Start();
        for (int r = 1; r <= 5; r++)
        {
            Assert.Equal("", normal.View(0).order);
            normal.NextRound();
        }
    }

    [Fact]
    public void A_random_room_picks_its_mode_and_plays_hard_with_sixty_seconds()
    {
        var modes = new HashSet<string>();
        for (int seed = 0; seed < 30; seed++)
        {
            var f = Room(seed, 1, RoomFixture.Catalogue(20));
            // The fixture lends only its clock, and Room seeds the generator; the room under test
            // is r.
            var r = new RoomHost(RoomFixture.Catalogue(20), "a", "A", "ja", true, "R", f.Clock.Read);
            r.Join("b", "B", "ja");
            f.Clock.Advance(30.01);
            // View catches up with the clock by itself, so 30.01 seconds after the second member
            // came the match is already running. The limit of 79 is 60 seconds of drawing and a
            // lead of 19.
            var s = r.View("a");
            Assert.Equal(("drawing", "hard", 60, 79f), (s.phase, s.difficulty, s.duration, s.limit));
            modes.Add(s.mode);
        }
        Assert.Equal(["oil", "shapes"], modes.Order());
    }

    [Fact]
    public void A_seeded_generator_replays_codes_and_deals()
    {
        string Play()
        {
            RoomHost.SeedDice(42);
            var f = new RoomFixture(members: 3, entries: RoomFixture.Catalogue(30, genres: 3));
            // This room is given no code and draws one before f deals. Both plays must draw in the
            // same order, or the same seed would give other results.
            var room = new RoomHost(RoomFixture.Catalogue(6), "a", "A", "ja", false);
            f.Start();
            return room.Code + string.Join(",", Enumerable.Range(0, 3).Select(m => Dealt(f, m)));
        }
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void The_shared_generator_survives_rooms_dealing_on_many_threads()
    {
        var entries = RoomFixture.Catalogue(40, genres: 4);
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            for (int k = 0; k < 200; k++) RoomHost.Shuffled(entries);
        });
        // A generator corrupted by unguarded use degenerates into returning the same value.
        var codes = Enumerable.Range(0, 20).Select(_ => new RoomHost(entries, "a", "A", "ja", false).Code).ToHashSet();
        // A stuck generator would repeat one code; asking for more than 15 of 20 leaves room for a
        // chance collision.
        Assert.True(codes.Count > 15);
    }
}
