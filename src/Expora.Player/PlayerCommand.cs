/*
 * Turns the command line and the other settings layers into one checked configuration, then passes
 * it with the discovered modules to the caller's run delegate. Settings load and module discovery
 * start in the background while the options are declared. The modules must be in before parsing,
 * since they add options too, and the settings only once parsing has succeeded. Values given on
 * the command line are then laid over the loaded ones, and Build checks the merged result. Parse
 * errors and UsageException print a message and the usage line and give 2; otherwise the exit code
 * comes from help, version or the delegate.
 */
using System.CommandLine;
using System.Globalization;
using Expora.Player.Rendering;

namespace Expora.Player;

/// <summary>What the program was asked to do, after every settings layer and the command line.</summary>
internal sealed record PlayerConfig
{
    /// <summary>
    /// Absolute, and the file existed when Build looked for it.
    /// </summary>
    public required string ScenePath { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public string? FlowPath { get; init; }
    public float? Scale { get; init; }
    public bool Stats { get; init; }
    public bool Verbose { get; init; }
    public string? FontPath { get; init; }
    /// <summary>
    /// Comes straight from the organiser option: Run does not copy it into the settings, as it does
    /// for the options made with AddSetting.
    /// </summary>
    public string? OrganiserUrl { get; init; }

    /// <summary>The UI's language, "it" or "en": the setting, else the system's locale.</summary>
    public string Language { get; init; } = Platform.UiLanguage.Italian;

    /// <summary>Every setting for Engine.Settings, command line included.</summary>
    public required IReadOnlyDictionary<string, string> Settings { get; init; }
}

/// <summary>The command line: options, usage errors (exit 2), help and version.</summary>
internal static class PlayerCommand
{
    public const string DefaultScene = "scenes/Main.scene.json";
    public const string ShowcaseScene = "scenes/Showcase.scene.json";
    public const string ProductName = "Expora";

    /// <summary>How help, usage lines and errors name the program: the way users start it.</summary>
    public const string CommandName = "./run";

    private const string UsageLine = "Usage: " + CommandName + " [options]   (" + CommandName + " --help lists them)";

    /// <summary>The product version (the app's code version), without build metadata.</summary>
    public static string Version { get; } = typeof(PlayerCommand).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Parses and runs; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<PlayerConfig, IReadOnlyList<IPlayerModule>, int> run,
        IDictionary<string, string?>? environment = null, string? programFolder = null)
    {
        // The settings files and the modules need nothing from the command line: they are read
        // and found while it is set up and parsed.
        var loading = Task.Run(() => PlayerSettings.Load(environment, programFolder));
        // Takes over the search DiscoverEarly began, if there is one, or starts it now. The early
        // result is handed out once, so a second Run gets new module instances.
        var discovering = PlayerModules.Discovered();
        var root = new RootCommand("Expora: the trade-fair companion app, in a window (or headless).");
        var options = new PlayerOptionSet(root);
        var scene = options.AddSetting("--scene", "scene", $"Scene file to load (default {DefaultScene}, or the showcase until it exists)", "FILE");
        // AddSetting only makes text options, so the flags are added to the root by hand and
        // copied into the settings by hand further down.
        var headless = new Option<bool>("--headless") { Description = "Run the same frame loop with no window, at 60 frames a second" };
        root.Options.Add(headless);
        // Read as text, so the parser itself accepts "--frames abc". The number is converted in
        // Build, by the same code whichever layer it came from.
        var frames = options.AddSetting("--frames", "frames", "Quit with exit code 0 after N frames", "N");
        var screenshot = options.AddSetting("--screenshot", "screenshot", "Save the last frame as a PNG file (needs the window)", "FILE");
        var dataDir = options.AddSetting("--data-dir", "dataDir", "Folder for everything the program writes (preferences, keys, web profile, logs)", "DIR");
        var logFile = options.AddSetting("--log-file", "logFile", "Write the log to this file (default DATA-DIR/logs/expora.log)", "FILE");
        var flow = options.AddSetting("--flow", "flow", "Run a UI flow (YAML steps) and exit 0 when it passes, 1 when a step fails", "FILE");
        var scale = options.AddSetting("--scale", "scale", "UI scale factor, 0.25 to 8 (default: the display's)", "X");
        var stats = new Option<bool>("--stats") { Description = "Print start-up and per-frame figures at exit" };
        root.Options.Add(stats);
        var verbose = new Option<bool>("--verbose") { Description = "Print every log line on the console, not only warnings and errors (the log file has them all)" };
        root.Options.Add(verbose);
        options.AddSetting("--font", "font", "TTF font for all text (default DejaVu Sans)", "FILE");
        options.AddSetting("--language", "language", "The UI's language, it or en (default: the system's, from LC_ALL, LC_MESSAGES or LANG)", "LANG");
        var organiser = OrganiserConnection.CreateOption();
        root.Options.Add(organiser);

        // Parsing has to wait for this: an option that a module had not yet added would be
        // reported as an unknown argument.
        var modules = discovering.GetAwaiter().GetResult();
        foreach (var m in modules) m.DefineOptions(options);

        var result = root.Parse(args);
        // Checked before version and help, so a bad argument next to --version still gives 2.
        // These early returns do not wait for the settings, so a failure to load them cannot block
        // version or help.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            error.WriteLine(UsageLine);
            return 2;
        }
        if (args.Contains("--version"))
        {
            output.WriteLine($"{ProductName} {Version}");
            return 0;
        }
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            // Help is captured instead of written straight out, so that the program's name in it
            // can be replaced first.
            var help = new StringWriter();
            var code = result.Invoke(new InvocationConfiguration { Output = help, Error = error });
            output.Write(NameTheCommand(help.ToString(), root.Name));
            return code;
        }

        PlayerConfig config;
        try
        {
            // GetResult rethrows the task's own exception. Task.Result would wrap it in an
            // AggregateException, which the UsageException handler below would miss.
            var settings = loading.GetAwaiter().GetResult();
            // Null means the option was not given, so the value from an earlier layer stays. The
            // option's name is stored as the source for messages: "--scene x.json" with no such
            // file reports "--scene: scene file 'x.json' not found".
            foreach (var (option, key) in options.SettingOptions)
            {
                var v = result.GetValue(option);
                if (v is not null) settings.Set(key, v, option.Name);
            }
            // Only true is copied. A flag left out also reads as false, and copying that would
            // erase a true set by an earlier layer.
            if (result.GetValue(headless)) settings.Set("headless", "true", "--headless");
            if (result.GetValue(stats)) settings.Set("stats", "true", "--stats");
            if (result.GetValue(verbose)) settings.Set("verbose", "true", "--verbose");
            config = Build(settings, result.GetValue(organiser), environment);
        }
        catch (UsageException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(UsageLine);
            return 2;
        }
        // Outside the try, so a UsageException thrown during the run itself is not turned into
        // exit code 2 here.
        return run(config, modules);
    }

    /// <summary>
    /// Stops at the first failed check by throwing UsageException. It also changes the settings
    /// passed in, by writing the chosen language back.
    /// </summary>
    private static PlayerConfig Build(PlayerSettings s, string? organiserUrl, IDictionary<string, string?>? environment)
    {
        var scenePath = s.Get("scene");
        if (scenePath is null)
        {
            // Each name is tried in both folders before the next name: a main scene beside the
            // program wins over a showcase in the working folder. A scene that was set explicitly
            // has no such fallback.
            scenePath = Resolve(DefaultScene) ?? Resolve(ShowcaseScene)
                ?? throw new UsageException($"No scene to load: neither {DefaultScene} nor {ShowcaseScene} was found in {Environment.CurrentDirectory} or beside the program in {AppContext.BaseDirectory}. Start it from the repository, or pass --scene FILE");
        }
        else
        {
            scenePath = Resolve(scenePath) ?? throw new UsageException($"{s.SourceOf("scene")}: scene file '{scenePath}' not found");
        }

        var flowPath = s.Get("flow");
        if (flowPath is not null && !File.Exists(flowPath)) throw new UsageException($"{s.SourceOf("flow")}: flow file '{flowPath}' not found");
        var headless = s.GetFlag("headless");
        var screenshot = s.Get("screenshot");
        // Tests the merged settings, so the clash is caught even when one of the two was not given
        // on the command line.
        if (screenshot is not null && headless) throw new UsageException("--screenshot needs the window: headless runs draw nothing (run under xvfb-run for a picture without a display)");
        var font = s.Get("font");
        if (font is not null)
        {
            if (!File.Exists(font)) throw new UsageException($"{s.SourceOf("font")}: font file '{font}' not found");
            if (!FontFile.IsFont(font)) throw new UsageException($"{s.SourceOf("font")}: '{font}' is not a TrueType or OpenType font file");
        }
        // A language that was set must parse; the locale is consulted only when none was. If the
        // caller passed an environment, variables missing from it count as unset and the process's
        // own are not read.
        var language = s.Get("language") is { } chosen
            ? Platform.UiLanguage.Parse(chosen) ?? throw new UsageException($"{s.SourceOf("language")}: language '{chosen}' is not it or en")
            : Platform.UiLanguage.FromLocale(name => environment is null ? Environment.GetEnvironmentVariable(name) : environment.TryGetValue(name, out var v) ? v : null);
        // Components (the browser's language among them) read it as a setting.
        s.Set("language", language, s.SourceOf("language") is { Length: > 0 } from ? from : "the locale");
        // Taken after the language is written back, so that components see it. Sources are dropped
        // and keys ignore case. A scene found by default is not among these values, only in
        // ScenePath.
        var settings = s.Values.ToDictionary(kv => kv.Key, kv => kv.Value.Value, StringComparer.OrdinalIgnoreCase);
        return new PlayerConfig
        {
            ScenePath = Path.GetFullPath(scenePath),
            Headless = headless,
            Frames = s.GetPositiveInt("frames"),
            Screenshot = screenshot is null ? null : Path.GetFullPath(screenshot),
            DataDir = s.GetPath("dataDir"),
            LogFile = s.GetPath("logFile"),
            FlowPath = flowPath is null ? null : Path.GetFullPath(flowPath),
            Scale = s.GetScale("scale"),
            Stats = s.GetFlag("stats"),
            Verbose = s.GetFlag("verbose"),
            FontPath = font,
            OrganiserUrl = organiserUrl,
            Language = language,
            Settings = settings,
        };
    }

    /// <summary>The built-in help names the program after its file; users start it as <see cref="CommandName"/>.</summary>
    private static string NameTheCommand(string help, string executableName)
    {
        // The search starts at "Usage:" so that the same name in the description above stays
        // untouched. Only the first match after it is replaced: "Usage: app [options]" becomes
        // "Usage: ./run [options]". If either text is missing, the help is returned unchanged.
        var usage = help.IndexOf("Usage:", StringComparison.Ordinal);
        if (usage < 0) return help;
        var at = help.IndexOf(executableName, usage, StringComparison.Ordinal);
        return at < 0 ? help : string.Concat(help.AsSpan(0, at), CommandName, help.AsSpan(at + executableName.Length));
    }

    /// <summary>A relative path from the working folder, else from the program's folder.</summary>
    private static string? Resolve(string path)
    {
        // A rooted path is never looked for beside the program. Null means no such file, a folder
        // included, and the caller decides whether that is an error.
        if (Path.IsPathRooted(path)) return File.Exists(path) ? path : null;
        if (File.Exists(path)) return Path.GetFullPath(path);
        var beside = Path.Combine(AppContext.BaseDirectory, path);
        return File.Exists(beside) ? beside : null;
    }

    /// <summary>
    /// Keeps numbers the same under every system culture: 1.5 stays "1.5" where Italian formatting
    /// would give "1,5".
    /// </summary>
    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
