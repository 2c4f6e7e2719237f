using System.Diagnostics;

namespace Expora.Platform;

/// <summary>
/// Opens addresses with xdg-open, started without a shell and with the address as one argument,
/// so nothing in the address can act as a command.
/// </summary>
public sealed class SystemUrlOpener(Logger logger, string program = "xdg-open") : IUrlOpener
{
    public void Open(string address)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false };
        start.ArgumentList.Add(address ?? "");
        try
        {
            using var process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            logger.Warning($"Could not open an address with {program}: {e.Message}");
        }
    }
}
