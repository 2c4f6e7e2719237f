/*
 * Converts JSON values into boxed .NET objects chosen by the target member's type, and assigns
 * them by reflection. SetFields walks the properties of a JSON object, tries TryPlain for the
 * common cases and falls back to Convert, which picks a branch by type and calls itself for array
 * and list elements. A nested settings object leads from Convert back into SetFields, so the two
 * recurse as deep as the JSON does. Bad input ends in a SceneProblem carrying the Place of the
 * value, which grows by a key or an index on the way down.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using static Expora.Platform.SceneJson;

namespace Expora.Platform;

/// <summary>
/// Turns a JSON value of a scene file into a value of a field's type: text (with "${setting}"
/// expanded), numbers, flags, enums, colours, vectors, arrays and lists, plain settings
/// classes; references and event lists are handed to their own stages.
/// </summary>
internal sealed class SceneValueConverter
{
    private readonly SettingsStore settings;
    private readonly SceneReferenceResolver references;
    private readonly SceneEventBinder events;

    public SceneValueConverter(SettingsStore settings, SceneReferenceResolver references)
    {
        this.settings = settings;
        this.references = references;
        // The binder receives this converter while it is still being constructed, so the other two
        // fields are assigned first.
        events = new SceneEventBinder(references, this);
    }

    /// <summary>Sets the named fields of a component (or of a settings class nested in one).</summary>
    public void SetFields(object target, JsonElement fields, Place place)
    {
        var members = SceneMembers.Of(target.GetType());
        // Fields are set in document order, with no rollback: a problem in a later field leaves
        // the earlier ones assigned, and of two properties with the same name the last wins.
        foreach (var p in fields.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var member))
                throw new SceneProblem(place.Key(p.Name), $"{target.GetType().Name} has no field '{p.Name}'");
            // Most values are plain numbers, flags and texts: their place is made only for an error.
            var value = TryPlain(p.Value, member.Type, out var plain) ? plain : Convert(p.Value, member.Type, place.Key(p.Name));
            // Conversion happens before this block, so its SceneProblem passes through with its
            // own, possibly deeper, place. Only the assignment is guarded here, because reflection
            // wraps what a setter throws.
            try
            {
                member.Set(target, value);
            }
            catch (TargetInvocationException x) when (x.InnerException is not null and not OutOfMemoryException)
            {
                // A property setter that refuses the value.
                throw new SceneProblem(place.Key(p.Name), x.InnerException.Message);
            }
        }
    }

    /// <summary>
    /// Boxed once and shared, so that setting a flag does not allocate.
    /// </summary>
    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>The value <see cref="Convert"/> would give for a well-formed plain value; false for anything else, which <see cref="Convert"/> then handles (or reports).</summary>
    private static bool TryPlain(JsonElement v, Type type, out object? value)
    {
        value = null;
        switch (v.ValueKind)
        {
            case JsonValueKind.True when type == typeof(bool):
                value = True;
                return true;
            case JsonValueKind.False when type == typeof(bool):
                value = False;
                return true;
            case JsonValueKind.Number when type == typeof(float):
                // A number too large for a float, such as 1e39, can parse as infinity. Returning
                // false sends it on to Number, which reports it with its place.
                if (!v.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
                value = f;
                return true;
            case JsonValueKind.Number when type == typeof(int):
                // Fails for 1.5 or 3000000000; Number then repeats the check and raises the error.
                if (!v.TryGetInt32(out var i)) return false;
                value = i;
                return true;
            case JsonValueKind.String when type == typeof(string):
                var text = v.GetString()!;
                // Placeholders need the settings store, which this static method cannot reach, so
                // Convert expands them.
                if (text.Contains("${", StringComparison.Ordinal)) return false;
                value = text;
                return true;
            default:
                return false;
        }
    }

    public object? Convert(JsonElement v, Type type, Place place)
    {
        // An int? is converted as an int once null is ruled out; the boxed int can be assigned to
        // the nullable member as it is.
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
        // Char is primitive too, but Number has no case for it and rejects it.
        if (type.IsPrimitive || type == typeof(decimal)) return Number(v, type, place);
        if (type == typeof(Color))
        {
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            return Color.TryParseHex(text, out var c) ? c : throw new SceneProblem(place, $"{Show(v)} is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (type == typeof(Vector2)) return Vector2Of(v, place, null);
        if (type == typeof(Vector3)) return Vector3Of(v, place, null);
        if (type == typeof(Vector4)) return Vector4Of(v, place, null);
        // A rotation is written in the scene as three Euler numbers, not as four quaternion
        // components.
        if (type == typeof(Quaternion)) return Rotations.Euler(Vector3Of(v, place, null));
        if (type == typeof(Rect)) { var r = Vector4Of(v, place, null); return new Rect(r.X, r.Y, r.Z, r.W); }
        if (typeof(SceneEventBase).IsAssignableFrom(type)) return events.Bind(v, type, place);
        // An EngineObject type goes to the resolver whatever the JSON kind, but an interface type
        // only when the value is a string. A null for an interface falls through to the null check
        // further down.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface && v.ValueKind == JsonValueKind.String) return references.Resolve(v, type, place);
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
        // Matches List<> itself only; a class derived from it is treated like any other type
        // below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            Expect(v, JsonValueKind.Array, place, $"{Show(v)} is not an array");
            // The argument selects the constructor that takes a capacity, so the list starts empty
            // and is filled through the non-generic IList.
            var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                list.Add(Convert(item, element, place.At(i)));
                i++;
            }
            return list;
        }
        // Null is accepted for reference types only; for a struct it reaches the final error.
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        // A struct may have no declared parameterless constructor for GetConstructor to find, yet
        // it can still be created, so it is let through separately.
        if (v.ValueKind == JsonValueKind.Object && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // A plain settings record nested in a component.
            var record = Activator.CreateInstance(type)!;
            // A struct stays in this one box while its fields are set, which is why the same
            // object must be returned. Fields the JSON leaves out keep the values they were
            // created with.
            SetFields(record, v, place);
            return record;
        }
        throw new SceneProblem(place, $"a scene cannot set a value of type {type.Name} from {Show(v)}");
    }

    private static object Number(JsonElement v, Type type, Place place)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new SceneProblem(place, $"{Show(v)} is not a number");
        // Each case boxes exactly the requested type, and null marks a number that does not fit:
        // 300 for a Byte gives null and then "300 is not a valid Byte".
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
            // Every comma-separated part must match a name, case included, so "A, B" passes when
            // both exist and Enum.Parse combines them, while "A,,B" fails on its empty part.
            if (parts.All(p => p.Length > 0 && Enum.GetNames(type).Contains(p, StringComparer.Ordinal)))
                return Enum.Parse(type, text);
        }
        throw new SceneProblem(place, $"{Show(v)} is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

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
            // The first closing brace ends the key. For "${organiser}/login", start is 0 and end
            // is 11, so the key is "organiser"; from becomes 12 and "/login" is appended as the
            // tail.
            var end = text.IndexOf('}', start + 2);
            if (end < 0) throw new SceneProblem(place, $"'${{' without a closing '}}' in \"{text}\"");
            var key = text[(start + 2)..end];
            // An empty key is refused without a lookup, whereas a setting whose value is empty
            // text is accepted.
            var value = key.Length == 0 ? null : settings.Get(key);
            if (value is null) throw new SceneProblem(place, $"no app setting '{key}' for \"${{{key}}}\"");
            result.Append(text, from, start - from).Append(value);
            from = end + 1;
            // The search resumes in the source text after the brace, so a "${" inside an inserted
            // value is not expanded again.
            start = text.IndexOf("${", from, StringComparison.Ordinal);
        }
        return result.Append(text, from, text.Length - from).ToString();
    }
}
