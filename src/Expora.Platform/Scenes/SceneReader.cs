using System.Text.Json;

namespace Expora.Platform;

/// <summary>
/// Turns the text of a scene file into detached hierarchies, in stages: the JSON is checked and
/// read into <see cref="SceneData"/>, the objects and components are made, then the fields are
/// set (values, references, event lists) once every object of the file exists. Everything is
/// built and checked before any of it reaches the engine, so a broken file leaves nothing behind.
/// </summary>
internal sealed class SceneReader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    private readonly Engine engine;
    private readonly SceneReferenceResolver references;
    private List<(Component Component, JsonElement Fields, Place Place)> pendingFields = [];

    // Components that check their fields once set, with where the file lists them (a companion it did not list: the object's components).
    private readonly List<(Component Component, Place Place, bool Listed)> checkedComponents = [];

    private SceneReader(Engine engine)
    {
        this.engine = engine;
        references = new SceneReferenceResolver(engine.Services.Get<ComponentTypes>());
    }

    public sealed record Result(string Name, List<SceneObject> Roots, List<SceneObject> Templates, Dictionary<int, string> Layers);

    /// <summary>Reads and builds a scene; any problem is one <see cref="SceneFileException"/>.</summary>
    public static Result Read(Engine engine, string json, string fileName) =>
        Read(engine, System.Text.Encoding.UTF8.GetBytes(json), fileName);

    /// <summary>Reads UTF-8 scene text (a leading byte-order mark is skipped).</summary>
    public static Result Read(Engine engine, ReadOnlyMemory<byte> utf8, string fileName)
    {
        using var prepared = Prepare(engine.Services.Get<ComponentTypes>(), LayerNames(engine), utf8, fileName);
        return Build(engine, prepared);
    }

    /// <summary>The engine's layer names, as a file read later starts from them.</summary>
    public static string[] LayerNames(Engine engine)
    {
        var names = new string[32];
        for (var i = 0; i < names.Length; i++) names[i] = engine.Layers.NameOf(i);
        return names;
    }

    /// <summary>
    /// The first stages, which need no engine: the JSON parsed and checked, the component
    /// classes found and their scene members looked up. Any thread.
    /// </summary>
    public static PreparedScene Prepare(ComponentTypes types, string[] layerNames, ReadOnlyMemory<byte> utf8, string fileName)
    {
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        // The parser leaves string contents unchecked until they are read, and then throws what
        // no scene error says: every byte is checked here, once.
        if (TextPlace.FirstInvalidUtf8(utf8.Span) is { } bad)
            throw new SceneFileException(fileName, bad, "the file is not UTF-8 text (a byte that is not UTF-8)");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, JsonOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new SceneFileException(fileName, where, "malformed JSON: " + FirstSentence(e.Message), e);
        }
        try
        {
            var data = SceneDataReader.Read(types, layerNames, document.RootElement);
            WarmUp(data.Objects);
            WarmUp(data.Templates);
            return new PreparedScene(fileName, document, data);
        }
        catch (SceneProblem p)
        {
            document.Dispose();
            throw new SceneFileException(fileName, p.Place, p.Message, p.InnerException);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    /// <summary>Builds a prepared scene; on the engine's thread.</summary>
    public static Result Build(Engine engine, PreparedScene prepared)
    {
        try
        {
            return new SceneReader(engine).Build(prepared.Data, prepared.FileName);
        }
        catch (SceneProblem p)
        {
            throw new SceneFileException(prepared.FileName, p.Place, p.Message, p.InnerException);
        }
    }

    // Looking up what a class lets a scene set is reflection; done while reading, the build only reads the cache.
    private static void WarmUp(ObjectData[] objects)
    {
        foreach (var o in objects)
        {
            if (o.Components is { } components)
            {
                foreach (ref readonly var c in components.AsSpan())
                {
                    SceneMembers.Of(c.Type);
                    ComponentFactory.CompanionsOf(c.Type);
                }
            }
            WarmUp(o.Children);
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    private Result Build(SceneData data, string fileName)
    {
        var name = data.Name ?? (fileName.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? fileName[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(fileName));
        var layers = new Dictionary<int, string>();
        foreach (var (index, layerName) in data.Layers) layers[index] = layerName;

        pendingFields = new(data.FieldSetCount);
        var roots = new List<SceneObject>(data.Objects.Length);
        foreach (var o in data.Objects) roots.Add(BuildObject(o, null, ""));
        var templates = new List<SceneObject>(data.Templates.Length);
        foreach (var o in data.Templates) templates.Add(BuildObject(o, null, ""));

        // Fields last: a reference may point at any object of the file, made before or after its own.
        var values = new SceneValueConverter(engine.Settings, references);
        foreach (var (component, fields, place) in pendingFields) values.SetFields(component, fields, place);
        foreach (var (component, place, listed) in checkedComponents)
        {
            if (((ISceneChecked)component).CheckScene() is not { } problem) continue;
            throw listed
                ? new SceneProblem(place.Key("fields").Key(problem.Field), $"{component.GetType().Name}: {problem.Problem}")
                : new SceneProblem(place, $"{component.GetType().Name} (not listed, so none of its fields is set): {problem.Field}: {problem.Problem}");
        }
        return new Result(name, roots, templates, layers);
    }

    private SceneObject BuildObject(ObjectData data, SceneObject? parent, string parentPath)
    {
        var obj = SceneObject.CreateDetached(data.Name, data.Rect is not null, engine);
        if (parent is not null) obj.Transform.LinkParent(parent.Transform);
        var path = parentPath.Length == 0 ? data.Name : parentPath + "/" + data.Name;
        references.Add(path, obj);

        if (!data.Active) obj.SetActive(false);
        if (data.Tag is not null) obj.Tag = data.Tag;
        if (data.Layer is { } layer) obj.Layer = layer;
        if (data.Transform is { } transform) ApplyTransform(transform, obj.Transform);
        if (data.Rect is { } rect) ApplyRect(rect, (RectTransform)obj.Transform);

        if (data.Components is { } components)
        {
            var firstListed = obj.ComponentList.Count;
            foreach (ref readonly var component in components.AsSpan()) BuildComponent(component, obj);
            AddCompanions(obj, firstListed, components.Length, data.Place);
        }
        foreach (var child in data.Children) BuildObject(child, obj, path);
        return obj;
    }

    private void BuildComponent(in ComponentData data, SceneObject obj)
    {
        Component component;
        try
        {
            component = ComponentFactory.Instantiate(data.Type);
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            // A constructor that fails is the file's problem to report, at its place.
            throw new SceneProblem(data.Place.Key("type"), $"cannot create {data.Type.Name}: {x.Message}");
        }
        obj.AddBuiltComponent(component);
        if (component is ISceneChecked) checkedComponents.Add((component, data.Place, true));
        if (data.Enabled is { } enabled && component is Behaviour b) b.Enabled = enabled;
        if (SceneJson.Has(data.Fields)) pendingFields.Add((component, data.Fields, data.Place.Key("fields")));
    }

    /// <summary>Companions a listed component declares but the file did not list come with their defaults.</summary>
    /// <remarks>The listed components sit at <paramref name="firstListed"/> onwards in file order, the companions after them.</remarks>
    private void AddCompanions(SceneObject obj, int firstListed, int listed, Place objectPlace)
    {
        for (var i = 0; i < obj.ComponentList.Count; i++)
        {
            var owner = obj.ComponentList[i];
            foreach (var companion in ComponentFactory.CompanionsOf(owner.GetType()))
            {
                if (obj.GetComponent(companion) is not null) continue;
                Component made;
                try
                {
                    made = ComponentFactory.Instantiate(companion);
                }
                catch (Exception x) when (x is not OutOfMemoryException)
                {
                    var componentsPlace = objectPlace.Key("components");
                    var place = i >= firstListed && i < firstListed + listed ? componentsPlace.At(i - firstListed).Key("type") : componentsPlace;
                    throw new SceneProblem(place, $"cannot create {companion.Name} (needed by {owner.GetType().Name}): {x.Message}");
                }
                obj.AddBuiltComponent(made);
                // Not in the file, so not set by it: what it needs is missing at the object's components.
                if (made is ISceneChecked) checkedComponents.Add((made, objectPlace.Key("components"), false));
            }
        }
    }

    private static void ApplyTransform(in TransformData data, Transform t)
    {
        if (data.Position is { } position) t.LocalPosition = position;
        if (data.Rotation is { } rotation) t.LocalEulerAngles = rotation;
        if (data.Scale is { } scale) t.LocalScale = scale;
    }

    private static void ApplyRect(RectData data, RectTransform t)
    {
        // Stretch first, so explicit keys can refine it.
        if (data.Stretch) t.Stretch();
        else if (data.Margins is { } m) t.Stretch(m.X, m.Y, m.Z, m.W);
        if (data.AnchorMin is { } anchorMin) t.AnchorMin = anchorMin;
        if (data.AnchorMax is { } anchorMax) t.AnchorMax = anchorMax;
        if (data.Pivot is { } pivot) t.Pivot = pivot;
        if (data.Size is { } size) t.SizeDelta = size;
        if (data.Position is { } position) t.AnchoredPosition = position;
        if (data.Rotation is { } rotation) t.LocalEulerAngles = rotation;
        if (data.Scale is { } scale) t.LocalScale = scale;
    }
}
