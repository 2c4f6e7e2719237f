using Expora.Platform;

/// <summary>
/// Base of data assets held once, loaded from the packaged resources on first read. Held per
/// engine, like the single-instance components.
/// </summary>
public abstract class SingletonScriptableObject<T> : DataAsset where T : SingletonScriptableObject<T>
{
    private sealed class Slot : IEngineService<Slot>
    {
        public T? Instance;

        public static Slot Create(Engine engine) => new();
    }

    // Class-wide for the app; the slot lives in the engine so engines side by side each have their own.
    private static T? _instance
    {
        get => Engine.Current.Services.Get<Slot>().Instance;
        set => Engine.Current.Services.Get<Slot>().Instance = value;
    }

    /// <summary>The held asset, loaded when none is held; may be nothing.</summary>
    public static T? Instance
    {
        get
        {
            if (!EngineObject.IsLive(_instance)) _instance = Engine.Current.Services.Get<PackagedResources>().Load<T>("");
            if (!EngineObject.IsLive(_instance)) Log.Info("Couldn't find Instance of " + typeof(T).FullName);
            return _instance;
        }
    }
}
