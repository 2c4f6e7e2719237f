using System.Text;

namespace Expora.Player;

/// <summary>
/// Standard output or error, looked up at each write: the console's own writers take it some
/// 20 ms to set up, so they are made off the main thread (<see cref="Prepare"/>) while start-up
/// goes on, and the main thread meets them only when it first writes.
/// </summary>
internal sealed class ConsoleText(bool error) : TextWriter
{
    /// <summary>Sets up both writers on the thread pool.</summary>
    public static void Prepare() => _ = Task.Run(static () => (Console.Out, Console.Error));

    private TextWriter Target => error ? Console.Error : Console.Out;

    public override Encoding Encoding => Target.Encoding;

    public override void Write(char value) => Target.Write(value);

    public override void Write(string? value) => Target.Write(value);

    public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);

    public override void WriteLine(string? value) => Target.WriteLine(value);

    public override void WriteLine() => Target.WriteLine();

    public override void Flush() => Target.Flush();
}
