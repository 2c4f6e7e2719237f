namespace Expora.Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        FrameStats.MainEntered = DateTime.Now;
        // Whether a window can open is known by the time the options are read.
        Display.CheckEarly();
        return PlayerCommand.Run(args, Console.Out, Console.Error, (config, modules) => new PlayerApp(config, modules, Console.Out, Console.Error).Run());
    }
}
