namespace Expora.Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        FrameStats.MainEntered = DateTime.Now;
        return PlayerCommand.Run(args, Console.Out, Console.Error, (config, modules) => new PlayerApp(config, modules, Console.Out, Console.Error).Run());
    }
}
