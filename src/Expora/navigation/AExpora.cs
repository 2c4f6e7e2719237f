using Expora.Platform;

/// <summary>A fair module: the part of the app that belongs to one fair, opened from the home page.</summary>
public abstract class AExpora : ScriptBehaviour
{
    public HomePage? homePage;

    /// <summary>Takes over the screen; the main navigation calls it right after activating the module's object.</summary>
    public abstract void Activate();
}
