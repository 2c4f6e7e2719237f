using System.Text;

namespace Expora.Platform;

/// <summary>
/// Appends lines to a text file readable by its owner only, each written straight through so a
/// crash loses nothing written. A write that fails (a full disk) loses that line only: nothing
/// is kept back to fail again at the next line or at the end.
/// The program's own log (in the data folder) is bounded: past <see cref="MaxBytes"/> it moves
/// to <c>NAME.1</c> (replacing the one before) and a new file starts, so the two together never
/// hold much more than twice that. It must be a regular file: a link or a FIFO planted in its
/// place is moved aside with one line (<see cref="SetAsideNote"/>) rather than written through
/// or waited on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which the program's own log starts a new file.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private const UnixFileMode OwnerOnlyFile = DurableFile.OwnerOnly;

    private readonly Lock gate = new();
    private readonly bool keptByProgram;
    private FileStream stream;
    private long written;
    private bool disposed;

    /// <summary>Opens (or creates) the file and writes <paramref name="firstLine"/>, so a file that cannot take a line fails here.</summary>
    /// <param name="path">The file.</param>
    /// <param name="firstLine">The line that opens it.</param>
    /// <param name="maxBytes">Where the program's own log starts a new file.</param>
    /// <param name="keptByProgram">
    /// The program's own log in its data folder: a regular file only (never through a link) and
    /// rotated at <paramref name="maxBytes"/>. A file named by the user (say <c>/dev/stderr</c>)
    /// is taken as it is.
    /// </param>
    /// <exception cref="IOException">The file or its folder cannot be created, opened or written.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public FileLogSink(string path, string firstLine = "Log opened", bool keptByProgram = false, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Path = System.IO.Path.GetFullPath(path);
        this.keptByProgram = keptByProgram && RegularFile.IsSupported;
        MaxBytes = maxBytes;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) DurableFile.CreateFolder(folder);
        stream = Open();
        try
        {
            WriteLine(LogFormat.Line(new LogEntry(LogLevel.Info, firstLine, null, DateTime.UtcNow)));
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>What went wrong at the first write that failed, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>When something other than a regular file stood in the log's place: what, and where it was moved (for a warning line).</summary>
    public string? SetAsideNote { get; private set; }

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        lock (gate)
        {
            if (disposed) return;
            try
            {
                if (keptByProgram && written >= MaxBytes) Rotate();
                WriteLine(line);
            }
            catch (IOException e)
            {
                Failure ??= e.Message;
                throw;
            }
        }
    }

    private FileStream Open()
    {
        if (!keptByProgram) return OpenNamed();
        var handle = RegularFile.Open(Path, RegularFile.Use.Append, out var problem);
        if (handle is null)
        {
            var aside = RegularFile.SetAside(Path);
            SetAsideNote = $"The log file {Path} could not be used: {problem}. Moved it to {aside} and started a new one.";
            handle = RegularFile.Open(Path, RegularFile.Use.Append, out problem)
                ?? throw new IOException($"The log file {Path} cannot be used: {problem}.");
        }
        try
        {
            // Names and e-mails reach this file: owner only, whatever the umask or an earlier run left.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(handle, OwnerOnlyFile);
            written = RandomAccess.GetLength(handle);
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private FileStream OpenNamed()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        var named = new FileStream(Path, options);
        try
        {
            // (/dev/null, /dev/stderr and the like keep their own mode.)
            if (FileStatus.IsSupported && !OperatingSystem.IsWindows() && FileStatus.Of(named.SafeFileHandle, Path).Kind == FileStatusKind.File)
                File.SetUnixFileMode(named.SafeFileHandle, OwnerOnlyFile);
        }
        catch
        {
            named.Dispose();
            throw;
        }
        return named;
    }

    /// <summary>The full file becomes NAME.1 (the one before is dropped) and a new one starts.</summary>
    private void Rotate()
    {
        stream.Dispose();
        try
        {
            File.Move(Path, Path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept growing rather than lost; the next line tries again.
        }
        stream = Open();
    }

    private void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        stream.Write(bytes);
        written += bytes.Length;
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
