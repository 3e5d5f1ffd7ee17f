namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>Scores the round's links, raises madness, decides adoption and opens the reveal.</summary>
    internal void Score()
    {
        foreach (var p in players)
            foreach (var g in p.guesses)
            {
                var a = ArtById(g.artId);
                if (a is null || a.creature.id != g.creatureId) continue;
                p.delta++;
                if (!a.disqualified && players.FirstOrDefault(q => q.id == a.author) is { } author) author.delta++;
            }
        foreach (var p in players) p.total += p.delta;
        int present = players.Count(p => !p.absent);
        foreach (var p in players)
        {
            if (p.absent) continue;
            bool drew = ArtOf(p) is not null;
            p.earned += p.delta;
            p.possible += arts.Count(a => a.author != p.id) + (drew ? present - 1 : 0);
            p.counted++;
            p.madness = Math.Max(p.madness, Madness(p.earned, p.possible, p.counted));
        }
        foreach (var a in arts)
        {
            a.correct = players.Count(p => p.guesses.Any(g => g.artId == a.id && g.creatureId == a.creature.id));
            a.adopted = Adopted(a, a.correct);
        }
        phase = "reveal";
        Await(RevealSeconds);
        if (waitAll)
        {
            deadline = double.PositiveInfinity;
            limit = 1;
        }
    }

    /// <summary>
    /// A player's madness level 0 to 3: how many steps the points earned reach against what a whole match
    /// would offer at the rounds' average. Single precision, in this order, so levels match every client.
    /// </summary>
    public static int Madness(int earned, int possible, int rounds)
    {
        if (possible <= 0 || rounds <= 0) return 0;
        float average = (float)possible / rounds;
        float share = earned / (average * Rounds);
        int level = 0;
        foreach (var step in MadnessSteps) if (share >= step) level++;
        return level;
    }

    /// <summary>Adopted when not disqualified and at least half of the other players who sent answers linked it.</summary>
    internal bool Adopted(Art art, int correct)
    {
        int answering = players.Count(p => p.id != art.author && !p.absent && p.answerSubmitted);
        return answering > 0 && !art.disqualified && 2 * correct >= answering;
    }
}
