namespace Expora.Platform;

/// <summary>Hands an address to the system's handler (the external browser for web addresses).</summary>
public interface IUrlOpener
{
    void Open(string address);
}
