/*
 * Turns the JSON of one scene file into a SceneData tree, checking shape and values on the way.
 * Read creates a reader for a single pass; ReadFile takes the layer table first, then walks
 * objects and templates, with ReadObjects and ReadObject calling each other for children. The pass
 * shares two pieces of state, the layer names and the count of field sets, so a reader serves one
 * file. ReadCall stands apart, as it needs neither. The first problem ends the read with a
 * SceneProblem carrying its Place. Field values and call arguments stay JsonElements, so the
 * JsonDocument must outlive the result.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using static Expora.Platform.SceneJson;

namespace Expora.Platform;

/// <summary>
/// The first stage of reading a scene: walks the file's JSON, checks its keys and the kinds of
/// their values, and returns it as <see cref="SceneData"/>. Nothing is built here.
/// </summary>
internal sealed class SceneDataReader
{
    /// <summary>
    /// Each enum lists the keys of one kind of JSON object. ReadKeys takes it as its type argument,
    /// and values are then looked up by member, whatever their order in the file.
    /// </summary>
    private enum FileKey { Name, Layers, Objects, Templates }
    private enum ObjectKey { Name, Active, Tag, Layer, Transform, Rect, Components, Children }
    private enum ComponentKey { Type, Enabled, Fields }
    private enum TransformKey { Position, Rotation, Scale }
    private enum RectKey { Stretch, AnchorMin, AnchorMax, Pivot, Size, Position, Rotation, Scale }
    private enum CallKey { Target, Component, Operation, Argument, Dynamic }

    private readonly ComponentTypes types;
    /// <summary>
    /// Indexed by layer number. This is the reader's own copy, because ReadFile writes the file's
    /// names into it and the caller's array must keep its own.
    /// </summary>
    private readonly string[] layerNames = new string[32];
    /// <summary>
    /// Grows in ReadComponent across objects, children and templates alike, so it is final only
    /// after both lists are read.
    /// </summary>
    private int fieldSetCount;

    private SceneDataReader(ComponentTypes types, string[] layerNames)
    {
        this.types = types;
        // Taking a span of exactly 32 makes a shorter array throw here; entries past 32 are
        // ignored.
        layerNames.AsSpan(0, this.layerNames.Length).CopyTo(this.layerNames);
    }

    /// <summary>Reads the file's JSON; <paramref name="layerNames"/> are the 32 names an object may use (the file may rename them).</summary>
    public static SceneData Read(ComponentTypes types, string[] layerNames, JsonElement root) => new SceneDataReader(types, layerNames).ReadFile(root);

    /// <summary>One call of an event list; read when the field it sits in turns out to be an event list.</summary>
    public static CallData ReadCall(JsonElement e, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a call is an object {target, component, operation, argument}");
        var keys = ReadKeys<CallKey>(e, place);
        if (!keys.TryGet(CallKey.Target, out var target)) throw new SceneProblem(place, "a call needs a target");
        if (!keys.TryGet(CallKey.Operation, out var operation)) throw new SceneProblem(place, "a call needs an operation");
        var targetText = String(target, place, "target");
        string? component = null;
        if (keys.TryGet(CallKey.Component, out var componentValue))
        {
            // The component may be named in one place only: target "Panel#Button" together with a
            // component key is refused even when both name the same type.
            if (targetText.Contains('#')) throw new SceneProblem(place.Key("component"), "the target already names a component");
            component = String(componentValue, place, "component");
        }
        var operationName = String(operation, place.Key("operation"));
        // A missing key gives false without reading a value.
        var dynamic = keys.TryGet(CallKey.Dynamic, out var dynamicValue) && Bool(dynamicValue, place.Key("dynamic"));
        return new CallData(place, targetText, component, operationName, keys[CallKey.Argument], dynamic);
    }


    private SceneData ReadFile(JsonElement root)
    {
        Expect(root, JsonValueKind.Object, Place.Root, "a scene file is a JSON object");
        var keys = ReadKeys<FileKey>(root, Place.Root);
        var name = keys.TryGet(FileKey.Name, out var nameValue) ? String(nameValue, Place.Root.Key("name")) : null;

        var layers = new List<(int, string)>();
        if (keys.TryGet(FileKey.Layers, out var layerTable))
        {
            Expect(layerTable, JsonValueKind.Object, Place.Root.Key("layers"), "layers are an object of number: name");
            foreach (var p in layerTable.EnumerateObject())
            {
                var place = Place.Root.Key("layers").Key(p.Name);
                // NumberStyles.None allows digits only, so "-1", "+3" and " 3" fail to parse and
                // index can't be negative; that is why just the upper bound is tested. "32" parses
                // and is then refused.
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 31)
                    throw new SceneProblem(place, $"'{p.Name}' is not a layer number from 0 to 31");
                var layerName = String(p.Value, place);
                // Keys "3" and "03" both give index 3. The list keeps both entries in file order,
                // while the name table keeps the later one.
                layers.Add((index, layerName));
                // Objects of this file may name the layer.
                layerNames[index] = layerName;
            }
        }

        // Arguments are evaluated left to right, so both lists have been read by the time
        // fieldSetCount is taken. Reading the count earlier would give 0. The layer loop must also
        // stay above, since objects look up the renamed layers.
        return new SceneData(name, layers, ReadList(keys[FileKey.Objects], "objects"), ReadList(keys[FileKey.Templates], "templates"), fieldSetCount);
    }

    private ObjectData[] ReadList(JsonElement items, string key)
    {
        // A list the file leaves out counts as empty, not as a problem.
        if (!Has(items)) return [];
        var place = Place.Root.Key(key);
        Expect(items, JsonValueKind.Array, place, $"{key} is an array of objects");
        return ReadObjects(items, place);
    }

    private ObjectData[] ReadObjects(JsonElement items, Place place)
    {
        var count = items.GetArrayLength();
        if (count == 0) return [];
        var list = new ObjectData[count];
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            // The index goes into the place, so nested problems report a path such as
            // objects[2].children[0].
            list[i] = ReadObject(item, place.At(i));
            i++;
        }
        return list;
    }

    private ObjectData ReadObject(JsonElement e, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "an object is a JSON object with a name");
        var keys = ReadKeys<ObjectKey>(e, place);
        if (!keys.TryGet(ObjectKey.Name, out var nameValue)) throw new SceneProblem(place, "an object needs a name");
        var name = String(nameValue, place, "name");
        if (name.Length == 0 || name.Contains('/') || name.Contains('#')) throw new SceneProblem(place.Key("name"), $"'{name}' is not an object name (not empty, no '/' or '#')");
        var hasTransform = keys.TryGet(ObjectKey.Transform, out var transform);
        var hasRect = keys.TryGet(ObjectKey.Rect, out var rect);
        // Tested before either value is read, so having both is reported on the object itself
        // rather than as a fault inside one of them.
        if (hasRect && hasTransform) throw new SceneProblem(place, "an object has either a transform or a rect, not both");

        // An object without the key is active.
        var active = !keys.TryGet(ObjectKey.Active, out var activeValue) || Bool(activeValue, place, "active");
        var tag = keys.TryGet(ObjectKey.Tag, out var tagValue) ? String(tagValue, place, "tag") : null;
        // Null keeps "no layer given" apart from layer 0.
        int? layer = keys.TryGet(ObjectKey.Layer, out var layerValue) ? Layer(layerValue, place.Key("layer")) : null;
        TransformData? transformData = hasTransform ? ReadTransform(transform, place.Key("transform")) : null;
        var rectData = hasRect ? ReadRect(rect, place.Key("rect")) : null;

        ComponentData[]? components = null;
        if (keys.TryGet(ObjectKey.Components, out var componentList))
        {
            var componentsPlace = place.Key("components");
            Expect(componentList, JsonValueKind.Array, componentsPlace, "components are an array");
            // An empty list stays a non-null empty array, distinct from the null of a missing key.
            components = componentList.GetArrayLength() == 0 ? [] : new ComponentData[componentList.GetArrayLength()];
            var i = 0;
            foreach (var c in componentList.EnumerateArray())
            {
                components[i] = ReadComponent(c, componentsPlace.At(i));
                i++;
            }
        }

        ObjectData[] children = [];
        if (keys.TryGet(ObjectKey.Children, out var childList))
        {
            var childrenPlace = place.Key("children");
            Expect(childList, JsonValueKind.Array, childrenPlace, "children are an array of objects");
            children = ReadObjects(childList, childrenPlace);
        }
        return new ObjectData(place, name, active, tag, layer, transformData, rectData, components, children);
    }

    private ComponentData ReadComponent(JsonElement e, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a component is a JSON object with a type");
        var keys = ReadKeys<ComponentKey>(e, place);
        if (!keys.TryGet(ComponentKey.Type, out var typeName)) throw new SceneProblem(place, "a component needs a type");
        // Resolved first because the checks below depend on the class. An unknown or ambiguous
        // name throws from here, placed at the type key.
        var type = types.Resolve(String(typeName, place, "type"), place.Key("type"));
        // Subclasses of Transform are refused too.
        if (typeof(Transform).IsAssignableFrom(type)) throw new SceneProblem(place.Key("type"), "the transform is set with the object's \"transform\" or \"rect\"");

        bool? enabled = null;
        if (keys.TryGet(ComponentKey.Enabled, out var enabledValue))
        {
            enabled = Bool(enabledValue, place, "enabled");
            // Only false is refused: true is accepted on a component that is not a Behaviour, and
            // a missing key stays null.
            if (enabled == false && !typeof(Behaviour).IsAssignableFrom(type)) throw new SceneProblem(place.Key("enabled"), $"{type.Name} cannot be disabled");
        }
        var fields = keys[ComponentKey.Fields];
        if (Has(fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw new SceneProblem(place.Key("fields"), "fields are an object of name: value");
            fieldSetCount++;
        }
        return new ComponentData(place, type, enabled, fields);
    }

    private static TransformData ReadTransform(JsonElement e, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a transform is an object");
        var keys = ReadKeys<TransformKey>(e, place);
        // Parts left out stay null rather than becoming zero vectors, so a missing scale can't be
        // mistaken for a scale of 0.
        return new TransformData(
            keys.TryGet(TransformKey.Position, out var position) ? Vector3Of(position, place, "position") : null,
            keys.TryGet(TransformKey.Rotation, out var rotation) ? Vector3Of(rotation, place, "rotation") : null,
            keys.TryGet(TransformKey.Scale, out var scale) ? Vector3Of(scale, place, "scale") : null);
    }

    private static RectData ReadRect(JsonElement e, Place place)
    {
        Expect(e, JsonValueKind.Object, place, "a rect is an object");
        var keys = ReadKeys<RectKey>(e, place);
        var stretch = false;
        Vector4? margins = null;
        if (keys.TryGet(RectKey.Stretch, out var stretchValue))
        {
            // True sets stretch and leaves margins null; an array such as [8, 0, 8, 0] sets
            // margins and leaves stretch false, so a consumer has to look at both. False equals
            // leaving the key out.
            if (stretchValue.ValueKind is JsonValueKind.True) stretch = true;
            else if (stretchValue.ValueKind is JsonValueKind.Array) margins = Vector4Of(stretchValue, place, "stretch");
            else if (stretchValue.ValueKind is not JsonValueKind.False)
                throw new SceneProblem(place.Key("stretch"), "stretch is true or margins [left, bottom, right, top]");
        }
        return new RectData(
            stretch,
            margins,
            keys.TryGet(RectKey.AnchorMin, out var anchorMin) ? Vector2Of(anchorMin, place, "anchorMin") : null,
            keys.TryGet(RectKey.AnchorMax, out var anchorMax) ? Vector2Of(anchorMax, place, "anchorMax") : null,
            keys.TryGet(RectKey.Pivot, out var pivot) ? Vector2Of(pivot, place, "pivot") : null,
            keys.TryGet(RectKey.Size, out var size) ? Vector2Of(size, place, "size") : null,
            keys.TryGet(RectKey.Position, out var position) ? Vector2Of(position, place, "position") : null,
            keys.TryGet(RectKey.Rotation, out var rotation) ? Vector3Of(rotation, place, "rotation") : null,
            keys.TryGet(RectKey.Scale, out var scale) ? Vector3Of(scale, place, "scale") : null);
    }

    private int Layer(JsonElement e, Place place)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt32 fails for 2.5 and for numbers beyond int, so these are refused along
            // with -1 and 32. The message quotes the number as the file writes it.
            if (e.TryGetInt32(out var n) && n is >= 0 and <= 31) return n;
            throw new SceneProblem(place, $"{e.GetRawText()} is not a layer number from 0 to 31");
        }
        var name = String(e, place);
        // An empty name is turned away before the search, as it could otherwise match a slot whose
        // name is empty. The match is case-sensitive, and the lowest number wins when two layers
        // share a name. If the file renames layer 8 to "Hud", "Hud" gives 8 and that slot's former
        // name no longer does.
        var index = name.Length == 0 ? -1 : Array.IndexOf(layerNames, name);
        return index >= 0 ? index : throw new SceneProblem(place, $"no layer named '{name}'");
    }
}
