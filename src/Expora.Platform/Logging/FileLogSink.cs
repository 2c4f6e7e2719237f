using System.Text;

namespace Expora.Platform;

/// <summary>
/// Appends lines to a text file readable by its owner only, each written straight through so a
/// crash loses nothing written. A write that fails (a full disk) loses that line only: nothing
/// is kept back to fail again at the next line or at the end.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const UnixFileMode OwnerOnlyFile = DurableFile.OwnerOnly;

    private readonly FileStream stream;
    private readonly Lock gate = new();
    private bool disposed;

    /// <summary>Opens (or creates) the file and writes <paramref name="firstLine"/>, so a file that cannot take a line fails here.</summary>
    /// <exception cref="IOException">The file or its folder cannot be created, opened or written.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public FileLogSink(string path, string firstLine = "Log opened")
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
        if (!string.IsNullOrEmpty(folder)) DurableFile.CreateFolder(folder);
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        stream = new FileStream(Path, options);
        try
        {
            // Names and e-mails reach this file: owner only, whatever the umask or an earlier run left.
            // (/dev/null, /dev/stderr and the like keep their own mode.)
            if (FileStatus.IsSupported && !OperatingSystem.IsWindows() && FileStatus.Of(stream.SafeFileHandle, Path).Kind == FileStatusKind.File)
                File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnlyFile);
            WriteLine(LogFormat.Line(new LogEntry(LogLevel.Info, firstLine, null, DateTime.UtcNow)));
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>What went wrong at the first write that failed, or null.</summary>
    public string? Failure { get; private set; }

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        lock (gate)
        {
            if (disposed) return;
            try
            {
                WriteLine(line);
            }
            catch (IOException e)
            {
                Failure ??= e.Message;
                throw;
            }
        }
    }

    private void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        stream.Write(bytes);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            stream.Dispose();
        }
    }
}
