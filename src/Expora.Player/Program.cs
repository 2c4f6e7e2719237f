namespace Expora.Player;

internal static class Program
{
    private static int Main(string[] args)
    {
        FrameStats.MainEntered = DateTime.UtcNow;
        // Before anything is made: what the program and its browser make must stay usable by the user.
        Platform.OwnerUmask.LetOwnerIn();
        MallocSettings.Apply();
        StartupGarbage.CollectOnceStarted();
        QuietGarbage.Watch();
        // Whether a window can open, and which modules there are, is known by the time the options are read.
        Display.CheckEarly();
        PlayerModules.DiscoverEarly();
        ConsoleText.Prepare();
        TextWriter output = new ConsoleText(error: false), error = new ConsoleText(error: true);
        return PlayerCommand.Run(args, output, error, (config, modules) => new PlayerApp(config, modules, output, error).Run());
    }
}
