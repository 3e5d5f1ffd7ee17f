using Inkmire.Bench;

// The costs of the player's stores: listing 500 saved artworks with an empty and with a filled
// listing cache, then what a draft save costs the main thread while its worker encodes and writes:
//   dotnet run --project bench/Stores.Bench -c Release
QuickRun.Run([typeof(ListBench)], args);
DraftFigures.Run();
