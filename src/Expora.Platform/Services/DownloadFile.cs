using System.Text;

namespace Expora.Platform;

/// <summary>Files the app makes for the user, saved in their download folder.</summary>
public static class DownloadFile
{
    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8) as <paramref name="fileName"/> in the download
    /// folder, replacing a file of that name whole; returns its path. Blocks: not on the main thread.
    /// </summary>
    public static string Save(IDownloadFolder folder, string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a file name.", nameof(fileName));
        var path = Path.Combine(folder.Locate(), fileName);
        DurableFile.Write(path, Encoding.UTF8.GetBytes(text));
        return path;
    }
}
