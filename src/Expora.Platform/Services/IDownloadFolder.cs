namespace Expora.Platform;

/// <summary>Where the user keeps what they download; files the app makes for the user go there.</summary>
public interface IDownloadFolder
{
    /// <summary>The folder's path (created when missing). May block: call it off the main thread.</summary>
    string Locate();
}
