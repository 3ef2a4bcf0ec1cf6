/*
 * Works out by reflection which per-frame methods a component type overrides, and caches the mask
 * per type so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Which per-frame calls a component type overrides, so the loop skips the empty ones.</summary>
internal static class LifecycleMasks
{
    private static readonly ConcurrentDictionary<Type, LifecycleMask> s_cache = new();

    public static LifecycleMask For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static LifecycleMask Compute(Type type)
    {
        var mask = LifecycleMask.None;
        if (Overrides(type, "OnFrame")) mask |= LifecycleMask.Frame;
        if (Overrides(type, "OnPhysicsStep")) mask |= LifecycleMask.PhysicsStep;
        if (Overrides(type, "OnAfterFrame")) mask |= LifecycleMask.AfterFrame;
        if (Overrides(type, "OnEndOfFrame")) mask |= LifecycleMask.EndOfFrame;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // Names are matched as strings, so renaming a method on Component without changing Compute
        // silently drops its flag.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate base counts; a method that merely hides
        // Component's with "new" is its own base definition and doesn't.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
