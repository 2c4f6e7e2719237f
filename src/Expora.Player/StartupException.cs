namespace Expora.Player;

/// <summary>
/// A start-up step that cannot go on: the program prints <see cref="Exception.Message"/> (one
/// line or a few, never a stack trace) and exits with <see cref="ExitCode"/>.
/// </summary>
internal sealed class StartupException : Exception
{
    public const int UsageOrSetup = 2;

    public StartupException() : this(UsageOrSetup, "The program could not start.") { }

    public StartupException(string message) : this(UsageOrSetup, message) { }

    public StartupException(string message, Exception inner) : base(message, inner) => ExitCode = UsageOrSetup;

    public StartupException(int exitCode, string message, Exception? inner = null) : base(message, inner) => ExitCode = exitCode;

    public int ExitCode { get; }
}
