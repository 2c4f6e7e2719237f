namespace Expora.Platform;

/// <summary>Keeps every line in memory, for tests and for the flow runner's log assertions.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    /// <summary>A copy of the lines written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>The lines from index <paramref name="start"/> on.</summary>
    public IReadOnlyList<LogEntry> EntriesFrom(int start)
    {
        lock (gate) return entries.Skip(start).ToArray();
    }

    public IReadOnlyList<string> Messages
    {
        get { lock (gate) return entries.Select(e => e.Message).ToArray(); }
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
