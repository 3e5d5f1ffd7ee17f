using Inkmire.Engine;

namespace Inkmire.Scenes.Bench;

/// <summary>
/// With "--hitches": "--stacks-apart" blends a run of copies of one draw one by one, as before the
/// window's one pass for them (to time the one pass in the same build); the run says how many frames
/// drew such a run in one pass.
/// </summary>
static class StackedRuns
{
    public static void Apply(RaylibHost host, string[] args)
    {
        if (args.Contains("--stacks-apart")) host.StackedRunsInOne = false;
    }

    public static void Report(RaylibHost host, string[] args) =>
        Console.WriteLine($"runs of copies drawn in one pass: {host.StackedRunsDrawn}{(host.StackedRunsInOne ? "" : " (--stacks-apart)")}");
}
