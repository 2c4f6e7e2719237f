using Expora.Platform;

namespace Expora.Testing;

/// <summary>Stands in for the system's handler of addresses: keeps what it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string address) => Opened.Add(address);
}
