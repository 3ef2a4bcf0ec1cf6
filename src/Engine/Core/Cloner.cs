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
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var componentPairs = new List<(Component From, Component To)>();
        runtime.SuspendActivation();
        SceneObject copy;
        try
        {
            copy = CopyTree(original, null, map, componentPairs);
            copy.Name = original.Name + "(Clone)";
            foreach (var (_, to) in componentPairs) Remap(to, map);
            if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
            if (position is not null) copy.Transform.Position = position.Value;
            if (rotation is not null) copy.Transform.Rotation = rotation.Value;
        }
        finally
        {
            runtime.ResumeActivation();
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        dst.SetActiveRaw(src.ActiveSelf);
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
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                if (!typeof(Component).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(SceneObject) && f.FieldType != typeof(Transform)) continue;
                var value = f.GetValue(c);
                if (value is not null && map.TryGetValue(value, out var replacement)) f.SetValue(c, replacement);
            }
        }
    }
}
