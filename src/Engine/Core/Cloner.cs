/*
 * Clones a hierarchy in two passes under suspended activation. CopyTree first builds the objects
 * and components, recording each original with its copy in a map. Remap then redirects component
 * fields through that map, which must be complete because a field may point at an object copied
 * later. References to things outside the hierarchy have no entry and stay as they were.
 * Activation resumes only after the parent and pose are set, so creation calls see the finished
 * copy.
 */
using System.Numerics;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>
/// Copies a live hierarchy. Component fields are copied shallowly; fields that point into the
/// original hierarchy (objects, transforms, components) are redirected to their copies.
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        Transform.RequireLiveParent(parent, $"clone '{original.Name}' under it");
        var runtime = EngineRuntime.Current;
        // Keys are compared by identity, so a component type that overrides Equals cannot be taken
        // for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var componentPairs = new List<(Component From, Component To)>();
        runtime.SuspendActivation();
        SceneObject copy;
        try
        {
            copy = CopyTree(original, null, map, componentPairs);
            copy.Name = original.Name + "(Clone)";
            foreach (var (_, to) in componentPairs) Remap(to, map);
            // The copied local pose is kept and now applies relative to the new parent. An
            // explicit position or rotation comes afterwards, so it replaces the copied one.
            if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
            if (position is not null) copy.Transform.Position = position.Value;
            if (rotation is not null) copy.Transform.Rotation = rotation.Value;
        }
        finally
        {
            // Runs on failure too, or an exception while copying would leave activation suspended
            // for the whole runtime.
            runtime.ResumeActivation();
        }
        return copy;
    }

    /// <summary>
    /// The map and pair list are shared by the whole recursion. Each level therefore picks its own
    /// components out of the pairs when queueing, after its children have queued theirs.
    /// </summary>
    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        dst.SetActiveRaw(src.ActiveSelf);
        // The object and its transform both get entries, since a component field may hold either.
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent is not null) dst.Transform.SetParent(parent, keepWorldPose: false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneDetached();
            map[c] = cc;
            dst.AddComponentRaw(cc);
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.Children.ToArray())
        {
            if (!child.SceneObject.IsDestroyed) CopyTree(child.SceneObject, dst.Transform, map, pairs);
        }
        // Queued so the creation calls run once the whole copy exists, like a freshly built template.
        foreach (var (_, to) in pairs) if (to.SceneObject == dst) EngineRuntime.Current.QueueSuspendedActivation(to);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        c.RemapCloned(map);
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is visited separately. Stopping at Component leaves the engine's own fields, such
        // as the owner, alone.
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A reference inside a struct field is not followed here; a component handles such
                // cases in RemapCloned.
                if (f.FieldType.IsValueType) continue;
                if (IsReferenceType(f.FieldType))
                {
                    var value = f.GetValue(c);
                    if (value is not null && map.TryGetValue(value, out var replacement)) f.SetValue(c, replacement);
                }
                else if (f.FieldType.IsArray && f.FieldType.GetArrayRank() == 1 && IsReferenceType(f.FieldType.GetElementType()!))
                {
                    // Arrays of wheels, bones or parts: the copy gets its own array pointing at its own objects.
                    if (f.GetValue(c) is Array items && PointsInto(items, map)) f.SetValue(c, RemapArray(items, map));
                }
                else if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceType(f.FieldType.GetGenericArguments()[0]))
                {
                    if (f.GetValue(c) is System.Collections.IList list && PointsInto(list, map)) f.SetValue(c, RemapList(list, f.FieldType, map));
                }
            }
        }
    }

    /// <summary>
    /// Judges the declared field or element type, not the value it holds.
    /// </summary>
    private static bool IsReferenceType(Type type) =>
        typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform);

    /// <summary>
    /// One item from the hierarchy is enough to have the collection rebuilt. With none, the shallow
    /// copy goes on sharing the original's array or list.
    /// </summary>
    private static bool PointsInto(System.Collections.IEnumerable items, Dictionary<object, object> map)
    {
        foreach (var item in items)
        {
            if (item is not null && map.ContainsKey(item)) return true;
        }
        return false;
    }

    /// <summary>
    /// Null and outside items come back unchanged, so a rebuilt collection keeps its length and
    /// order.
    /// </summary>
    private static object Mapped(object? item, Dictionary<object, object> map) =>
        item is not null && map.TryGetValue(item, out var replacement) ? replacement : item!;

    private static Array RemapArray(Array items, Dictionary<object, object> map)
    {
        // The element type comes from the array itself, not the field: a derived-type array held
        // in a Component[] field keeps its real type.
        var copy = Array.CreateInstance(items.GetType().GetElementType()!, items.Length);
        for (int i = 0; i < items.Length; i++) copy.SetValue(Mapped(items.GetValue(i), map), i);
        return copy;
    }

    private static System.Collections.IList RemapList(System.Collections.IList items, Type listType, Dictionary<object, object> map)
    {
        var copy = (System.Collections.IList)Activator.CreateInstance(listType, items.Count)!;
        foreach (var item in items) copy.Add(Mapped(item, map));
        return copy;
    }
}
