using System.Runtime.CompilerServices;
using Expora.Platform;

/// <summary>
/// Base of data assets held once, loaded from the packaged resources on first read. Held per
/// engine, like the single-instance components.
/// </summary>
public abstract class SingletonScriptableObject<T> : DataAsset where T : SingletonScriptableObject<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    private static readonly ConditionalWeakTable<Engine, Slot> _instance = new();

    /// <summary>The held asset, loaded when none is held; may be nothing.</summary>
    public static T? Instance
    {
        get
        {
            var slot = _instance.GetOrCreateValue(Engine.Current);
            if (!EngineObject.IsLive(slot.Instance)) slot.Instance = PackagedResources.Load<T>("");
            if (!EngineObject.IsLive(slot.Instance)) Log.Info("Couldn't find Instance of " + typeof(T).FullName);
            return slot.Instance;
        }
    }
}
