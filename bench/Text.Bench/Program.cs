using Inkmire.Bench;

// Laying out and drawing a 2,000-character Japanese page with a cold and a warm glyph atlas,
// then the same page in the window backend:
//   xvfb-run -a dotnet run --project bench/Text.Bench -c Release
QuickRun.Run([typeof(PageLayoutBench)], args, iterations: 8, iterationMilliseconds: 150);
DrawFigures.Run();
