// Plays whole matches against in-process rooms with simulated members, driving them only through
// Act, Sweep and Skip on a simulated clock. Prints every phase change and each match's final scores.
//
//   dotnet run --project tools/RoomSim -c Release -- [--players N] [--seed S] [--count C] [--random] [--quiet]
using Inkmire.Core;
using Inkmire.Tools.RoomSim;

int players = 4, seed = 1, count = 1;
bool randomRooms = false, quiet = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--players": players = int.Parse(args[++i]); break;
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--count": count = int.Parse(args[++i]); break;
        case "--random": randomRooms = true; break;
        case "--quiet": quiet = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
if (players is < 2 or > RoomHost.MaxPlayers)
{
    Console.Error.WriteLine($"--players must be 2 to {RoomHost.MaxPlayers}");
    return 2;
}

var resources = Resources.Find();
NameRules.Configure(resources.Blocklist);
Console.WriteLine($"{resources.Catalogue.Length} creatures from {resources.Source}; {count} matches of {players}, seed {seed}");

RoomHost.SeedDice(seed);
var total = new SimTotals();
var started = DateTime.UtcNow;
for (int m = 0; m < count; m++)
{
    var match = new SimMatch(resources.Catalogue, players, randomRooms || m % 3 == 2, new Random(seed * 7919 + m), quiet);
    match.Play(m + 1);
    total.Add(match);
}
Console.WriteLine($"{count} matches in {(DateTime.UtcNow - started).TotalSeconds:0.0} s: {total}");
return 0;
