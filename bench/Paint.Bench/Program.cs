using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Inkmire.Bench;

// The costs of the paint surface: drag events, the paper composite, a checkpoint, export and
// import (BenchmarkDotNet, in-process with short runs so the whole set finishes in well under a
// minute), then the texture upload of the window backend:
//   xvfb-run -a dotnet run --project bench/Paint.Bench -c Release
var config = ManualConfig.CreateMinimumViable()
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddJob(Job.Default
        .WithToolchain(InProcessNoEmitToolchain.Instance)
        .WithWarmupCount(2)
        .WithIterationCount(6)
        .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(150)));
BenchmarkRunner.Run([typeof(DragBench), typeof(CanvasBench), typeof(MadnessBench)], config, args);
UploadFigures.Run();
