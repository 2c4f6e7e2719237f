namespace Expora.Platform;

/// <summary>
/// A component that can tell, once a scene file has set its fields, whether they are enough to
/// run on: a reference it cannot work without that the file left unset is then the file's load
/// error, at its place, rather than an exception on some later frame.
/// </summary>
public interface ISceneChecked
{
    /// <summary>Null when the fields will do; else the field that is wrong and why.</summary>
    SceneFieldProblem? CheckScene();
}

/// <summary>What is wrong with one field a scene sets (or left unset).</summary>
public sealed record SceneFieldProblem(string Field, string Problem);
