namespace Expora.Platform;

/// <summary>A problem found while reading, before the file's name is put in front of it.</summary>
internal sealed class SceneProblem(Place place, string problem) : Exception(problem)
{
    public string Place { get; } = place.ToString();
}
