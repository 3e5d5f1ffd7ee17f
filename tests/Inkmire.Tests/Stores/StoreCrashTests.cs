using System.Diagnostics;
using Inkmire.Tools;

namespace Inkmire.Tests.Stores;

/// <summary>A writer process killed in the middle of saving leaves the store whole.</summary>
public sealed class StoreCrashTests : IDisposable
{
    readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void AWriterKilledMidSaveLosesNothingSavedAndListsNothingHalfWritten(int savesBeforeKill)
    {
        var root = folder["Artworks"];
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(root);
        // A few saves beyond the kill, so the writer stops by itself should the kill never come.
        start.ArgumentList.Add((savesBeforeKill + 3).ToString());

        var saved = new List<string>();
        using (var process = Process.Start(start)!)
        {
            try
            {
                while (saved.Count < savesBeforeKill && process.StandardOutput.ReadLine() is { } line) saved.Add(line);
            }
            finally
            {
                // The writer goes straight on with its next save: the kill usually lands inside it.
                process.Kill();
                process.WaitForExit();
            }
            Assert.Equal(savesBeforeKill, saved.Count);
            // On a busy machine the kill can come a save or two late; what the writer announced before it
            // died was saved all the same.
            while (process.StandardOutput.ReadLine() is { } late) saved.Add(late);
        }

        var store = new ArtworkStore(root);
        var listed = store.List();
        var ids = listed.Select(r => r.id).ToHashSet();
        Assert.Superset(saved.ToHashSet(), ids);
        Assert.True(listed.Count <= saved.Count + 1, $"{listed.Count} listed after {saved.Count} saves and one cut short");
        foreach (var record in listed)
        {
            int n = Convert.ToInt32(record.id, 16);
            Assert.Equal(StoreWriter.IdOf(n), record.id);
            Assert.Equal("creature" + n, record.creatureId);
            Assert.Equal(StoreWriter.Content(n), store.ReadImage(record));
        }
        var favorites = store.Favorites().ToHashSet();
        Assert.Superset(saved.ToHashSet(), favorites);
        Assert.Subset(ids, favorites);

        // Whatever the kill left behind under a temporary name is overwritten by the next save.
        int next = listed.Count;
        var record2 = store.Save("creature" + next, "Name", StoreWriter.Content(next), StoreWriter.IdOf(next), "oil", "", -1, "");
        Assert.Equal(StoreWriter.Content(next), store.ReadImage(record2));
        Assert.Contains(store.List(), r => r.id == record2.id);
    }

    // The host that runs this test runs the writer too; "dotnet" on the path is the last resort.
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
