using Expora.Platform;

namespace Expora.Tests.Utils;

/// <summary>A component with a number and a note, for tests that copy or find settings.</summary>
internal sealed class Dial : ScriptBehaviour
{
    public int value;
    public string? note;
}
