/*
 * Deals the creatures of each round and measures what each player has collected. BeginRound ranks
 * the players by Progress, runs Deal on each suitable genre, keeps the result that Better prefers,
 * and falls back to the whole catalogue when no genre works. Only then does it write the new
 * round's state, so a refused deal leaves round and phase as they were. The sets dealt, usedGenres
 * and usedOrders carry over between rounds to limit repeats and are cleared when a match begins.
 */
using System.Globalization;

namespace Inkmire.Core;

public sealed partial class RoomHost
{
    const string NotEnoughCreatures = "出題できる神話生物が足りません。";

    /// <summary>The drawn key of one description of a creature: its id, "/" and the variant index.</summary>
    public static string DrawnKey(string id, int variant) => id + "/" + variant.ToString(CultureInfo.InvariantCulture);

    bool CanDeal(int seats) => entries.Length >= seats + 2;

    public static int PickVariant(DrawPrompt e) => dice.Next(e.Variants);

    /// <summary>The first description the player has not drawn yet, else any.</summary>
    public static int NextVariant(Player player, DrawPrompt e)
    {
        // With three variants, of which 0 and 2 are drawn, this returns 1.
        for (int v = 0; v < e.Variants; v++)
            if (!player.drawn.Contains(DrawnKey(e.id, v))) return v;
        return PickVariant(e);
    }

    public static bool MayDrawAncestor(Player p) => p.drawn.Contains(AncestorCall);

    /// <summary>The player's collection progress over this room's catalogue.</summary>
    public Collection Progress(Player player)
    {
        var c = new Collection();
        // entries and entryKeys run in parallel. For two creatures of three variants each, with
        // one description drawn in all, creatures is 1, texts is 2 + 3 = 5, left is 6 and
        // collected is 1.
        for (int i = 0; i < entries.Length; i++)
        {
            int count = 0;
            foreach (var key in entryKeys[i])
                if (player.drawn.Contains(key)) count++;
            c.kinds[entries[i].id] = count;
            if (count == 0) c.creatures++;
            c.texts += entryKeys[i].Length - count;
        }
        c.left = c.creatures + c.texts;
        c.collected = entries.Length - c.creatures;
        return c;
    }

    /// <summary>0: nothing of the creature drawn; 1: some descriptions; 2: all of them.</summary>
    public static int Tier(Collection c, DrawPrompt e)
    {
        if (!c.kinds.TryGetValue(e.id, out int count) || count == 0) return 0;
        return count >= e.Variants ? 2 : 1;
    }

    /// <summary>True when, at the first index where they differ, <paramref name="a"/> is smaller.</summary>
    public static bool Better(int[] a, int[] b)
    {
        // The earliest index decides: [0, 1, 3] beats [0, 2, 0]. Equal arrays give false, and b
        // must be at least as long as a.
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return a[i] < b[i];
        return false;
    }

    /// <summary>A uniformly shuffled copy, drawn from the rooms' shared generator.</summary>
    public static List<T> Shuffled<T>(IEnumerable<T> items)
    {
        var list = items.ToList();
        // j may equal k - 1, which leaves an item in place; without that case the shuffle would
        // not be uniform.
        for (int k = list.Count; k >= 2; k--)
        {
            int j = dice.Next(k);
            (list[k - 1], list[j]) = (list[j], list[k - 1]);
        }
        return list;
    }

    /// <summary>
    /// Starts the next round: picks a genre, deals one creature per player and two decoys serving each
    /// player's collection, chooses the order and starts the drawing countdown.
    /// </summary>
    internal void BeginRound()
    {
        int need = players.Count + 2;
        Fail(entries.Length >= need, NotEnoughCreatures);
        if (round == 0)
        {
            dealt.Clear();
            usedGenres.Clear();
        }
        int next = round + 1;

        var byGenre = new Dictionary<string, List<DrawPrompt>>();
        foreach (var e in entries)
        {
            // A creature without a genre can be dealt only by the whole-catalogue fallback below.
            if (e.genre.Length == 0) continue;
            if (!byGenre.TryGetValue(e.genre, out var group)) byGenre[e.genre] = group = [];
            group.Add(e);
        }
        int Undealt(List<DrawPrompt> g) => g.Count(e => !dealt.Contains(e.id));
        // The demands loosen in three steps: an unused genre with enough undealt creatures, then a
        // used one, then any genre that is large enough even with repeats.
        var genres = byGenre.Keys.Where(g => !usedGenres.Contains(g) && Undealt(byGenre[g]) >= need).ToList();
        if (genres.Count == 0) genres = byGenre.Keys.Where(g => Undealt(byGenre[g]) >= need).ToList();
        if (genres.Count == 0) genres = byGenre.Keys.Where(g => byGenre[g].Count >= need).ToList();

        var progress = players.Select(Progress).ToList();
        // Players with nothing left to collect are not ranked. Those with the fewest undrawn
        // creatures go first, as fewer cards can help them; the sort is stable, so the shuffle
        // settles ties.
        var ranked = Shuffled(Enumerable.Range(0, players.Count).Where(s => progress[s].left > 0))
            .OrderBy(s => progress[s].creatures).ThenBy(s => progress[s].texts).ToList();

        string roundGenre = "";
        List<DrawPrompt>? pool = null;
        int[]? best = null;
        var ancestor = entries.FirstOrDefault(e => e.id == AncestorId);
        // In the first round only, the ancestor goes to the permitted player who has not drawn it
        // and has collected the most. If that deal succeeds, genres is emptied so the loop below
        // cannot replace it; otherwise dealing goes on as usual.
        if (next == 1 && ancestor is not null && ancestor.genre.Length > 0)
        {
            int heir = -1;
            foreach (var s in Shuffled(Enumerable.Range(0, players.Count)))
                if (MayDrawAncestor(players[s]) && Tier(progress[s], ancestor) == 0
                    && (heir < 0 || progress[s].collected > progress[heir].collected))
                    heir = s;
            if (heir >= 0 && Deal(byGenre[ancestor.genre], need, progress, ranked, heir) is ({ } picks, _))
            {
                pool = picks;
                roundGenre = ancestor.genre;
                genres.Clear();
            }
        }
        foreach (var g in Shuffled(genres))
        {
            var (picks, tiers) = Deal(byGenre[g], need, progress, ranked, -1);
            if (picks is null || tiers is null) continue;
            if (pool is null || Better(tiers, best!))
            {
                pool = picks;
                best = tiers;
                roundGenre = g;
            }
        }
        if (pool is null)
        {
            (pool, _) = Deal(entries.ToList(), need, progress, ranked, -1);
            // Only an ancestor left for a player who may not draw it can end here; refuse untouched.
            Fail(pool is not null, NotEnoughCreatures);
        }

        round = next;
        phase = "drawing";
        reason = "";
        genre = roundGenre;
        if (genre.Length > 0) usedGenres.Add(genre);
        var picked = new List<DrawPrompt>(need);
        // The first picks line up with the seats and get a description new to that player where
        // one is left; the last two are decoys with a random one.
        for (int i = 0; i < pool!.Count; i++)
            picked.Add(i < players.Count ? pool[i].Pick(NextVariant(players[i], pool[i])) : pool[i].Pick(PickVariant(pool[i])));
        arts = Shuffled(players.Select((p, i) => new Art
        {
            id = Id(),
            author = p.id,
            authorKey = p.key,
            authorName = p.name,
            authorSteamId = p.steamId,
            creature = picked[i],
        }));
        // Shuffled apart from arts, so a card's position says nothing about which drawing it
        // belongs to.
        candidates = Shuffled(picked);
        foreach (var e in picked) dealt.Add(e.id);

        if (round == 1) usedOrders.Clear();
        order = "";
        if (difficulty == "hard" && orderRounds.Contains(round))
        {
            string[] choices = mode == "shapes" ? ["mono", "ink", "colorful", "shape"] : ["mono", "ink", "colorful"];
            // Draws again until an order not yet used in this match comes up, so an unused one
            // must remain. "shape" is replaced first, which makes each shape order count
            // separately.
            do
            {
                order = choices[dice.Next(choices.Length)];
                if (order == "shape") order = ShapeOrders[dice.Next(ShapeOrders.Length)];
            } while (usedOrders.Contains(order));
            usedOrders.Add(order);
        }
        Count(Lead(random, round, order) + duration);
        foreach (var p in players)
        {
            p.delta = 0;
            p.absent = p.submitted = p.loaded = p.answered = p.answerSubmitted = p.next = false;
            p.guesses = [];
        }
    }

    /// <summary>
    /// Deals <paramref name="need"/> creatures from a source: a matching that gives ranked seats creatures
    /// of the best tier they can have without taking one from a seat served earlier, then leftovers.
    /// </summary>
    internal (List<DrawPrompt>? picks, int[]? tiers) Deal(List<DrawPrompt> source, int need, List<Collection> progress,
        List<int> ranked, int heir)
    {
        var fresh = Shuffled(source.Where(e => !dealt.Contains(e.id)));
        // owner maps a card to its seat and given maps a seat to its card; the two must change
        // together. cap is the worst tier a seat accepts, and -1 means none.
        var owner = new int[fresh.Count];
        var given = new int[players.Count];
        var cap = new int[players.Count];
        Array.Fill(owner, -1);
        Array.Fill(given, -1);
        Array.Fill(cap, -1);
        int locked = -1;
        if (heir != -1)
        {
            locked = fresh.FindIndex(e => e.id == AncestorId);
            if (locked < 0) return (null, null);
            owner[locked] = heir;
            given[heir] = locked;
        }
        bool Allowed(int p, DrawPrompt e) => e.id != AncestorId || MayDrawAncestor(players[p]);
        // Finds an augmenting path: the seat takes a free card, or one whose owner can move to
        // another within its own cap. If A holds card 0 but could use card 1, and B can use only
        // card 0, A moves and B is served. visited keeps the search from circling.
        bool Augment(int p, bool[] visited)
        {
            for (int c = 0; c < fresh.Count; c++)
            {
                if (visited[c] || c == locked || !Allowed(p, fresh[c]) || Tier(progress[p], fresh[c]) > cap[p]) continue;
                visited[c] = true;
                if (owner[c] == -1 || Augment(owner[c], visited))
                {
                    owner[c] = p;
                    given[p] = c;
                    return true;
                }
            }
            return false;
        }
        // The first pass hands out only creatures new to the player, the second also those partly
        // drawn. A seat served in the first pass keeps cap 0, so later moves cannot worsen its
        // tier.
        for (int pass = 0; pass <= 1; pass++)
            foreach (var p in ranked)
            {
                if (given[p] != -1) continue;
                cap[p] = pass;
                if (!Augment(p, new bool[fresh.Count])) cap[p] = -1;
            }

        var rest = new List<DrawPrompt>();
        for (int c = 0; c < fresh.Count; c++) if (owner[c] == -1) rest.Add(fresh[c]);
        // Creatures already dealt in this match go last, so they are used only when the fresh ones
        // run out.
        rest.AddRange(Shuffled(source.Where(e => dealt.Contains(e.id))));
        var picks = new List<DrawPrompt?>(need);
        for (int s = 0; s < players.Count; s++)
        {
            if (given[s] != -1)
            {
                picks.Add(fresh[given[s]]);
                continue;
            }
            int at = rest.FindIndex(e => Allowed(s, e));
            // The null keeps picks aligned with the seats; the deal is refused further down.
            picks.Add(at < 0 ? null : rest[at]);
            if (at >= 0) rest.RemoveAt(at);
        }
        // Decoys skip the Allowed check because nobody draws them.
        while (picks.Count < need)
        {
            if (rest.Count == 0) return (null, null);
            picks.Add(rest[0]);
            rest.RemoveAt(0);
        }
        if (picks.Any(e => e is null)) return (null, null);
        // Listed in ranked order so that Better weighs the seats served first; 3 marks a seat
        // without a matched card, worse than any real tier.
        var tiers = ranked.Select(p => given[p] != -1 ? Tier(progress[p], fresh[given[p]]) : 3).ToArray();
        return (picks.Select(e => e!).ToList(), tiers);
    }
}
