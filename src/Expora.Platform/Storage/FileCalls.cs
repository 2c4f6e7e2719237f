namespace Expora.Platform;

/// <summary>
/// The steps of a durable write that reach the kernel. Their order is what makes a save survive
/// a power cut, and a crash test cannot see it (the page cache outlives a killed process), so
/// tests record the calls through a subclass.
/// </summary>
internal class FileCalls
{
    public static readonly FileCalls Real = new();

    public virtual FileStream Create(string path, FileStreamOptions options) => new(path, options);

    public virtual void Write(FileStream file, ReadOnlySpan<byte> content) => file.Write(content);

    /// <summary>fsync of the file's data and size.</summary>
    public virtual void Sync(FileStream file) => file.Flush(flushToDisk: true);

    public virtual void Close(FileStream file) => file.Dispose();

    public virtual void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>fsync of the folder, so a rename or a new entry in it is durable.</summary>
    public virtual void SyncFolder(string folder) => DurableFile.SyncFolder(folder);
}
