namespace Inkmire.Tools;

/// <summary>
/// Saves artworks into a store folder without end, marking each a favourite, and prints each id
/// once its save has returned. A test kills it mid-save and then checks what the store lists.
/// It stops by itself after the number of saves it is given, or when nobody reads its output any more.
/// </summary>
public static class StoreWriter
{
    /// <summary>Large enough that a kill usually lands inside a write.</summary>
    public const int ImageBytes = 4 << 20;

    public static string IdOf(int n) => n.ToString("x32");

    /// <summary>The picture bytes of save <paramref name="n"/>, the same in the writer and the test.</summary>
    public static byte[] Content(int n)
    {
        var bytes = new byte[ImageBytes];
        new Random(n).NextBytes(bytes);
        return bytes;
    }

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var saves) || saves < 1)
        {
            Console.Error.WriteLine("usage: StoreWriter <store folder> <saves>");
            return 2;
        }
        var store = new ArtworkStore(args[0]);
        var output = Console.OpenStandardOutput();
        var next = Content(0);
        for (int n = 0; n < saves; n++)
        {
            var record = store.Save("creature" + n, "Name " + n, next, IdOf(n), "oil", "", n, "");
            // The next picture is ready before this save is announced, so the next save starts at once.
            next = Content(n + 1);
            store.SetFavorite(record, true);
            try
            {
                output.Write(System.Text.Encoding.ASCII.GetBytes(record.id + "\n"));
                output.Flush();
            }
            catch (IOException)
            {
                return 1;
            }
        }
        return 0;
    }
}
