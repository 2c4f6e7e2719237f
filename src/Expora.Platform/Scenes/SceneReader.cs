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
    private readonly Dictionary<string, List<SceneObject>> byPath = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Fields, string Place)> pendingFields = [];
    private readonly string[] layerNames = new string[32];

    private SceneReader(Engine engine)
    {
        this.engine = engine;
        for (var i = 0; i < 32; i++) layerNames[i] = engine.Layers.NameOf(i);
    }

    public sealed record Result(string Name, List<SceneObject> Roots, List<SceneObject> Templates, Dictionary<int, string> Layers);

    /// <summary>Reads and builds a scene; any problem is one <see cref="SceneFileException"/>.</summary>
    public static Result Read(Engine engine, string json, string fileName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, JsonOptions);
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

    private Result Build(JsonElement root, string fileName)
    {
        Expect(root, JsonValueKind.Object, "", "a scene file is a JSON object");
        CheckKeys(root, "", "name", "layers", "objects", "templates");

        var name = fileName.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? fileName[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(fileName);
        if (root.TryGetProperty("name", out var n)) name = String(n, "name");

        var layers = new Dictionary<int, string>();
        if (root.TryGetProperty("layers", out var layerTable))
        {
            Expect(layerTable, JsonValueKind.Object, "layers", "layers are an object of number: name");
            foreach (var p in layerTable.EnumerateObject())
            {
                var place = $"layers.{p.Name}";
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 31)
                    throw new SceneProblem(place, $"'{p.Name}' is not a layer number from 0 to 31");
                var layerName = String(p.Value, place);
                layers[index] = layerName;
                layerNames[index] = layerName;
            }
        }

        var roots = BuildList(root, "objects");
        var templates = BuildList(root, "templates");

        foreach (var (component, fields, place) in pendingFields) SetFields(component, fields, place);
        return new Result(name, roots, templates, layers);
    }

    private List<SceneObject> BuildList(JsonElement root, string key)
    {
        var list = new List<SceneObject>();
        if (!root.TryGetProperty(key, out var items)) return list;
        Expect(items, JsonValueKind.Array, key, $"{key} is an array of objects");
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            list.Add(BuildObject(item, $"{key}[{i}]", null, ""));
            i++;
        }
        return list;
    }

    // ---- objects ----

    private SceneObject BuildObject(JsonElement e, string place, SceneObject? parent, string parentPath)
    {
        Expect(e, JsonValueKind.Object, place, "an object is a JSON object with a name");
        CheckKeys(e, place, "name", "active", "tag", "layer", "transform", "rect", "components", "children");
        if (!e.TryGetProperty("name", out var nameValue)) throw new SceneProblem(place, "an object needs a name");
        var name = String(nameValue, place + ".name");
        if (name.Length == 0 || name.Contains('/') || name.Contains('#')) throw new SceneProblem(place + ".name", $"'{name}' is not an object name (not empty, no '/' or '#')");
        var hasRect = e.TryGetProperty("rect", out var rect);
        var hasTransform = e.TryGetProperty("transform", out var transform);
        if (hasRect && hasTransform) throw new SceneProblem(place, "an object has either a transform or a rect, not both");

        var obj = SceneObject.CreateDetached(name, hasRect, engine);
        if (parent is not null) obj.Transform.LinkParent(parent.Transform);
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (!byPath.TryGetValue(path, out var same)) byPath[path] = same = new List<SceneObject>(1);
        same.Add(obj);

        if (e.TryGetProperty("active", out var active) && !Bool(active, place + ".active")) obj.SetActive(false);
        if (e.TryGetProperty("tag", out var tag)) obj.Tag = String(tag, place + ".tag");
        if (e.TryGetProperty("layer", out var layer)) obj.Layer = Layer(layer, place + ".layer");
        if (hasTransform) ReadTransform(transform, obj.Transform, place + ".transform");
        if (hasRect) ReadRect(rect, (RectTransform)obj.Transform, place + ".rect");

        if (e.TryGetProperty("components", out var components))
        {
            Expect(components, JsonValueKind.Array, place + ".components", "components are an array");
            var i = 0;
            foreach (var c in components.EnumerateArray())
            {
                BuildComponent(c, obj, $"{place}.components[{i}]");
                i++;
            }
            AddCompanions(obj);
        }

        if (e.TryGetProperty("children", out var children))
        {
            Expect(children, JsonValueKind.Array, place + ".children", "children are an array of objects");
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                BuildObject(child, $"{place}.children[{i}]", obj, path);
                i++;
            }
        }
        return obj;
    }

    private void BuildComponent(JsonElement e, SceneObject obj, string place)
    {
        Expect(e, JsonValueKind.Object, place, "a component is a JSON object with a type");
        CheckKeys(e, place, "type", "enabled", "fields");
        if (!e.TryGetProperty("type", out var typeValue)) throw new SceneProblem(place, "a component needs a type");
        var type = ResolveType(String(typeValue, place + ".type"), place + ".type");
        if (typeof(Transform).IsAssignableFrom(type)) throw new SceneProblem(place + ".type", "the transform is set with the object's \"transform\" or \"rect\"");

        Component component;
        try
        {
            component = ComponentFactory.Instantiate(type);
        }
        catch (Exception x) when (x is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException)
        {
            throw new SceneProblem(place + ".type", $"cannot create {type.Name}: {x.Message}");
        }
        obj.AddBuiltComponent(component);

        if (e.TryGetProperty("enabled", out var enabled))
        {
            var on = Bool(enabled, place + ".enabled");
            if (component is Behaviour b) b.Enabled = on;
            else if (!on) throw new SceneProblem(place + ".enabled", $"{type.Name} cannot be disabled");
        }
        if (e.TryGetProperty("fields", out var fields))
        {
            Expect(fields, JsonValueKind.Object, place + ".fields", "fields are an object of name: value");
            pendingFields.Add((component, fields, place + ".fields"));
        }
    }

    /// <summary>Companions a listed component declares but the file did not list come with their defaults.</summary>
    private static void AddCompanions(SceneObject obj)
    {
        for (var i = 0; i < obj.ComponentList.Count; i++)
        {
            foreach (var companion in ComponentFactory.CompanionsOf(obj.ComponentList[i].GetType()))
            {
                if (obj.GetComponent(companion) is null) obj.AddBuiltComponent(ComponentFactory.Instantiate(companion));
            }
        }
    }

    private static Type ResolveType(string name, string place) =>
        ComponentTypes.TryResolve(name, out var type, out var error) ? type! : throw new SceneProblem(place, error!);

    private void ReadTransform(JsonElement e, Transform t, string place)
    {
        Expect(e, JsonValueKind.Object, place, "a transform is an object");
        CheckKeys(e, place, "position", "rotation", "scale");
        if (e.TryGetProperty("position", out var p)) t.LocalPosition = (Vector3)Convert(p, typeof(Vector3), place + ".position")!;
        if (e.TryGetProperty("rotation", out var r)) t.LocalEulerAngles = (Vector3)Convert(r, typeof(Vector3), place + ".rotation")!;
        if (e.TryGetProperty("scale", out var s)) t.LocalScale = (Vector3)Convert(s, typeof(Vector3), place + ".scale")!;
    }

    private void ReadRect(JsonElement e, RectTransform t, string place)
    {
        Expect(e, JsonValueKind.Object, place, "a rect is an object");
        CheckKeys(e, place, "stretch", "anchorMin", "anchorMax", "pivot", "size", "position", "rotation", "scale");
        // Stretch first, so explicit keys can refine it.
        if (e.TryGetProperty("stretch", out var stretch))
        {
            if (stretch.ValueKind is JsonValueKind.True) t.Stretch();
            else if (stretch.ValueKind is JsonValueKind.Array)
            {
                var m = (Vector4)Convert(stretch, typeof(Vector4), place + ".stretch")!;
                t.Stretch(m.X, m.Y, m.Z, m.W);
            }
            else if (stretch.ValueKind is not JsonValueKind.False)
            {
                throw new SceneProblem(place + ".stretch", "stretch is true or margins [left, bottom, right, top]");
            }
        }
        Vector2 V2(JsonElement v, string key) => (Vector2)Convert(v, typeof(Vector2), place + "." + key)!;
        if (e.TryGetProperty("anchorMin", out var amin)) t.AnchorMin = V2(amin, "anchorMin");
        if (e.TryGetProperty("anchorMax", out var amax)) t.AnchorMax = V2(amax, "anchorMax");
        if (e.TryGetProperty("pivot", out var pivot)) t.Pivot = V2(pivot, "pivot");
        if (e.TryGetProperty("size", out var size)) t.SizeDelta = V2(size, "size");
        if (e.TryGetProperty("position", out var pos)) t.AnchoredPosition = V2(pos, "position");
        if (e.TryGetProperty("rotation", out var r)) t.LocalEulerAngles = (Vector3)Convert(r, typeof(Vector3), place + ".rotation")!;
        if (e.TryGetProperty("scale", out var s)) t.LocalScale = (Vector3)Convert(s, typeof(Vector3), place + ".scale")!;
    }

    private int Layer(JsonElement e, string place)
    {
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

    private void SetFields(object target, JsonElement fields, string place)
    {
        var members = MembersOf(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            var fieldPlace = place + "." + p.Name;
            if (!members.TryGetValue(p.Name, out var member))
                throw new SceneProblem(fieldPlace, $"{target.GetType().Name} has no field '{p.Name}'");
            var value = Convert(p.Value, member.Type, fieldPlace);
            try
            {
                member.Set(target, value);
            }
            catch (TargetInvocationException x) when (x.InnerException is ArgumentException or InvalidOperationException)
            {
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

    private object? Convert(JsonElement v, Type type, string place)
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
        if (type == typeof(Vector2)) { var f = Floats(v, 2, place); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, place); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, place); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(v, 3, place); return Rotations.Euler(new Vector3(f[0], f[1], f[2])); }
        if (type == typeof(Rect)) { var f = Floats(v, 4, place); return new Rect(f[0], f[1], f[2], f[3]); }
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
                array.SetValue(Convert(item, element, $"{place}[{i}]"), i);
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
                list.Add(Convert(item, element, $"{place}[{i}]"));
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

    private static object Number(JsonElement v, Type type, string place)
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

    private static object EnumValue(JsonElement v, Type type, string place)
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

    private static float[] Floats(JsonElement v, int count, string place)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new SceneProblem(place, $"{Show(v)} is not {count} numbers [{string.Join(", ", new[] { "x", "y", "z", "w" }.Take(count))}]");
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = (float)Number(item, typeof(float), $"{place}[{i}]");
            i++;
        }
        return result;
    }

    // ---- references ----

    private object? Reference(JsonElement v, Type type, string place)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SceneProblem(place, $"{Show(v)} is not a path such as \"Canvas/Footer/HomeBtn\"");
        return Reference(v.GetString()!, type, place);
    }

    private object Reference(string text, Type type, string place)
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

    private SceneObject FindObject(string path, string place)
    {
        if (!byPath.TryGetValue(path.Trim('/'), out var found) || found.Count == 0) throw new SceneProblem(place, $"no object at path '{path}'");
        if (found.Count > 1) throw new SceneProblem(place, $"{found.Count} objects at path '{path}'; the reference is ambiguous");
        return found[0];
    }

    private static Component FindComponent(SceneObject obj, Type type, string text, string place)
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

    private object EventList(JsonElement v, Type type, string place)
    {
        var list = (SceneEventBase)Activator.CreateInstance(type)!;
        if (v.ValueKind == JsonValueKind.Null) return list;
        Expect(v, JsonValueKind.Array, place, "an event list is an array of calls {target, operation, argument}");
        var valueType = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        var i = 0;
        foreach (var call in v.EnumerateArray())
        {
            list.AddPersistentCall(Call(call, valueType, $"{place}[{i}]"));
            i++;
        }
        return list;
    }

    private PersistentCall Call(JsonElement e, Type? valueType, string place)
    {
        Expect(e, JsonValueKind.Object, place, "a call is an object {target, component, operation, argument}");
        CheckKeys(e, place, "target", "component", "operation", "argument", "dynamic");
        if (!e.TryGetProperty("target", out var targetValue)) throw new SceneProblem(place, "a call needs a target");
        if (!e.TryGetProperty("operation", out var opValue)) throw new SceneProblem(place, "a call needs an operation");
        var targetText = String(targetValue, place + ".target");
        if (e.TryGetProperty("component", out var componentValue))
        {
            if (targetText.Contains('#')) throw new SceneProblem(place + ".component", "the target already names a component");
            targetText += "#" + String(componentValue, place + ".component");
        }
        var target = (EngineObject)Reference(targetText, typeof(EngineObject), place + ".target");

        var operation = String(opValue, place + ".operation");
        var candidates = PersistentCall.Candidates(target.GetType(), operation);
        var what = target is SceneObject ? "SceneObject" : target.GetType().Name;
        if (candidates.Length == 0) throw new SceneProblem(place + ".operation", $"{what} has no public operation '{operation}'");

        var dynamic = e.TryGetProperty("dynamic", out var dynamicValue) && Bool(dynamicValue, place + ".dynamic");
        var hasArgument = e.TryGetProperty("argument", out var argument);
        if (dynamic)
        {
            if (hasArgument) throw new SceneProblem(place + ".argument", "a dynamic call takes the event's value, not an argument");
            if (valueType is null) throw new SceneProblem(place + ".dynamic", "this event passes no value");
            var method = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType))
                ?? throw new SceneProblem(place + ".operation", $"{what}.{operation} does not take a {valueType.Name}");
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
                    var value = Convert(argument, p.ParameterType, place + ".argument");
                    return PersistentCall.Create(target, method, true, value);
                }
                catch (SceneProblem problem)
                {
                    last = problem;
                }
            }
            throw last ?? new SceneProblem(place + ".argument", $"{what}.{operation} takes no argument");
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

    private static void Expect(JsonElement e, JsonValueKind kind, string place, string problem)
    {
        if (e.ValueKind != kind) throw new SceneProblem(place, problem);
    }

    private static void CheckKeys(JsonElement e, string place, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw new SceneProblem(place.Length > 0 ? place + "." + p.Name : p.Name, $"unknown key '{p.Name}' (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// Replaces each "${key}" in a text setting with the app setting of that key, so that a scene
    /// can name addresses known only at run time ("${organiser}/login"). An unknown key is an error.
    /// </summary>
    private string ExpandSettings(string text, string place)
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

    private static string String(JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneProblem(place, $"{Show(e)} is not a text");

    private static bool Bool(JsonElement e, string place) => e.ValueKind switch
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
