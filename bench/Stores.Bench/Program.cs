using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Inkmire.Bench;

// The costs of the player's stores: listing 500 saved artworks with an empty and with a filled
// listing cache (BenchmarkDotNet, in-process with short runs), then what a draft save costs the
// main thread while its worker encodes and writes:
//   dotnet run --project bench/Stores.Bench -c Release
var config = ManualConfig.CreateMinimumViable()
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddJob(Job.Default
        .WithToolchain(InProcessNoEmitToolchain.Instance)
        .WithWarmupCount(2)
        .WithIterationCount(6)
        .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(200)));
BenchmarkRunner.Run<ListBench>(config, args);
DraftFigures.Run();
