using System.Reflection;

namespace Expora.Platform;

/// <summary>
/// Component classes by name, for scene files: the short class name when no other component
/// class shares it, else the full name. Built once from the loaded assemblies that build on the
/// platform (and the ones they reference, so the app's assembly is found even before any of its
/// types was touched); rebuilt only when a name is missing and more assemblies have loaded since.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static Dictionary<string, Type> byFullName = [];
    private static Dictionary<string, List<Type>> byShortName = [];
    private static readonly HashSet<Assembly> Registered = [];
    private static int scannedAssemblyCount = -1;

    /// <summary>Adds the component classes of an assembly that was not yet seen.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            EnsureScanned();
            Add(assembly);
        }
    }

    /// <summary>The component class for a name, or an explanation of why there is none.</summary>
    public static bool TryResolve(string name, out Type? type, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            EnsureScanned();
            if (Lookup(name, out type, out error)) return true;
            if (AppDomain.CurrentDomain.GetAssemblies().Length != scannedAssemblyCount)
            {
                scannedAssemblyCount = -1;
                EnsureScanned();
                return Lookup(name, out type, out error);
            }
            return false;
        }
    }

    private static bool Lookup(string name, out Type? type, out string? error)
    {
        error = null;
        if (byFullName.TryGetValue(name, out type)) return true;
        if (byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}); write the full name";
            return false;
        }
        error = $"unknown component type '{name}'";
        return false;
    }

    private static void EnsureScanned()
    {
        if (scannedAssemblyCount >= 0) return;
        var platform = typeof(Component).Assembly;
        var platformName = platform.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            if (assembly.IsDynamic || !seen.Add(assembly.GetName().Name ?? "")) continue;
            var references = assembly.GetReferencedAssemblies();
            if (assembly != platform && !references.Any(r => r.Name == platformName)) continue;
            Add(assembly);
            foreach (var reference in references)
            {
                if (seen.Contains(reference.Name ?? "")) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (IOException) { /* a reference that is not shipped has no components for us */ }
                catch (BadImageFormatException) { }
            }
        }
        scannedAssemblyCount = AppDomain.CurrentDomain.GetAssemblies().Length;
    }

    private static void Add(Assembly assembly)
    {
        if (!Registered.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        var full = new Dictionary<string, Type>(byFullName, StringComparer.Ordinal);
        var shortNames = byShortName.ToDictionary(p => p.Key, p => new List<Type>(p.Value), StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            var fullName = t.FullName ?? t.Name;
            if (!full.TryAdd(fullName, t)) continue;
            if (!shortNames.TryGetValue(t.Name, out var list)) shortNames[t.Name] = list = [];
            list.Add(t);
        }
        byFullName = full;
        byShortName = shortNames;
    }
}
