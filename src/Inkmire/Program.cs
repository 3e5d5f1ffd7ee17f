namespace Inkmire;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Inkmire: the game shell is not built yet.");
        return 0;
    }
}
