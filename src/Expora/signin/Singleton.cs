using System.Globalization;
using Expora.Platform;

/// <summary>
/// Base of the components the scene holds exactly once, reached as <c>T.Instance</c>. The one
/// registered instance is kept per engine, so engines running side by side (tests) each have their own.
/// </summary>
public abstract class Singleton<T> : ScriptBehaviour where T : Singleton<T>
{
    private sealed class Slot : IEngineService<Slot>
    {
        public T? Instance;

        public static Slot Create(Engine engine) => new();
    }

    /// <summary>The registered instance; the first read registers the active scene's only one.</summary>
    public static T Instance
    {
        get
        {
            var slot = SlotOf(Engine.Current);
            if (EngineObject.IsLive(slot.Instance)) return slot.Instance;

            var found = SceneObjectEx.FindAllOfType<T>();
            if (found.Length >= 2)
                throw new InvalidOperationException("Found " + found.Length.ToString(CultureInfo.InvariantCulture) + " instances of " + typeof(T).Name + ", who is supposed to be a Singleton");
            if (found.Length == 0)
                throw new InvalidOperationException("Found 0 instances of " + typeof(T).Name + ". Please add one to the scene");
            slot.Instance = found[0];
            found[0].InitTon();
            return found[0];
        }
    }

    /// <summary>Called once, for the instance that gets registered, when it is registered.</summary>
    protected abstract void InitTon();

    protected override void Awake()
    {
        var slot = SlotOf(Engine.Current);
        var held = slot.Instance;
        if (EngineObject.IsLive(held))
        {
            if (!ReferenceEquals(held, this))
            {
                // The newcomer stays unregistered; both objects are pointed at so the scene can be fixed.
                var message = "Two instances of the singleton " + typeof(T).Name;
                Log.Error(message, SceneObject);
                Log.Error(message, held.SceneObject);
            }
            return;
        }
        slot.Instance = (T)this;
        InitTon();
    }

    // The one registered instance lives in the engine, so engines side by side each have their own.
    private static Slot SlotOf(Engine engine) => engine.Services.Get<Slot>();
}
