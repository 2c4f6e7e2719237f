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

/// <summary>A problem found while reading, before the file's name is put in front of it.</summary>
internal sealed class SceneProblem(Place place, string problem) : Exception(problem)
{
    public string Place { get; } = place.ToString();
}

/// <summary>
/// A place in a scene file's JSON, such as <c>objects[2].children[0].fields.loginPage</c>: built
/// as a chain while reading and turned into text only when there is a problem to report.
/// </summary>
internal sealed class Place
{
    private readonly Place? parent;
    private readonly string? key;
    private readonly int index;

    private Place(Place? parent, string? key, int index)
    {
        this.parent = parent;
        this.key = key;
        this.index = index;
    }

    public static Place Root { get; } = new(null, null, -1);

    public Place Key(string name) => new(this, name, -1);

    public Place At(int i) => new(this, null, i);

    public override string ToString()
    {
        if (parent is null) return "";
        var head = parent.ToString();
        if (key is null) return $"{head}[{index}]";
        return head.Length == 0 ? key : head + "." + key;
    }
}
