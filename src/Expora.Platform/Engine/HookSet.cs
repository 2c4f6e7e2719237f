/*
 * Finds by reflection which hooks a ScriptBehaviour class overrides and caches the answer per type
 * as bit flags. Lifecycle copies the set into each behaviour's Hooks field and tests its bits
 * before calling a hook or registering for per-frame updates.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Expora.Platform;

/// <summary>Which lifecycle hooks a class overrides, worked out once per class.</summary>
[Flags]
internal enum HookSet
{
    // Not worked out yet; a worked-out set always carries Known.
    Unknown = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    OnDisable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    FixedUpdate = 1 << 5,
    OnPointerDown = 1 << 6,
    OnDestroy = 1 << 7,
    Known = 1 << 30,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    /// <summary>
    /// Racing threads may both run Compute for one type; the result depends only on the type, so
    /// either will do.
    /// </summary>
    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        // A class with no overrides yields 1 << 30, not 0, so Lifecycle.Has does not look it up
        // again.
        var set = HookSet.Known;
        foreach (var (name, flag) in new[]
        {
            (nameof(ScriptBehaviour.Awake), HookSet.Awake),
            (nameof(ScriptBehaviour.OnEnable), HookSet.OnEnable),
            (nameof(ScriptBehaviour.OnDisable), HookSet.OnDisable),
            (nameof(ScriptBehaviour.Start), HookSet.Start),
            (nameof(ScriptBehaviour.Update), HookSet.Update),
            (nameof(ScriptBehaviour.FixedUpdate), HookSet.FixedUpdate),
            (nameof(ScriptBehaviour.OnPointerDown), HookSet.OnPointerDown),
            (nameof(ScriptBehaviour.OnDestroy), HookSet.OnDestroy),
        })
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // A method that hides a hook with "new" is its own base definition, so it sets no
            // flag.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour) && method.DeclaringType != typeof(ScriptBehaviour))
                set |= flag;
        }
        return set;
    }
}
