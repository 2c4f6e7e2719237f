using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Expora.Platform;
using Expora.Player.Flows;
using Expora.Player.Rendering;

namespace Expora.Player;

/// <summary>
/// A part of the program that plugs in without changing the start-up code (the web views, for
/// instance): it may add command-line options, flow steps and draw layers, and start and stop
/// with the program. Every non-abstract class of this assembly that implements it and has a
/// parameterless constructor is found once at start-up.
/// </summary>
internal interface IPlayerModule
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;

    /// <summary>Adds options; <see cref="PlayerOptionSet.AddSetting"/> maps an option to a setting.</summary>
    void DefineOptions(PlayerOptionSet options) { }

    /// <summary>Adds flow steps to the runner's registry.</summary>
    void DefineFlowSteps(FlowStepRegistry steps) { }

    /// <summary>
    /// The data folder is the program's and the settings are read; the window is about to open.
    /// For slow work that needs neither the window nor the scene (it runs alongside them).
    /// From here on <see cref="Stop"/> is called at the end, whether or not the start got as far
    /// as <see cref="Start"/>.
    /// </summary>
    void Prepare(PlayerHost host) { }

    /// <summary>The engine and settings are ready and the scene is about to load.</summary>
    void Start(PlayerHost host) { }

    /// <summary>The program is ending (the scene is still loaded).</summary>
    void Stop(PlayerHost host) { }
}

/// <summary>Something drawn by the window after the UI, in ascending <see cref="Order"/>.</summary>
internal interface IDrawLayer
{
    int Order { get; }

    /// <summary>Called between the UI and the end of the frame, on the main thread, only with a window.</summary>
    void Draw(PlayerHost host);
}

/// <summary>What modules see of the running program.</summary>
internal sealed class PlayerHost
{
    private readonly List<IDrawLayer> layers = [];

    internal PlayerHost(Engine engine, PlayerConfig config, FlowStepRegistry flowSteps)
    {
        Engine = engine;
        Config = config;
        FlowSteps = flowSteps;
    }

    public Engine Engine { get; }
    public PlayerConfig Config { get; }
    public FlowStepRegistry FlowSteps { get; }

    /// <summary>No window: nothing is drawn and draw layers are not called.</summary>
    public bool Headless => Config.Headless;

    /// <summary>The organiser this program started, once it is up; null when it uses another one.</summary>
    public Expora.Organiser.OrganiserHost? Organiser { get; internal set; }

    /// <summary>Where start-up milestones go (--stats).</summary>
    internal FrameStats? Stats { get; set; }

    /// <summary>Notes a start-up milestone; any thread.</summary>
    public void Milestone(string what) => Stats?.Mark(what);

    public IReadOnlyList<IDrawLayer> DrawLayers => layers;

    /// <summary>The frame loop's pacing, which a picture ready for the window may hurry.</summary>
    internal FramePacer Pacer { get; } = new(1.0 / 60);

    private readonly TaskCompletionSource<float> uiScale = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The UI scale, once known: at once from --scale or headless, else when the window has read
    /// the display's density. The browser waits for it: its pages are drawn at that density.
    /// </summary>
    public Task<float> UiScale => uiScale.Task;

    internal void UiScaleKnown(float scale) => uiScale.TrySetResult(scale);

    /// <summary>The app's fonts, once the window has them; null headless.</summary>
    public Rendering.FontCache? Fonts { get; internal set; }

    /// <summary>What paints the web views where they stand in the UI (the web view layer), if any.</summary>
    public IWebViewPainter? WebViewPainter { get; private set; }

    /// <summary>Adds a layer; one that paints web views also becomes the UI's <see cref="WebViewPainter"/>.</summary>
    public void AddDrawLayer(IDrawLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (layers.Contains(layer)) return;
        if (layer is IWebViewPainter painter) WebViewPainter = painter;
        layers.Add(layer);
        layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }
}

/// <summary>The root command's options, with the settings some of them fill.</summary>
internal sealed class PlayerOptionSet
{
    private readonly List<(Option<string?> Option, string Key)> settings = [];

    public PlayerOptionSet(RootCommand root) => Root = root;

    public RootCommand Root { get; }

    public IReadOnlyList<(Option<string?> Option, string Key)> SettingOptions => settings;

    /// <summary>Adds <c>--name VALUE</c>, whose value (when given) becomes the setting <paramref name="key"/>.</summary>
    public Option<string?> AddSetting(string name, string key, string description, string helpName = "VALUE")
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        Root.Options.Add(option);
        settings.Add((option, key));
        return option;
    }
}

internal static class PlayerModules
{
    private static Task<IReadOnlyList<IPlayerModule>>? early;

    /// <summary>Starts finding the modules off the main thread (a look at every type of the assembly), before they are asked for.</summary>
    public static void DiscoverEarly() => early ??= Task.Run(Discover);

    /// <summary>The modules <see cref="DiscoverEarly"/> found (once), else new ones found now.</summary>
    public static Task<IReadOnlyList<IPlayerModule>> Discovered() => Interlocked.Exchange(ref early, null) ?? Task.Run(Discover);

    /// <summary>The modules of this assembly, in order.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The program's own assembly is kept whole when published (TrimmerRootAssembly).")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The program's own assembly is kept whole when published (TrimmerRootAssembly).")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The program's own assembly is kept whole when published (TrimmerRootAssembly).")]
    public static IReadOnlyList<IPlayerModule> Discover() =>
        typeof(IPlayerModule).Assembly.GetTypes()
            .Where(t => typeof(IPlayerModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            .Select(t => (IPlayerModule)Activator.CreateInstance(t, nonPublic: true)!)
            .OrderBy(m => m.Order)
            .ThenBy(m => m.GetType().FullName, StringComparer.Ordinal)
            .ToArray();
}
