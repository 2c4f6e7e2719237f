using Expora.Platform;

namespace Expora;

/// <summary>Opens <see cref="link"/> with the system's handler (the browser, for a web address).</summary>
public sealed class OpenLink : ScriptBehaviour
{
    public string link = "";

    public void Do() => Application.OpenUrl(link);
}
