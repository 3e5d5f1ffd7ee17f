using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Inkmire.Bench;

// Laying out and drawing a 2,000-character Japanese page with a cold and a warm glyph atlas
// (BenchmarkDotNet in-process, short runs), then the same page in the window backend:
//   xvfb-run -a dotnet run --project bench/Text.Bench -c Release
var config = ManualConfig.CreateMinimumViable()
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddJob(Job.Default
        .WithToolchain(InProcessNoEmitToolchain.Instance)
        .WithWarmupCount(2)
        .WithIterationCount(8)
        .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(150)));
BenchmarkRunner.Run<PageLayoutBench>(config, args);
DrawFigures.Run();
