namespace Expora.Platform.Video;

/// <summary>
/// Where a clip comes from, as ffmpeg is given it: a local file (read only as a file, never
/// through another of ffmpeg's protocols) or an http(s) address.
/// </summary>
public sealed record VideoSource(string Input, string Protocols, string Shown)
{
    /// <summary>
    /// A clip setting as a source: an http(s) address, or a file path (relative ones from
    /// <paramref name="folder"/>). Throws <see cref="VideoClipException"/> for anything else.
    /// </summary>
    public static VideoSource Resolve(string clip, string folder)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Length == 0) throw new VideoClipException("no clip is set");
        if (Uri.TryCreate(clip, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new VideoClipException("only files and http(s) addresses are played");
            return new VideoSource(uri.AbsoluteUri, "http,https,tcp,tls,crypto", clip);
        }
        var local = Uri.TryCreate(clip, UriKind.Absolute, out var fileUri) && fileUri.IsFile ? fileUri.LocalPath : clip;
        var path = Path.GetFullPath(Path.IsPathRooted(local) ? local : Path.Combine(folder, local));
        if (!File.Exists(path)) throw new VideoClipException("no such file");
        // A FIFO or a device would hold ffprobe (and ffmpeg) forever: only a regular file is a clip.
        if (FileStatus.IsSupported && FileStatus.OfPath(File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path) is { Kind: not FileStatusKind.File })
            throw new VideoClipException("it is not a regular file (a FIFO or a device)");
        // "file:" keeps a name such as "concat:x" or "-y" from reading as anything but a file.
        return new VideoSource("file:" + path, "file", clip);
    }
}
