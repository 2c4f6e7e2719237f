using Expora.Platform;

namespace Expora.TestSupport;

/// <summary>Stands in for the system's handler of addresses: keeps what it was asked to open.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string address) => Opened.Add(address);
}
