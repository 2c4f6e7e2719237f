using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Expora.Platform;

/// <summary>
/// The component classes an engine's scene files may name (<c>engine.Services.Get&lt;ComponentTypes&gt;()</c>):
/// the short class name when no other component class shares it, else the full name. Built on
/// first use from the loaded assemblies that build on the platform (and the ones they reference,
/// so the app's assembly is found even before any of its types was touched); rebuilt only when a
/// name is missing and more assemblies have loaded since.
/// </summary>
public sealed class ComponentTypes : IEngineService<ComponentTypes>
{
    // What an assembly declares never changes, so that much is shared by every engine.
    private static readonly ConcurrentDictionary<Assembly, Type[]> Declared = new();

    private readonly Lock gate = new();
    private readonly HashSet<Assembly> registered = [];
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private int scannedAssemblyCount = -1;

    private ComponentTypes()
    {
    }

    static ComponentTypes IEngineService<ComponentTypes>.Create(Engine engine) => new();

    /// <summary>Adds the component classes of an assembly that was not yet seen.</summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            EnsureScanned();
            Add(assembly);
        }
    }

    /// <summary>The component class for a name, or an explanation of why there is none.</summary>
    public bool TryResolve(string name, out Type? type, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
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

    /// <summary>The component class a scene file names at <paramref name="place"/>, or why there is none.</summary>
    internal Type Resolve(string name, Place place) =>
        TryResolve(name, out var type, out var error) ? type! : throw new SceneProblem(place, error!);

    private bool Lookup(string name, out Type? type, out string? error)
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

    private void EnsureScanned()
    {
        if (scannedAssemblyCount >= 0) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            if (assembly.IsDynamic || !seen.Add(assembly.GetName().Name ?? "")) continue;
            if (!BuildsOnPlatform(assembly)) continue;
            Add(assembly);
            foreach (var reference in ReferencesOf(assembly) ?? [])
            {
                if (seen.Contains(reference.Name ?? "")) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (IOException) { /* a reference that is not shipped has no components for us */ }
                catch (BadImageFormatException) { }
            }
        }
        scannedAssemblyCount = AppDomain.CurrentDomain.GetAssemblies().Length;
    }

    /// <summary>
    /// True for the platform's assembly and the ones that reference it. A program compiled ahead
    /// of time keeps no reference lists, but then every assembly it has is loaded from the start:
    /// one declaring a component class builds on the platform.
    /// </summary>
    internal static bool BuildsOnPlatform(Assembly assembly) => BuildsOn.GetOrAdd(assembly, static a =>
    {
        var platform = typeof(Component).Assembly;
        if (a == platform) return true;
        var references = ReferencesOf(a);
        if (references is not null) return references.Any(r => r.Name == platform.GetName().Name);
        return !IsFrameworkName(a.GetName().Name) && Declared.GetOrAdd(a, ComponentClassesOf).Length > 0;
    });

    private static readonly ConcurrentDictionary<Assembly, bool> BuildsOn = new();

    // The base library and the framework hold no component classes; no need to list their types.
    private static bool IsFrameworkName(string? name) =>
        name is null || name is "mscorlib" or "netstandard"
        || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>The assembly's references, or null where the runtime keeps none (compiled ahead of time).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only asked for by name; ahead of time the answer is null and the loaded assemblies are used.")]
    private static AssemblyName[]? ReferencesOf(Assembly assembly)
    {
        try { return assembly.GetReferencedAssemblies(); }
        catch (PlatformNotSupportedException) { return null; }
    }

    private void Add(Assembly assembly)
    {
        if (!registered.Add(assembly)) return;
        foreach (var t in Declared.GetOrAdd(assembly, ComponentClassesOf))
        {
            if (!byFullName.TryAdd(t.FullName ?? t.Name, t)) continue;
            if (!byShortName.TryGetValue(t.Name, out var list)) byShortName[t.Name] = list = [];
            list.Add(t);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The program roots the assemblies that declare components whole, so none of their types is trimmed.")]
    private static Type[] ComponentClassesOf(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.Where(t => t is not null && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t)).ToArray()!;
    }
}
