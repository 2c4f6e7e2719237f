using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Expora.Platform;

/// <summary>
/// Turns the text of a scene file into detached hierarchies. Everything is built and checked
/// before any of it reaches the engine, so a broken file leaves nothing behind.
/// </summary>
internal sealed class SceneReader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> MemberCache = new();

    private readonly Engine engine;
    // A path's object, or the list of objects when names repeat (a reference to it is ambiguous).
    private readonly Dictionary<string, object> byPath = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Fields, Place Place)> pendingFields = [];
    private readonly string[] layerNames = new string[32];

    private SceneReader(Engine engine)
    {
        this.engine = engine;
        for (var i = 0; i < 32; i++) layerNames[i] = engine.Layers.NameOf(i);
    }

    public sealed record Result(string Name, List<SceneObject> Roots, List<SceneObject> Templates, Dictionary<int, string> Layers);

    /// <summary>Reads and builds a scene; any problem is one <see cref="SceneFileException"/>.</summary>
    public static Result Read(Engine engine, string json, string fileName) =>
        Read(engine, System.Text.Encoding.UTF8.GetBytes(json), fileName);

    /// <summary>Reads UTF-8 scene text (a leading byte-order mark is skipped).</summary>
    public static Result Read(Engine engine, ReadOnlyMemory<byte> utf8, string fileName)
    {
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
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
        using (document)
        {
            try
            {
                return new SceneReader(engine).Build(document.RootElement, fileName);
            }
            catch (SceneProblem p)
            {
                throw new SceneFileException(fileName, p.Place, p.Message, p.InnerException);
            }
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    private static readonly KeySet FileKeys = new("name", "layers", "objects", "templates");
    private static readonly KeySet ObjectKeys = new("name", "active", "tag", "layer", "transform", "rect", "components", "children");
    private static readonly KeySet ComponentKeys = new("type", "enabled", "fields");
    private static readonly KeySet TransformKeys = new("position", "rotation", "scale");
    private static readonly KeySet RectKeys = new("stretch", "anchorMin", "anchorMax", "pivot", "size", "position", "rotation", "scale");
    private static readonly KeySet CallKeys = new("target", "component", "operation", "argument", "dynamic");

    /// <summary>The keys an object may have, also as UTF-8 so they compare without making strings.</summary>
    private sealed class KeySet(params string[] names)
    {
        public string[] Names { get; } = names;
        public byte[][] Utf8 { get; } = names.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();
    }

    private Result Build(JsonElement root, string fileName)
    {
        Expect(root, JsonValueKind.Object, Place.Root, "a scene file is a JSON object");
        var keys = ReadKeys(root, Place.Root, FileKeys);

        var name = fileName.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? fileName[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(fileName);
        if (Has(keys[0])) name = String(keys[0], Place.Root.Key("name"));

        var layers = new Dictionary<int, string>();
        if (Has(keys[1]))
        {
            var layerTable = keys[1];
            Expect(layerTable, JsonValueKind.Object, Place.Root.Key("layers"), "layers are an object of number: name");
            foreach (var p in layerTable.EnumerateObject())
            {
                var place = Place.Root.Key("layers").Key(p.Name);
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 31)
                    throw new SceneProblem(place, $"'{p.Name}' is not a layer number from 0 to 31");
                var layerName = String(p.Value, place);
                layers[index] = layerName;
                layerNames[index] = layerName;
            }
        }

        var roots = BuildList(keys[2], "objects");
        var templates = BuildList(keys[3], "templates");

        foreach (var (component, fields, place) in pendingFields) SetFields(component, fields, place);
        return new Result(name, roots, templates, layers);
    }

    private List<SceneObject> BuildList(JsonElement items, string key)
    {
        var list = new List<SceneObject>();
        if (!Has(items)) return list;
        var place = Place.Root.Key(key);
        Expect(items, JsonValueKind.Array, place, $"{key} is an array of objects");
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            list.Add(BuildObject(item, place.At(i), null, ""));
            i++;
        }
        return list;
    }

    // ---- objects ----

    private SceneObject BuildObject(JsonElement e, Place place, SceneObject? parent, string parentPath)
    {
        Expect(e, JsonValueKind.Object, place, "an object is a JSON object with a name");
        var keys = ReadKeys(e, place, ObjectKeys);
        if (!Has(keys[0])) throw new SceneProblem(place, "an object needs a name");
        var name = String(keys[0], place, "name");
        if (name.Length == 0 || name.Contains('/') || name.Contains('#')) throw new SceneProblem(place.Key("name"), $"'{name}' is not an object name (not empty, no '/' or '#')");
        var (transform, rect) = (keys[4], keys[5]);
        if (Has(rect) && Has(transform)) throw new SceneProblem(place, "an object has either a transform or a rect, not both");

        var obj = SceneObject.CreateDetached(name, Has(rect), engine);
        if (parent is not null) obj.Transform.LinkParent(parent.Transform);
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (!byPath.TryGetValue(path, out var same)) byPath[path] = obj;
        else if (same is List<SceneObject> list) list.Add(obj);
        else byPath[path] = new List<SceneObject> { (SceneObject)same, obj };

        if (Has(keys[1]) && !Bool(keys[1], place, "active")) obj.SetActive(false);
        if (Has(keys[2])) obj.Tag = String(keys[2], place, "tag");
        if (Has(keys[3])) obj.Layer = Layer(keys[3], place, "layer");
        if (Has(transform)) ReadTransform(transform, obj.Transform, place.Key("transform"));
        if (Has(rect)) ReadRect(rect, (RectTransform)obj.Transform, place.Key("rect"));

        if (Has(keys[6]))
        {
            var componentsPlace = place.Key("components");
            Expect(keys[6], JsonValueKind.Array, componentsPlace, "components are an array");
            var i = 0;
            var firstListed = obj.ComponentList.Count;
            foreach (var c in keys[6].EnumerateArray())
            {
                BuildComponent(c, obj, componentsPlace.At(i));
                i++;
            }
            AddCompanions(obj, firstListed, i, componentsPlace);
        }

        if (Has(keys[7]))
        {
            var childrenPlace = place.Key("children");
            Expect(keys[7], JsonValueKind.Array, childrenPlace, "children are an array of objects");
            var i = 0;
            foreach (var child in keys[7].EnumerateArray())
            {
                BuildObject(child, childrenPlace.At(i), obj, path);
                i++;
            }
        }
        return obj;
    }

    private void BuildComponent(JsonElement e, SceneObject obj, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a component is a JSON object with a type");
        var keys = ReadKeys(e, place, ComponentKeys);
        if (!Has(keys[0])) throw new SceneProblem(place, "a component needs a type");
        var type = ResolveType(String(keys[0], place, "type"), place, "type");
        if (typeof(Transform).IsAssignableFrom(type)) throw new SceneProblem(place.Key("type"), "the transform is set with the object's \"transform\" or \"rect\"");

        Component component;
        try
        {
            component = ComponentFactory.Instantiate(type);
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            // A constructor that fails is the file's problem to report, at its place.
            throw new SceneProblem(place.Key("type"), $"cannot create {type.Name}: {x.Message}");
        }
        obj.AddBuiltComponent(component);

        if (Has(keys[1]))
        {
            var on = Bool(keys[1], place, "enabled");
            if (component is Behaviour b) b.Enabled = on;
            else if (!on) throw new SceneProblem(place.Key("enabled"), $"{type.Name} cannot be disabled");
        }
        if (Has(keys[2]))
        {
            Expect(keys[2], JsonValueKind.Object, place.Key("fields"), "fields are an object of name: value");
            pendingFields.Add((component, keys[2], place.Key("fields")));
        }
    }

    /// <summary>Companions a listed component declares but the file did not list come with their defaults.</summary>
    /// <remarks>The listed components sit at <paramref name="firstListed"/> onwards in file order, the companions after them.</remarks>
    private static void AddCompanions(SceneObject obj, int firstListed, int listed, Place componentsPlace)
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
                    var place = i >= firstListed && i < firstListed + listed ? componentsPlace.At(i - firstListed).Key("type") : componentsPlace;
                    throw new SceneProblem(place, $"cannot create {companion.Name} (needed by {owner.GetType().Name}): {x.Message}");
                }
                obj.AddBuiltComponent(made);
            }
        }
    }

    private static Type ResolveType(string name, Place place) =>
        ComponentTypes.TryResolve(name, out var type, out var error) ? type! : throw new SceneProblem(place, error!);

    private static Type ResolveType(string name, Place parent, string key) =>
        ComponentTypes.TryResolve(name, out var type, out var error) ? type! : throw new SceneProblem(parent.Key(key), error!);

    private static void ReadTransform(JsonElement e, Transform t, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a transform is an object");
        var keys = ReadKeys(e, place, TransformKeys);
        if (Has(keys[0])) t.LocalPosition = Vector3Of(keys[0], place, "position");
        if (Has(keys[1])) t.LocalEulerAngles = Vector3Of(keys[1], place, "rotation");
        if (Has(keys[2])) t.LocalScale = Vector3Of(keys[2], place, "scale");
    }

    private static void ReadRect(JsonElement e, RectTransform t, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a rect is an object");
        var keys = ReadKeys(e, place, RectKeys);
        // Stretch first, so explicit keys can refine it.
        var stretch = keys[0];
        if (Has(stretch))
        {
            if (stretch.ValueKind is JsonValueKind.True) t.Stretch();
            else if (stretch.ValueKind is JsonValueKind.Array)
            {
                var m = Vector4Of(stretch, place, "stretch");
                t.Stretch(m.X, m.Y, m.Z, m.W);
            }
            else if (stretch.ValueKind is not JsonValueKind.False)
            {
                throw new SceneProblem(place.Key("stretch"), "stretch is true or margins [left, bottom, right, top]");
            }
        }
        if (Has(keys[1])) t.AnchorMin = Vector2Of(keys[1], place, "anchorMin");
        if (Has(keys[2])) t.AnchorMax = Vector2Of(keys[2], place, "anchorMax");
        if (Has(keys[3])) t.Pivot = Vector2Of(keys[3], place, "pivot");
        if (Has(keys[4])) t.SizeDelta = Vector2Of(keys[4], place, "size");
        if (Has(keys[5])) t.AnchoredPosition = Vector2Of(keys[5], place, "position");
        if (Has(keys[6])) t.LocalEulerAngles = Vector3Of(keys[6], place, "rotation");
        if (Has(keys[7])) t.LocalScale = Vector3Of(keys[7], place, "scale");
    }

    private static Vector2 Vector2Of(JsonElement v, Place parent, string key)
    {
        Span<float> f = stackalloc float[2];
        Floats(v, f, parent, key);
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 Vector3Of(JsonElement v, Place parent, string? key)
    {
        Span<float> f = stackalloc float[3];
        Floats(v, f, parent, key);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Vector4 Vector4Of(JsonElement v, Place parent, string? key)
    {
        Span<float> f = stackalloc float[4];
        Floats(v, f, parent, key);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private int Layer(JsonElement e, Place parent, string key)
    {
        var place = parent.Key(key);
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out var n) && n is >= 0 and <= 31) return n;
            throw new SceneProblem(place, $"{e.GetRawText()} is not a layer number from 0 to 31");
        }
        var name = String(e, place);
        var index = name.Length == 0 ? -1 : Array.IndexOf(layerNames, name);
        return index >= 0 ? index : throw new SceneProblem(place, $"no layer named '{name}'");
    }

    // ---- fields ----

    private readonly record struct Member(Type Type, Action<object, object?> Set);

    private void SetFields(object target, JsonElement fields, Place place)
    {
        var members = MembersOf(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            var fieldPlace = place.Key(p.Name);
            if (!members.TryGetValue(p.Name, out var member))
                throw new SceneProblem(fieldPlace, $"{target.GetType().Name} has no field '{p.Name}'");
            var value = Convert(p.Value, member.Type, fieldPlace);
            try
            {
                member.Set(target, value);
            }
            catch (TargetInvocationException x) when (x.InnerException is not null and not OutOfMemoryException)
            {
                // A property setter that refuses the value.
                throw new SceneProblem(fieldPlace, x.InnerException.Message);
            }
        }
    }

    /// <summary>
    /// What a scene may set on a class: public fields and [SerializeField] fields, and on the
    /// platform's own components also public settable properties (under their name and its
    /// camelCase form), since those are written with properties.
    /// </summary>
    private static Dictionary<string, Member> MembersOf(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, Member>(StringComparer.Ordinal);
        for (var x = t; x is not null && x != typeof(object) && x != typeof(EngineObject) && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(ScriptBehaviour); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                members.TryAdd(f.Name, new Member(f.FieldType, f.SetValue));
            }
        }
        if (t.Assembly == typeof(Component).Assembly)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                var owner = p.DeclaringType;
                if (owner == typeof(EngineObject) || owner == typeof(Component) || owner == typeof(Behaviour) || owner == typeof(ScriptBehaviour)) continue;
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                var member = new Member(p.PropertyType, p.SetValue);
                members.TryAdd(p.Name, member);
                members.TryAdd(char.ToLowerInvariant(p.Name[0]) + p.Name[1..], member);
            }
        }
        return members;
    });

    // ---- values ----

    private object? Convert(JsonElement v, Type type, Place place)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            return ExpandSettings(String(v, place), place);
        }
        if (type == typeof(bool)) return Bool(v, place);
        if (type.IsEnum) return EnumValue(v, type, place);
        if (type.IsPrimitive || type == typeof(decimal)) return Number(v, type, place);
        if (type == typeof(Color))
        {
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            return Color.TryParseHex(text, out var c) ? c : throw new SceneProblem(place, $"{Show(v)} is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (type == typeof(Vector2)) { Span<float> f = stackalloc float[2]; Floats(v, f, place, null); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return Vector3Of(v, place, null);
        if (type == typeof(Vector4)) return Vector4Of(v, place, null);
        if (type == typeof(Quaternion)) return Rotations.Euler(Vector3Of(v, place, null));
        if (type == typeof(Rect)) { var r = Vector4Of(v, place, null); return new Rect(r.X, r.Y, r.Z, r.W); }
        if (typeof(SceneEventBase).IsAssignableFrom(type)) return EventList(v, type, place);
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface && v.ValueKind == JsonValueKind.String) return Reference(v, type, place);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            Expect(v, JsonValueKind.Array, place, $"{Show(v)} is not an array");
            var array = Array.CreateInstance(element, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                array.SetValue(Convert(item, element, place.At(i)), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            Expect(v, JsonValueKind.Array, place, $"{Show(v)} is not an array");
            var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                list.Add(Convert(item, element, place.At(i)));
                i++;
            }
            return list;
        }
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (v.ValueKind == JsonValueKind.Object && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // A plain settings record nested in a component.
            var record = Activator.CreateInstance(type)!;
            SetFields(record, v, place);
            return record;
        }
        throw new SceneProblem(place, $"a scene cannot set a value of type {type.Name} from {Show(v)}");
    }

    private static object Number(JsonElement v, Type type, Place place)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new SceneProblem(place, $"{Show(v)} is not a number");
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => v.TryGetDouble(out var d) ? d : null,
            TypeCode.Decimal => v.TryGetDecimal(out var m) ? m : null,
            TypeCode.Int32 => v.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => v.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => v.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => v.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => v.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt32 => v.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => v.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.UInt16 => v.TryGetUInt16(out var us) ? us : null,
            _ => throw new SceneProblem(place, $"a scene cannot set a value of type {type.Name}"),
        };
        return value ?? throw new SceneProblem(place, $"{v.GetRawText()} is not a valid {type.Name}");
    }

    private static object EnumValue(JsonElement v, Type type, Place place)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Names only: a number in quotes would bypass the check that the value exists.
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            if (parts.All(p => p.Length > 0 && Enum.GetNames(type).Contains(p, StringComparer.Ordinal)))
                return Enum.Parse(type, text);
        }
        throw new SceneProblem(place, $"{Show(v)} is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>Reads [x, y(, z(, w))]; the place is built only for an error (at <paramref name="key"/> under <paramref name="parent"/>, or the parent itself).</summary>
    private static void Floats(JsonElement v, Span<float> result, Place parent, string? key)
    {
        var count = result.Length;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new SceneProblem(key is null ? parent : parent.Key(key), $"{Show(v)} is not {count} numbers [{string.Join(", ", new[] { "x", "y", "z", "w" }.Take(count))}]");
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw new SceneProblem((key is null ? parent : parent.Key(key)).At(i), $"{Show(item)} is not a number");
            i++;
        }
    }

    // ---- references ----

    private object? Reference(JsonElement v, Type type, Place place)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SceneProblem(place, $"{Show(v)} is not a path such as \"Canvas/Footer/HomeBtn\"");
        return Reference(v.GetString()!, type, place);
    }

    private object Reference(string text, Type type, Place place)
    {
        var hash = text.IndexOf('#');
        var path = hash >= 0 ? text[..hash] : text;
        var obj = FindObject(path, place);
        if (hash >= 0)
        {
            var componentType = ResolveType(text[(hash + 1)..], place);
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

    // ---- event lists ----

    private object EventList(JsonElement v, Type type, Place place)
    {
        var list = (SceneEventBase)Activator.CreateInstance(type)!;
        if (v.ValueKind == JsonValueKind.Null) return list;
        Expect(v, JsonValueKind.Array, place, "an event list is an array of calls {target, operation, argument}");
        var valueType = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        var i = 0;
        foreach (var call in v.EnumerateArray())
        {
            list.AddPersistentCall(Call(call, valueType, place.At(i)));
            i++;
        }
        return list;
    }

    private PersistentCall Call(JsonElement e, Type? valueType, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a call is an object {target, component, operation, argument}");
        var keys = ReadKeys(e, place, CallKeys);
        if (!Has(keys[0])) throw new SceneProblem(place, "a call needs a target");
        if (!Has(keys[2])) throw new SceneProblem(place, "a call needs an operation");
        var targetText = String(keys[0], place, "target");
        if (Has(keys[1]))
        {
            if (targetText.Contains('#')) throw new SceneProblem(place.Key("component"), "the target already names a component");
            targetText += "#" + String(keys[1], place, "component");
        }
        var target = (EngineObject)Reference(targetText, typeof(EngineObject), place.Key("target"));
        var opValue = keys[2];
        var dynamicValue = keys[4];
        var argument = keys[3];

        var operation = String(opValue, place.Key("operation"));
        var candidates = PersistentCall.Candidates(target.GetType(), operation);
        var what = target is SceneObject ? "SceneObject" : target.GetType().Name;
        if (candidates.Length == 0) throw new SceneProblem(place.Key("operation"), $"{what} has no public operation '{operation}'");

        var dynamic = Has(dynamicValue) && Bool(dynamicValue, place.Key("dynamic"));
        var hasArgument = Has(argument);
        if (dynamic)
        {
            if (hasArgument) throw new SceneProblem(place.Key("argument"), "a dynamic call takes the event's value, not an argument");
            if (valueType is null) throw new SceneProblem(place.Key("dynamic"), "this event passes no value");
            var method = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType))
                ?? throw new SceneProblem(place.Key("operation"), $"{what}.{operation} does not take a {valueType.Name}");
            return PersistentCall.Create(target, method, false, null, dynamic: true);
        }
        if (hasArgument)
        {
            SceneProblem? last = null;
            foreach (var method in candidates)
            {
                if (method.GetParameters() is not [var p]) continue;
                try
                {
                    var value = Convert(argument, p.ParameterType, place.Key("argument"));
                    return PersistentCall.Create(target, method, true, value);
                }
                catch (SceneProblem problem)
                {
                    last = problem;
                }
            }
            throw last ?? new SceneProblem(place.Key("argument"), $"{what}.{operation} takes no argument");
        }
        var plain = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (plain is not null) return PersistentCall.Create(target, plain, false, null);
        if (valueType is not null)
        {
            var method = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType));
            if (method is not null) return PersistentCall.Create(target, method, false, null, dynamic: true);
        }
        throw new SceneProblem(place, $"{what}.{operation} takes an argument; give one");
    }

    // ---- small readers ----

    private static void Expect(JsonElement e, JsonValueKind kind, Place place, string problem)
    {
        if (e.ValueKind != kind) throw new SceneProblem(place, problem);
    }

    /// <summary>One pass over an object's keys: the value of each known key, undefined where absent. An unknown or repeated key is an error.</summary>
    private static JsonElement[] ReadKeys(JsonElement e, Place place, KeySet known)
    {
        var utf8 = known.Utf8;
        var values = new JsonElement[utf8.Length];
        foreach (var p in e.EnumerateObject())
        {
            var i = 0;
            while (i < utf8.Length && !p.NameEquals(utf8[i])) i++;
            if (i == utf8.Length) throw new SceneProblem(place.Key(p.Name), $"unknown key '{p.Name}' (known: {string.Join(", ", known.Names)})");
            if (Has(values[i])) throw new SceneProblem(place.Key(p.Name), $"key '{p.Name}' appears twice");
            values[i] = p.Value;
        }
        return values;
    }

    private static bool Has(JsonElement value) => value.ValueKind != JsonValueKind.Undefined;

    /// <summary>
    /// Replaces each "${key}" in a text setting with the app setting of that key, so that a scene
    /// can name addresses known only at run time ("${organiser}/login"). An unknown key is an error.
    /// </summary>
    private string ExpandSettings(string text, Place place)
    {
        var start = text.IndexOf("${", StringComparison.Ordinal);
        if (start < 0) return text;
        var result = new System.Text.StringBuilder(text.Length + 32);
        var from = 0;
        while (start >= 0)
        {
            var end = text.IndexOf('}', start + 2);
            if (end < 0) throw new SceneProblem(place, $"'${{' without a closing '}}' in \"{text}\"");
            var key = text[(start + 2)..end];
            var value = key.Length == 0 ? null : engine.Settings.Get(key);
            if (value is null) throw new SceneProblem(place, $"no app setting '{key}' for \"${{{key}}}\"");
            result.Append(text, from, start - from).Append(value);
            from = end + 1;
            start = text.IndexOf("${", from, StringComparison.Ordinal);
        }
        return result.Append(text, from, text.Length - from).ToString();
    }

    private static string String(JsonElement e, Place parent, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneProblem(parent.Key(key), $"{Show(e)} is not a text");

    private static bool Bool(JsonElement e, Place parent, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneProblem(parent.Key(key), $"{Show(e)} is not true or false"),
    };

    private static string String(JsonElement e, Place place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneProblem(place, $"{Show(e)} is not a text");

    private static bool Bool(JsonElement e, Place place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneProblem(place, $"{Show(e)} is not true or false"),
    };

    private static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}
