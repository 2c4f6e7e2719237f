namespace Expora.Player.Tests.Web;

/// <summary>Runs a flow on a scene inside the test process, for at most 1800 frames, and keeps what it printed.</summary>
internal static class InProcessFlowRun
{
    public static (int Code, string Output, string Error, FrameStats Stats) Run(
        string scene, string flow, string dataDir, bool headless, IReadOnlyList<IPlayerModule> modules, float? scale = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var config = new PlayerConfig
        {
            ScenePath = scene,
            Headless = headless,
            FlowPath = flow,
            DataDir = dataDir,
            Frames = 1800,
            Scale = scale,
            Settings = new Dictionary<string, string>(),
        };
        var app = new PlayerApp(config, modules, output, error);
        var code = app.Run();
        return (code, output.ToString(), error.ToString(), app.Stats);
    }
}
