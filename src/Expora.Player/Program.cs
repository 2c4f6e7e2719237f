namespace Expora.Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        FrameStats.MainEntered = DateTime.Now;
        try
        {
            return PlayerCommand.Run(args, Console.Out, Console.Error, (config, modules) => new PlayerApp(config, modules, Console.Out, Console.Error).Run());
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
