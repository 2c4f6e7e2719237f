namespace Expora.Platform;

/// <summary>
/// A folder of the data folder holding files by name, owner only (folder 0700, files 0600),
/// whose files together stay within a number of bytes: the oldest written go first. Each write
/// is durable (the old or the new file, never a torn one). Blocking: call it off the main
/// thread, one call at a time.
/// </summary>
public sealed class BoundedFolder(string path, long maxBytes)
{
    private const string Extension = ".kept";

    public string Path { get; } = path;

    public long MaxBytes { get; } = maxBytes;

    /// <summary>Writes <paramref name="content"/> under <paramref name="name"/> (letters, digits, '-' only); returns the names dropped to stay in bound.</summary>
    /// <exception cref="IOException">The file cannot be written; the message says why.</exception>
    public IReadOnlyList<string> Put(string name, ReadOnlySpan<byte> content)
    {
        var file = FileOf(name);
        if (content.Length > MaxBytes) throw new IOException($"{file} would hold {content.Length} bytes, more than the folder's bound of {MaxBytes}.");
        DurableFile.CreateFolder(Path);
        DurableFile.Write(file, content);
        return Trim(keep: name);
    }

    /// <summary>The file's bytes, or null when there is none; when something else stands there (a link, a FIFO), <paramref name="problem"/> says what.</summary>
    /// <exception cref="IOException">It cannot be read; the message says why.</exception>
    public byte[]? Read(string name, out string? problem)
    {
        var file = FileOf(name);
        if (!RegularFile.IsSupported)
        {
            problem = null;
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        using var handle = RegularFile.Open(file, RegularFile.Use.Read, out problem);
        if (handle is null) return null;
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        var length = stream.Length;
        if (length > MaxBytes) throw new IOException($"{file} holds {length} bytes, more than the folder's bound of {MaxBytes}.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The names of the files there, oldest first.</summary>
    public IReadOnlyList<string> Names()
    {
        var names = new List<string>();
        foreach (var file in Files()) names.Add(System.IO.Path.GetFileNameWithoutExtension(file.Name));
        return names;
    }

    /// <summary>Removes the folder and everything in it; true when something was there.</summary>
    /// <exception cref="IOException">It cannot be removed; the message says why.</exception>
    public bool Clear()
    {
        if (!Directory.Exists(Path)) return false;
        // A link in its place is removed, never followed.
        if (new DirectoryInfo(Path).LinkTarget is not null) File.Delete(Path);
        else Directory.Delete(Path, recursive: true);
        return true;
    }

    private List<string> Trim(string keep)
    {
        var files = Files();
        long total = 0;
        foreach (var f in files) total += f.Length;
        var dropped = new List<string>();
        foreach (var f in files)
        {
            if (total <= MaxBytes) break;
            var name = System.IO.Path.GetFileNameWithoutExtension(f.Name);
            if (name == keep) continue;
            DurableFile.TryDelete(f.FullName);
            total -= f.Length;
            dropped.Add(name);
        }
        return dropped;
    }

    // Regular files of ours only, oldest first; a link or a folder planted there is not counted or read.
    private List<FileInfo> Files()
    {
        var files = new List<FileInfo>();
        if (!Directory.Exists(Path)) return files;
        foreach (var f in new DirectoryInfo(Path).EnumerateFiles("*" + Extension))
            if (f.LinkTarget is null) files.Add(f);
        files.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        return files;
    }

    private string FileOf(string name)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            throw new ArgumentException($"'{name}' is not a name for a file of {Path}: letters, digits and '-' only.", nameof(name));
        return System.IO.Path.Combine(Path, name + Extension);
    }
}
