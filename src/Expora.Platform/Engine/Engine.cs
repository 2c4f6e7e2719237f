namespace Expora.Platform;

/// <summary>
/// One running engine: scenes, components, the frame loop and the platform services. The static
/// entry points (<see cref="Time"/>, <see cref="Input"/>, <see cref="Application"/>,
/// <see cref="Log"/>) resolve to the engine current on the calling thread, so tests can run
/// engines side by side.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    // In SystemOrder order; replaced whole when a system joins or leaves, so a system made
    // during a phase neither shifts the loop under way nor runs twice in it.
    private volatile EngineSystem[] systems = [];
    private bool disposed;

    public Engine()
    {
        // Every service is in the registry; the properties below are its fast path.
        Services = new EngineServices(this);
        Logger = Services.Add(new Logger());
        Time = Services.Add(new TimeState());
        Screen = Services.Add(new ScreenState());
        Input = Services.Add(new InputState());
        Application = Services.Add(new ApplicationState(Logger));
        Layers = Services.Add(new LayerTable());
        Settings = Services.Add(new SettingsStore());
        Redraw = Services.Add(new RedrawSignal());
        Screen.Redraw = Redraw;
        MainThread = Services.Add(new MainThreadQueue(Logger, Redraw));
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskScheduler(this);
        Scenes = Services.Add(new SceneManager(this));
        MainThreadId = Environment.CurrentManagedThreadId;
        current = this;
    }

    /// <summary>The engine of the calling thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public static Engine? CurrentOrNull => current;

    /// <summary>Makes this the engine of the calling thread (until another one is made current).</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public Logger Logger { get; }
    public TimeState Time { get; }
    public ScreenState Screen { get; }
    public InputState Input { get; }
    public ApplicationState Application { get; }
    public LayerTable Layers { get; }
    public SettingsStore Settings { get; }
    public SceneManager Scenes { get; }

    /// <summary>Raised by whatever changes what is drawn; the window draws only frames it was raised for.</summary>
    public RedrawSignal Redraw { get; }

    /// <summary>Everything of this engine, one per type: the services above, its systems, and the others made on first use.</summary>
    public EngineServices Services { get; }

    /// <summary>The preference store in the persistent data folder, opened on first use.</summary>
    public Preferences Preferences => Services.GetOrAdd(static e => new Preferences(e.Application.PersistentDataPath, e.Logger));

    /// <summary>The key that protects the sign-in token at rest, in the persistent data folder.</summary>
    public CredentialStore Credentials => Services.GetOrAdd(static e => new CredentialStore(e.Application.PersistentDataPath, e.Logger));

    /// <summary>Where other threads hand work to the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    public int MainThreadId { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal TaskScheduler Tasks { get; }

    /// <summary>Frame tasks still running.</summary>
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Adds a system to the services, where it runs in its <see cref="SystemOrder"/> place; adding it again does nothing, another of its type is refused.</summary>
    public void AddSystem(EngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (Array.IndexOf(systems, system) >= 0) return;
        Services.Add(system);
    }

    public void RemoveSystem(EngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        Services.Remove(system);
    }

    /// <summary>The system of the type, or none. Allocates nothing: systems look each other up every frame.</summary>
    public T? GetSystem<T>() where T : EngineSystem => Services.TryGet<T>(out var found) ? found : null;

    /// <summary>The systems in the order they run.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    // The services call these, under their lock, as systems come and go.
    internal void Join(EngineSystem system)
    {
        var now = systems;
        if (Array.IndexOf(now, system) >= 0) return;
        var at = 0;
        while (at < now.Length && now[at].Order <= system.Order) at++;
        systems = [.. now.AsSpan(0, at), system, .. now.AsSpan(at)];
    }

    internal void Leave(EngineSystem system) => systems = Array.FindAll(systems, s => !ReferenceEquals(s, system));

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/> real seconds: main-thread queue, input,
    /// physics steps, before-first-frame, per-frame, frame tasks, draw, end-of-frame waits,
    /// deferred destroys.
    /// </summary>
    public void Step(float seconds) => Run(seconds, capped: true);

    /// <summary>
    /// Runs the first frame after the loop slept by choice (nothing changed, nothing was due):
    /// the whole <paramref name="seconds"/> since the last frame count, not capped at
    /// <see cref="TimeState.MaximumDeltaTime"/>, so timed waits, time-outs and times added up
    /// from frame lengths stay exact however long the sleep.
    /// </summary>
    public void StepAfterSleep(float seconds) => Run(seconds, capped: false);

    private void Run(float seconds, bool capped)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts a finite, non-negative number of seconds.");
        var previous = current;
        current = this;
        try
        {
            var clock = Time;
            var real = capped ? MathF.Min(seconds, clock.MaximumDeltaTime) : seconds;
            clock.FrameCount++;
            clock.UnscaledDeltaTime = real;
            clock.UnscaledTime += real;
            clock.DeltaTime = real * clock.TimeScale;
            clock.GameTime += clock.DeltaTime;
            Redraw.FrameAt(clock.UnscaledTime);

            MainThread.Drain();

            Input.BeginFrame();
            var running = systems;
            for (var i = 0; i < running.Length; i++) RunSystem(running[i], static (s, e) => s.OnInput(e));

            RunPhysics(clock);

            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Tasks.ResumeFrameTasks();

            running = systems;
            for (var i = 0; i < running.Length; i++) RunSystem(running[i], static (s, e) => s.OnDraw(e));

            Tasks.ResumeEndOfFrameTasks();
            Scenes.RunPendingDestroys();
        }
        finally
        {
            current = previous ?? this;
        }
    }

    /// <summary>
    /// Real seconds from now until the engine needs a frame: 0 when one is wanted at once (a
    /// change not drawn yet, work posted from another thread, a frame task waiting for the next
    /// frame, components not started yet); the time to the soonest timed wait or
    /// <see cref="RedrawSignal.RequestAt"/> otherwise; infinity when only an outside event (input,
    /// a page, a finished request) can give it work. Main thread, between frames.
    /// </summary>
    public double SecondsUntilNextFrame()
    {
        if (Redraw.Pending || MainThread.Pending > 0 || Lifecycle.StartsPending) return 0;
        var clock = Time;
        double soonest = Redraw.DueAt - clock.UnscaledTime;
        var gameWait = Tasks.GameSecondsUntilDue(clock.GameTime);
        if (gameWait <= 0) return 0;
        // Game time runs at the time scale; stopped, a timed wait never comes.
        if (float.IsFinite(gameWait) && clock.TimeScale > 0) soonest = Math.Min(soonest, gameWait / clock.TimeScale);
        return Math.Max(0, soonest);
    }

    private void RunPhysics(TimeState clock)
    {
        clock.FixedAccumulator += clock.DeltaTime;
        var fixedDelta = clock.FixedDeltaTime;
        if (fixedDelta <= 0) return;
        // Clamped so a long frame never runs more steps than its capped length allows.
        var maxSteps = (int)MathF.Ceiling(clock.MaximumDeltaTime * MathF.Max(clock.TimeScale, 1f) / fixedDelta);
        var steps = 0;
        while (clock.FixedAccumulator >= fixedDelta - 1e-6f && steps < maxSteps)
        {
            clock.FixedAccumulator -= fixedDelta;
            clock.FixedTime += fixedDelta;
            clock.InFixedStep = true;
            try { Lifecycle.RunFixedUpdates(); }
            finally { clock.InFixedStep = false; }
            steps++;
        }
        if (steps == maxSteps && clock.FixedAccumulator > fixedDelta) clock.FixedAccumulator = 0;
    }

    private void RunSystem(EngineSystem system, Action<EngineSystem, Engine> phase)
    {
        try { phase(system, this); }
        catch (Exception e) { Logger.Exception(e); }
    }

    /// <summary>Tells the enabled behaviours of an object that the pointer went down on its collider.</summary>
    public void DispatchPointerDown(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.ActiveInHierarchy) Lifecycle.PointerDown(target);
    }

    /// <summary>Unloads every scene (destroy hooks run) and shuts the systems down.</summary>
    public void Dispose()
    {
        if (disposed) return;
        var previous = current;
        current = this;
        try
        {
            foreach (var scene in Scenes.LoadedScenes.ToArray()) Scenes.Unload(scene);
            foreach (var system in systems) RunSystem(system, static (s, e) => s.OnShutdown(e));
            // Last, so what the destroy hooks wrote is kept too.
            if (Services.TryGet<Preferences>(out var preferences)) preferences!.Save();
        }
        finally
        {
            disposed = true;
            current = ReferenceEquals(previous, this) ? null : previous;
        }
    }
}
