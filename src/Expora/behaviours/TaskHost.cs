using Expora.Platform;

namespace Expora;

/// <summary>No behaviour of its own: the frame scheduling helpers put it on a scene object to run their frame tasks on.</summary>
public sealed class TaskHost : ScriptBehaviour
{
}
