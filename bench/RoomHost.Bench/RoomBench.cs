using BenchmarkDotNet.Attributes;
using Inkmire.Core;

namespace Inkmire.Bench;

/// <summary>
/// A full room of 8 on a catalogue of 200 creatures: the round start (dealing included; target under
/// 1 ms) and the snapshots of all 8 members with 8 drawings while answering and in the reveal.
/// </summary>
public class RoomBench
{
    RoomHost dealing = null!, answering = null!, reveal = null!;
    readonly List<string> keys = [];

    [GlobalSetup]
    public void Setup()
    {
        NameRules.Configure(new NameRules.Blocklist { anywhere = [], start = [], whole = [] });
        RoomHost.SeedDice(7);
        var catalogue = Enumerable.Range(0, 200).Select(i => new DrawPrompt
        {
            id = $"c{i:000}", name = $"Creature {i}", text = "t", kind = "存在", genre = $"g{i % 8}", texts = ["a", "b", "c"],
        }).ToArray();
        for (int i = 0; i < 8; i++) keys.Add("k" + i);
        var random = new Random(3);
        RoomHost Room()
        {
            double now = 0;
            var room = new RoomHost(catalogue, keys[0], "P0", "ja", false, "BENCH1", () => now);
            for (int i = 1; i < 8; i++) room.Join(keys[i], "P" + i, "ja");
            // Collections part-way filled, so the matching has tiers to weigh.
            for (int i = 0; i < 8; i++)
            {
                var drawn = catalogue.Where(_ => random.Next(3) == 0)
                    .Select(e => RoomHost.DrawnKey(e.id, random.Next(3))).ToHashSet();
                room.ConfigurePeer(keys[i], "", null, drawn, true);
            }
            return room;
        }
        dealing = Room();
        dealing.Act(keys[0], "start", null);
        answering = Room();
        answering.Act(keys[0], "start", null);
        while (answering.Phase == "drawing") answering.Skip();
        reveal = Room();
        reveal.Act(keys[0], "start", null);
        while (reveal.Phase == "drawing") reveal.Skip();
        foreach (var key in keys) reveal.Act(key, "answer", new ActionRequest { guesses = reveal.Answers(key) });
    }

    /// <summary>Back to the lobby, then the first round of a match: the deal with the most to weigh.</summary>
    [Benchmark]
    public void BeginRound()
    {
        dealing.ToLobby("");
        dealing.BeginRound();
    }

    [Benchmark]
    public int ViewAnswering()
    {
        int n = 0;
        foreach (var key in keys) n += answering.View(key).arts.Length;
        return n;
    }

    [Benchmark]
    public int ViewReveal()
    {
        int n = 0;
        foreach (var key in keys) n += reveal.View(key).arts.Length;
        return n;
    }
}
