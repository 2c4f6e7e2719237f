using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Expora.Platform;

/// <summary>
/// The small JSON readers every stage of the scene reader shares: one kind of value each, failing
/// with a <see cref="SceneProblem"/> at its place.
/// </summary>
internal static class SceneJson
{
    private static readonly string[] Axes = ["x", "y", "z", "w"];

    public static bool Has(JsonElement value) => value.ValueKind != JsonValueKind.Undefined;

    public static void Expect(JsonElement e, JsonValueKind kind, Place place, string problem)
    {
        if (e.ValueKind != kind) throw new SceneProblem(place, problem);
    }

    /// <summary>One pass over an object's keys: the value of each known key, undefined where absent. An unknown or repeated key is an error.</summary>
    public static SceneKeys<TKey> ReadKeys<TKey>(JsonElement e, Place place) where TKey : struct, Enum
    {
        var known = SceneKeys<TKey>.Utf8;
        var values = new JsonElement[known.Length];
        foreach (var p in e.EnumerateObject())
        {
            var i = 0;
            while (i < known.Length && !p.NameEquals(known[i])) i++;
            if (i == known.Length) throw new SceneProblem(place.Key(p.Name), $"unknown key '{p.Name}' (known: {string.Join(", ", SceneKeys<TKey>.Names)})");
            if (Has(values[i])) throw new SceneProblem(place.Key(p.Name), $"key '{p.Name}' appears twice");
            values[i] = p.Value;
        }
        return new SceneKeys<TKey>(values);
    }

    public static string String(JsonElement e, Place parent, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneProblem(parent.Key(key), $"{Show(e)} is not a text");

    public static string String(JsonElement e, Place place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneProblem(place, $"{Show(e)} is not a text");

    public static bool Bool(JsonElement e, Place parent, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneProblem(parent.Key(key), $"{Show(e)} is not true or false"),
    };

    public static bool Bool(JsonElement e, Place place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneProblem(place, $"{Show(e)} is not true or false"),
    };

    public static Vector2 Vector2Of(JsonElement v, Place parent, string? key)
    {
        Span<float> f = stackalloc float[2];
        Floats(v, f, parent, key);
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 Vector3Of(JsonElement v, Place parent, string? key)
    {
        Span<float> f = stackalloc float[3];
        Floats(v, f, parent, key);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 Vector4Of(JsonElement v, Place parent, string? key)
    {
        Span<float> f = stackalloc float[4];
        Floats(v, f, parent, key);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Reads [x, y(, z(, w))]; the place is built only for an error (at <paramref name="key"/> under <paramref name="parent"/>, or the parent itself).</summary>
    private static void Floats(JsonElement v, Span<float> result, Place parent, string? key)
    {
        var count = result.Length;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new SceneProblem(key is null ? parent : parent.Key(key), $"{Show(v)} is not {count} numbers [{string.Join(", ", Axes.Take(count))}]");
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw new SceneProblem((key is null ? parent : parent.Key(key)).At(i), $"{Show(item)} is not a number");
            i++;
        }
    }

    /// <summary>A value as the file wrote it, cut short for a message.</summary>
    public static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}

/// <summary>
/// The values of one JSON object's known keys, found by an enum whose members are the keys
/// (in camelCase in the file), so no key is read by a bare position.
/// </summary>
internal readonly struct SceneKeys<TKey>(JsonElement[] values) where TKey : struct, Enum
{
    public static readonly string[] Names = Enum.GetNames<TKey>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();
    public static readonly byte[][] Utf8 = Names.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();

    public JsonElement this[TKey key] => values[Unsafe.As<TKey, int>(ref key)];

    public bool TryGet(TKey key, out JsonElement value)
    {
        value = this[key];
        return SceneJson.Has(value);
    }
}
