/*
 * Works out by reflection which of the parameterless step methods a type overrides, and caches the
 * answer as flags per type so that later calls skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Boardburst.Platform.SceneGraph;

/// <summary>Which per-frame steps a behaviour kind overrides; the frame loop skips the others.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
}

internal static class BehaviourHookScan
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(t, "OnUpdate")) hooks |= BehaviourHooks.Update;
        if (Overrides(t, "OnFixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(t, "OnLateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(t, "OnGui")) hooks |= BehaviourHooks.Gui;
        return hooks;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override's base definition sits in the class that first declared the method, so the
        // two types differ. A method that is not an override is its own base definition and gives
        // false.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
