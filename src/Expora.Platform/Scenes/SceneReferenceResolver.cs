using System.Text.Json;
using static Expora.Platform.SceneJson;

namespace Expora.Platform;

/// <summary>
/// Paths of names from a root of the scene or a template ("Canvas/Footer/HomeBtn", with
/// "#Type" for a component) to the objects and components of the file being read.
/// </summary>
internal sealed class SceneReferenceResolver(ComponentTypes types)
{
    // A path's object, or the list of objects when names repeat (a reference to it is ambiguous).
    private readonly Dictionary<string, object> byPath = new(StringComparer.Ordinal);

    /// <summary>Records an object at its path; the builder calls this for every object it makes.</summary>
    public void Add(string path, SceneObject obj)
    {
        if (!byPath.TryGetValue(path, out var same)) byPath[path] = obj;
        else if (same is List<SceneObject> list) list.Add(obj);
        else byPath[path] = new List<SceneObject> { (SceneObject)same, obj };
    }

    /// <summary>A field's reference: a path, or null.</summary>
    public object? Resolve(JsonElement v, Type type, Place place)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SceneProblem(place, $"{Show(v)} is not a path such as \"Canvas/Footer/HomeBtn\"");
        return Resolve(v.GetString()!, type, place);
    }

    /// <summary>
    /// The object at the path, or its transform, or its one component of <paramref name="type"/>;
    /// with "#Type" the component of that type, which must also be a <paramref name="type"/>.
    /// </summary>
    public object Resolve(string text, Type type, Place place)
    {
        var hash = text.IndexOf('#');
        var path = hash >= 0 ? text[..hash] : text;
        var obj = FindObject(path, place);
        if (hash >= 0)
        {
            var componentType = types.Resolve(text[(hash + 1)..], place);
            var component = FindComponent(obj, componentType, text, place);
            return type.IsInstanceOfType(component) ? component : throw new SceneProblem(place, $"'{text}' is a {componentType.Name}, not a {type.Name}");
        }
        if (type.IsInstanceOfType(obj)) return obj;
        if (type.IsInstanceOfType(obj.Transform)) return obj.Transform;
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return FindComponent(obj, type, text, place);
        throw new SceneProblem(place, $"'{text}' cannot be a {type.Name}");
    }

    private SceneObject FindObject(string path, Place place)
    {
        if (!byPath.TryGetValue(path.Trim('/'), out var found)) throw new SceneProblem(place, $"no object at path '{path}'");
        if (found is List<SceneObject> many) throw new SceneProblem(place, $"{many.Count} objects at path '{path}'; the reference is ambiguous");
        return (SceneObject)found;
    }

    private static Component FindComponent(SceneObject obj, Type type, string text, Place place)
    {
        Component? match = null;
        foreach (var c in obj.ComponentList)
        {
            if (!type.IsInstanceOfType(c)) continue;
            if (match is not null) throw new SceneProblem(place, $"'{text}' has more than one {type.Name}; the reference is ambiguous");
            match = c;
        }
        return match ?? throw new SceneProblem(place, $"no {type.Name} on the object at path '{text.Split('#')[0]}'");
    }
}
