namespace Expora.Player;

internal static class Program
{
    private static int Main()
    {
        Console.WriteLine("Expora");
        return 0;
    }
}
