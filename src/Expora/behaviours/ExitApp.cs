/*
 * Passes a quit request straight to the application, keeping no state.
 */
using Expora.Platform;

namespace Expora;

/// <summary>Quits the app.</summary>
public sealed class ExitApp : ScriptBehaviour
{
    /// <summary>
    /// Runs on the caller's thread, with no posting to the main one.
    /// </summary>
    public void Do() => Application.Quit();
}
