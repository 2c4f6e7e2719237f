using Expora.Platform;

namespace Expora.Player;

/// <summary>
/// The console's share of the log: warnings and errors, unless --verbose asks for every line.
/// The log file has them all; the console stays readable and keeps names and e-mails off it.
/// </summary>
internal sealed class QuietConsoleSink(bool verbose) : ILogSink
{
    private readonly ConsoleLogSink console = new();

    public LogLevel MinimumLevel { get; } = verbose ? LogLevel.Debug : LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        console.Write(entry);
    }
}
