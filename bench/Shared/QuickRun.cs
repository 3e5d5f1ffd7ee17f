using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;

namespace Inkmire.Bench;

/// <summary>
/// Runs benchmarks in process with short runs and the memory diagnoser, so that each bench program
/// prints its figures in well under a minute.
/// </summary>
public static class QuickRun
{
    public static Summary[] Run(Type[] benchmarks, string[] args, int warmups = 2, int iterations = 6, int iterationMilliseconds = 200)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddJob(Job.Default
                .WithToolchain(InProcessNoEmitToolchain.Instance)
                .WithWarmupCount(warmups)
                .WithIterationCount(iterations)
                .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(iterationMilliseconds)));
        return BenchmarkRunner.Run(benchmarks, config, args);
    }
}
