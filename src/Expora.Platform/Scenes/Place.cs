namespace Expora.Platform;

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
