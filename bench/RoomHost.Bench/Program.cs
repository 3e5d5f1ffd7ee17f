/*
 * Runs RoomBench through QuickRun, asking for iterations of 150 ms.
 */
using Inkmire.Bench;

QuickRun.Run([typeof(RoomBench)], args, iterationMilliseconds: 150);
