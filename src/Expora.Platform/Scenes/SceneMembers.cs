using System.Collections.Concurrent;
using System.Reflection;

namespace Expora.Platform;

/// <summary>
/// What a scene may set on a class: public fields and [SerializeField] fields, and on the
/// platform's own components also public settable properties (under their name and its
/// camelCase form), since those are written with properties. Found once per class.
/// </summary>
internal static class SceneMembers
{
    // Keyed by type only: what a class declares does not depend on the engine that reads it.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, SceneMember>> Cache = new();

    public static Dictionary<string, SceneMember> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        for (var x = t; x is not null && x != typeof(object) && x != typeof(EngineObject) && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(ScriptBehaviour); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                members.TryAdd(f.Name, new SceneMember(f.FieldType, f.SetValue));
            }
        }
        if (t.Assembly == typeof(Component).Assembly)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                var owner = p.DeclaringType;
                if (owner == typeof(EngineObject) || owner == typeof(Component) || owner == typeof(Behaviour) || owner == typeof(ScriptBehaviour)) continue;
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                var member = new SceneMember(p.PropertyType, p.SetValue);
                members.TryAdd(p.Name, member);
                members.TryAdd(char.ToLowerInvariant(p.Name[0]) + p.Name[1..], member);
            }
        }
        return members;
    });
}

/// <summary>A field or property a scene sets: its type and how to set it.</summary>
internal readonly record struct SceneMember(Type Type, Action<object, object?> Set);
