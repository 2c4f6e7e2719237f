using System.Numerics;
using System.Reflection;

namespace Expora.Platform;

/// <summary>
/// A number a state drives over its time: a property of a component (or of an object's
/// transform), such as "alpha", "anchoredPosition.x", "localEulerAngles.z" or "color.a", through
/// keys of [seconds, value] joined by straight lines (eased with <see cref="smooth"/>).
/// </summary>
[Serializable]
public sealed class AnimatorCurve
{
    /// <summary>The component, or an object (its transform); the animator's own transform when not set.</summary>
    public EngineObject? target;

    public string property = "";

    /// <summary>[seconds, value] pairs in time order.</summary>
    public List<Vector2> keys = [];

    /// <summary>Ease in and out between keys instead of straight lines.</summary>
    public bool smooth;

    [NonSerialized] internal Action<float>? Setter;

    /// <summary>The value at <paramref name="seconds"/> into the state: the first key before it, the last after it.</summary>
    public float Evaluate(float seconds)
    {
        var k = keys;
        if (k.Count == 0) return 0f;
        if (seconds <= k[0].X) return k[0].Y;
        for (var i = 1; i < k.Count; i++)
        {
            if (seconds > k[i].X) continue;
            var a = k[i - 1];
            var b = k[i];
            var span = b.X - a.X;
            var t = span > 0 ? (seconds - a.X) / span : 1f;
            if (smooth) t = t * t * (3f - 2f * t);
            return a.Y + (b.Y - a.Y) * t;
        }
        return k[^1].Y;
    }

    /// <summary>Binds the property once, so playing it is one delegate call; a wrong name is an error that says which.</summary>
    internal void Bind(Component owner, string where)
    {
        object obj = target switch
        {
            null => owner.Transform,
            SceneObject so => so.Transform,
            _ => target,
        };
        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].X < keys[i - 1].X) throw new InvalidOperationException($"{where}: the keys of '{property}' are not in time order");
        }
        var dot = property.IndexOf('.', StringComparison.Ordinal);
        var name = dot < 0 ? property : property[..dot];
        var part = dot < 0 ? null : property[(dot + 1)..];
        var p = FindProperty(obj.GetType(), name)
            ?? throw new InvalidOperationException($"{where}: {obj.GetType().Name} has no settable property '{name}'");
        Setter = part is null ? Whole(obj, p, where) : Part(obj, p, part, where);
    }

    private static PropertyInfo? FindProperty(Type type, string name)
    {
        if (name.Length == 0) return null;
        var pascal = char.ToUpperInvariant(name[0]) + name[1..];
        var p = type.GetProperty(pascal, BindingFlags.Instance | BindingFlags.Public);
        return p is { CanRead: true, SetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0 ? p : null;
    }

    private Action<float> Whole(object obj, PropertyInfo p, string where)
    {
        if (p.PropertyType == typeof(float)) return p.SetMethod!.CreateDelegate<Action<float>>(obj);
        throw new InvalidOperationException($"{where}: '{property}' is a {p.PropertyType.Name}; name one of its parts, such as '{property}.x'");
    }

    private static Action<float> Part(object obj, PropertyInfo p, string part, string where)
    {
        var index = part switch
        {
            "x" or "r" => 0,
            "y" or "g" => 1,
            "z" or "b" => 2,
            "w" or "a" => 3,
            _ => -1,
        };
        var bad = new InvalidOperationException($"{where}: '{p.Name.Substring(0, 1).ToLowerInvariant() + p.Name[1..]}' has no part '{part}'");
        if (p.PropertyType == typeof(Vector2) && index is 0 or 1)
        {
            var get = p.GetMethod!.CreateDelegate<Func<Vector2>>(obj);
            var set = p.SetMethod!.CreateDelegate<Action<Vector2>>(obj);
            return index == 0 ? v => set(get() with { X = v }) : v => set(get() with { Y = v });
        }
        if (p.PropertyType == typeof(Vector3) && index is >= 0 and <= 2)
        {
            var get = p.GetMethod!.CreateDelegate<Func<Vector3>>(obj);
            var set = p.SetMethod!.CreateDelegate<Action<Vector3>>(obj);
            return index switch
            {
                0 => v => set(get() with { X = v }),
                1 => v => set(get() with { Y = v }),
                _ => v => set(get() with { Z = v }),
            };
        }
        if (p.PropertyType == typeof(Color) && index >= 0 && part is "r" or "g" or "b" or "a")
        {
            var get = p.GetMethod!.CreateDelegate<Func<Color>>(obj);
            var set = p.SetMethod!.CreateDelegate<Action<Color>>(obj);
            return index switch
            {
                0 => v => set(get() with { R = v }),
                1 => v => set(get() with { G = v }),
                2 => v => set(get() with { B = v }),
                _ => v => set(get() with { A = v }),
            };
        }
        throw bad;
    }
}
