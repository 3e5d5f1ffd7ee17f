/*
 * Adds up finished matches' figures one Add at a time into public counters, which ToString prints
 * as a single summary line.
 */
namespace Inkmire.Tools.RoomSim;

/// <summary>What all matches of a run came to.</summary>
public sealed class SimTotals
{
    public int Finished, Abandoned, Closed, Rounds, Refusals, Actions;

    public void Add(SimMatch m)
    {
        Rounds += m.Rounds;
        Refusals += m.Refusals;
        Actions += m.Actions;
        switch (m.Outcome)
        {
            case "finished": Finished++; break;
            case "abandoned": Abandoned++; break;
            // Any outcome other than the two named strings lands here, so the three outcome counts
            // sum to the matches added.
            default: Closed++; break;
        }
    }

    public override string ToString() =>
        $"{Finished} finished, {Abandoned} abandoned, {Closed} closed otherwise; {Rounds} rounds, {Actions} actions, {Refusals} refused";
}
