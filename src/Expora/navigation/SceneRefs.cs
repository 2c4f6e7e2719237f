using Expora.Platform;

/// <summary>Scene references a component cannot work without: a missing one names the component, its object and the field.</summary>
internal static class SceneRefs
{
    public static T Need<T>(T? value, Component owner, string field) where T : class
    {
        // A destroyed engine object counts as missing too.
        var missing = value is null || (value is EngineObject o && o == null);
        return missing ? throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Name}' has no {field} set.") : value!;
    }
}
