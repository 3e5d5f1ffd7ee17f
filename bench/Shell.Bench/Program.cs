using Inkmire.Bench;

// The costs of the application shell, on the real application on the headless host with temp folders:
//   dotnet run --project bench/Shell.Bench -c Release
IdentityFigures.Run();
