using System.Runtime.CompilerServices;

namespace Expora.Platform;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null with
/// <c>==</c>, so "is it still live" reads as <c>obj != null</c>; <c>obj is null</c> still sees
/// the reference.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>The object's name; a component shares the name of its scene object.</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; internal set; }

    // Set while its destroy hooks run, so a hook that destroys it again does not start over.
    internal bool IsBeingDestroyed;

    /// <summary>Held and not destroyed.</summary>
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        var aGone = !IsLive(a);
        var bGone = !IsLive(b);
        return aGone && bGone;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    // Identity, so destroyed objects stay usable as dictionary keys.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsLive(obj)) Engine.Current.Scenes.DestroyLater(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsLive(obj)) Engine.Current.Scenes.DestroyNow(obj);
    }

    /// <summary>A deep clone of the object's hierarchy in the active scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null);

    /// <summary>A deep clone placed at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation);
}
