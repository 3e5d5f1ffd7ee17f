/*
 * Runs OnlineBench through QuickRun, passing the command line arguments on.
 */
using Inkmire.Bench;

QuickRun.Run([typeof(OnlineBench)], args);
