namespace Expora.Testing;

/// <summary>
/// Base of a test class that serves its pages on a <see cref="LoopbackSite"/> and keeps its files
/// (scenes, flows, a data folder) in a <see cref="TempFolder"/>; both go when the test ends.
/// </summary>
public abstract class LoopbackSiteTest : IDisposable
{
    /// <param name="folderPrefix">The start of the temp folder's name.</param>
    protected LoopbackSiteTest(string folderPrefix) => Folder = new TempFolder(folderPrefix);

    protected LoopbackSite Site { get; } = new();

    protected TempFolder Folder { get; }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        Site.Dispose();
        Folder.Dispose();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
