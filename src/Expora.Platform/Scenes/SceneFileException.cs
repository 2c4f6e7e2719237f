namespace Expora.Platform;

/// <summary>A scene file that cannot be loaded. The message names the file and the place in it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException()
    {
    }

    public SceneFileException(string message)
        : base(message)
    {
    }

    public SceneFileException(string message, Exception inner)
        : base(message, inner)
    {
    }

    internal SceneFileException(string file, string place, string problem, Exception? inner = null)
        : base(place.Length > 0 ? $"{file}: {place}: {problem}" : $"{file}: {problem}", inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file's name.</summary>
    public string File { get; } = "";

    /// <summary>Where in the file: a JSON path such as <c>objects[2].components[0].fields.speed</c>, or a line and column.</summary>
    public string Place { get; } = "";

    /// <summary>What is wrong there.</summary>
    public string Problem { get; } = "";
}
