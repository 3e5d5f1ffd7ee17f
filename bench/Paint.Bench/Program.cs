using Inkmire.Bench;

// The costs of the paint surface: drag events, the paper composite, a checkpoint, export and
// import, then the texture upload of the window backend:
//   xvfb-run -a dotnet run --project bench/Paint.Bench -c Release
QuickRun.Run([typeof(DragBench), typeof(CanvasBench), typeof(MadnessBench)], args, iterationMilliseconds: 150);
UploadFigures.Run();
