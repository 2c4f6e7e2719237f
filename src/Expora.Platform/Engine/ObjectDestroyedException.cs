namespace Expora.Platform;

/// <summary>Raised when code uses an object that the engine has already destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string message) : base(message) { }

    public ObjectDestroyedException() { }

    public ObjectDestroyedException(string message, Exception inner) : base(message, inner) { }

    internal static void ThrowIfDestroyed(EngineObject obj)
    {
        if (obj.IsDestroyed)
            throw new ObjectDestroyedException($"The {obj.GetType().Name} '{obj.Name}' has been destroyed but you are still trying to use it.");
    }
}
