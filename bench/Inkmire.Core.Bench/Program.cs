/*
 * Runs the PNG benchmarks, then prints validation's cost relative to inflating.
 */
using Inkmire.Bench;
using Inkmire.Core.Bench;

var summaries = QuickRun.Run([typeof(PngArtworkBench)], args, warmups: 3, iterations: 8, iterationMilliseconds: 250);
PngArtworkBench.PrintRatios(summaries);
