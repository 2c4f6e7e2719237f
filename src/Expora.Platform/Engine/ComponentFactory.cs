/*
 * Builds components by reflection: Create checks the type, adds missing companions to the owner,
 * then instantiates and adds the component, while Instantiate alone gives the bare instance that
 * Cloner fills itself.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Expora.Platform;

/// <summary>Creates components by type, adding their declared companions first.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Type[]> Companions = new();

    public static Component Create(Type type, SceneObject owner)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component class that can be added.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException($"A scene object has exactly one transform; '{owner.Name}' already has one.");

        // Companions go on first, so they are present when the component itself is added; one the
        // owner already has is not added again.
        foreach (var companion in CompanionsOf(type))
        {
            if (owner.GetComponent(companion) is null) owner.AddComponent(companion);
        }

        var component = Instantiate(type);
        owner.AddBuiltComponent(component);
        return component;
    }

    /// <summary>A new, unattached instance made with the class's parameterless constructor.</summary>
    public static Component Instantiate(Type type)
    {
        try
        {
            // With nonPublic set, a class may keep its parameterless constructor private.
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"Component class '{type.Name}' needs a parameterless constructor.", nameof(type));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the constructor's own exception with its stack trace instead of the
            // reflection wrapper. The throw below is not reached; it shows the compiler that this
            // path ends.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// Attributes on base classes count too, and a type named by several is listed once. The cached
    /// array itself is handed out, so callers must not change it.
    /// </summary>
    public static Type[] CompanionsOf(Type type) => Companions.GetOrAdd(type, t =>
        t.GetCustomAttributes<RequireComponentAttribute>(inherit: true).SelectMany(a => a.Types).Distinct().ToArray());
}
