/*
 * Turns a JSON array of calls into an event list whose entries already hold their target and
 * chosen method. The outer Bind creates the list and reads each entry; the inner one resolves the
 * target through the shared reference resolver, then selects an overload by argument, by the
 * event's value or by neither. Targets are found by path, so every object of the file must be
 * registered with the resolver before binding starts. Any mismatch throws a SceneProblem at the
 * entry's place.
 */
using System.Text.Json;
using static Expora.Platform.SceneJson;

namespace Expora.Platform;

/// <summary>
/// Event lists of a scene file: each call is bound here, once, to a delegate on its target, so
/// nothing is looked up by name when the list is invoked.
/// </summary>
internal sealed class SceneEventBinder(SceneReferenceResolver references, SceneValueConverter values)
{
    public SceneEventBase Bind(JsonElement v, Type type, Place place)
    {
        // Created before the null check, so a JSON null yields an empty list rather than a null
        // one.
        var list = (SceneEventBase)Activator.CreateInstance(type)!;
        if (v.ValueKind == JsonValueKind.Null) return list;
        Expect(v, JsonValueKind.Array, place, "an event list is an array of calls {target, operation, argument}");
        // The type the event passes when invoked; null for a non-generic list, which rules out
        // dynamic calls below.
        var valueType = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        var i = 0;
        foreach (var call in v.EnumerateArray())
        {
            list.AddPersistentCall(Bind(SceneDataReader.ReadCall(call, place.At(i)), valueType));
            i++;
        }
        return list;
    }

    /// <summary>
    /// Picks the operation's overload: with an argument, the first one-parameter overload the
    /// argument converts to; without one, a parameterless one, else (for a list that passes a
    /// value) one that takes the value.
    /// </summary>
    private PersistentCall Bind(CallData call, Type? valueType)
    {
        var place = call.Place;
        // Rebuilds the resolver's path form: target "Canvas/Btn" with component "Button" becomes
        // "Canvas/Btn#Button".
        var targetText = call.Component is null ? call.Target : call.Target + "#" + call.Component;
        var target = (EngineObject)references.Resolve(targetText, typeof(EngineObject), place.Key("target"));

        var operation = call.Operation;
        var candidates = PersistentCall.Candidates(target.GetType(), operation);
        var what = target is SceneObject ? "SceneObject" : target.GetType().Name;
        if (candidates.Length == 0) throw new SceneProblem(place.Key("operation"), $"{what} has no public operation '{operation}'");

        // Has rules out only an undefined element, so an explicit JSON null counts as an argument.
        var hasArgument = Has(call.Argument);
        if (call.Dynamic)
        {
            if (hasArgument) throw new SceneProblem(place.Key("argument"), "a dynamic call takes the event's value, not an argument");
            if (valueType is null) throw new SceneProblem(place.Key("dynamic"), "this event passes no value");
            // Assignability, not conversion: an int event fits an object parameter but not a float
            // one.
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
                    var value = values.Convert(call.Argument, p.ParameterType, place.Key("argument"));
                    return PersistentCall.Create(target, method, true, value);
                }
                catch (SceneProblem problem)
                {
                    // A failed conversion only moves on to the next overload; if none accepts the
                    // argument, the last failure is the one reported.
                    last = problem;
                }
            }
            throw last ?? new SceneProblem(place.Key("argument"), $"{what}.{operation} takes no argument");
        }
        // A parameterless overload wins even when the event passes a value; only "dynamic" insists
        // on the overload taking it.
        var plain = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (plain is not null) return PersistentCall.Create(target, plain, false, null);
        if (valueType is not null)
        {
            var method = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType));
            if (method is not null) return PersistentCall.Create(target, method, false, null, dynamic: true);
        }
        throw new SceneProblem(place, $"{what}.{operation} takes an argument; give one");
    }
}
