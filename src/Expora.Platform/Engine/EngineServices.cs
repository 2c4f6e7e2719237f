namespace Expora.Platform;

/// <summary>A service an engine makes for itself the first time something asks for it.</summary>
public interface IEngineService<TSelf> where TSelf : class, IEngineService<TSelf>
{
    /// <summary>Makes the service for <paramref name="engine"/>; called once per engine.</summary>
    static abstract TSelf Create(Engine engine);
}

/// <summary>
/// The one registry of what belongs to one engine, one per type: the engine's own services (its
/// clock, input, screen, settings, log, scenes, preferences), its systems (a service that is an
/// <see cref="EngineSystem"/> joins the frame in its <see cref="SystemOrder"/> place), the web
/// view system, the back key route, the packaged resources, the component types its scene
/// files may name, the app's single-instance slots. Kept here rather than in static tables so
/// that engines side by side share nothing.
/// </summary>
public sealed class EngineServices
{
    private readonly Engine engine;
    private readonly Lock gate = new();
    // Replaced whole on each addition, so the frequent reads need no lock.
    private volatile Dictionary<Type, object> services = [];

    internal EngineServices(Engine engine) => this.engine = engine;

    /// <summary>The service of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, IEngineService<T> =>
        services.TryGetValue(typeof(T), out var found) ? (T)found : GetOrAdd(static e => T.Create(e));

    /// <summary>The service of type <typeparamref name="T"/>, made with <paramref name="create"/> when there is none yet.</summary>
    public T GetOrAdd<T>(Func<Engine, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (services.TryGetValue(typeof(T), out var found)) return (T)found;
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out found)) return (T)found;
            var made = create(engine) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} made nothing.");
            Put(typeof(T), made);
            return made;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/> if there is one; makes none. Allocates nothing.</summary>
    public bool TryGet<T>(out T? service) where T : class
    {
        var found = services.TryGetValue(typeof(T), out var value);
        service = (T?)value;
        return found;
    }

    /// <summary>Adds a service made elsewhere and returns it; a second one of the same type is refused.</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        // A system is found by its own type, whatever type the caller holds it as.
        var type = service is EngineSystem ? service.GetType() : typeof(T);
        lock (gate)
        {
            if (services.ContainsKey(type)) throw new InvalidOperationException($"The engine already has a {type.Name}.");
            Put(type, service);
        }
        return service;
    }

    /// <summary>Takes a system out of the registry and the frame.</summary>
    internal bool Remove(EngineSystem system)
    {
        lock (gate)
        {
            var type = system.GetType();
            if (!services.TryGetValue(type, out var held) || !ReferenceEquals(held, system)) return false;
            var next = new Dictionary<Type, object>(services);
            next.Remove(type);
            services = next;
            engine.Leave(system);
            return true;
        }
    }

    private void Put(Type type, object service)
    {
        services = new Dictionary<Type, object>(services) { [type] = service };
        if (service is EngineSystem system) engine.Join(system);
    }
}
