using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Poses of child objects in a body's frame, composed from local poses so they carry no drift.</summary>
internal static class RelativePose
{
    /// <summary>The pose of point (in child's local space, unscaled by it) in ancestor's unscaled frame, or in the world.</summary>
    public static void Of(Transform child, Transform? ancestor, Vector3 localOffset, out Vector3 position, out Quaternion rotation)
    {
        var offset = localOffset * child.LossyScale;
        if (ancestor is null)
        {
            rotation = child.Rotation;
            position = child.Position + Vector3.Transform(offset, rotation);
            return;
        }
        if (ReferenceEquals(child, ancestor))
        {
            rotation = Quaternion.Identity;
            position = localOffset * child.LossyScale;
            return;
        }
        var pos = Vector3.Transform(localOffset * child.LocalScale, child.LocalRotation) + child.LocalPosition;
        var rot = child.LocalRotation;
        var p = child.Parent;
        while (p is not null && !ReferenceEquals(p, ancestor))
        {
            pos = Vector3.Transform(pos * p.LocalScale, p.LocalRotation) + p.LocalPosition;
            rot = p.LocalRotation * rot;
            p = p.Parent;
        }
        if (p is null)
        {
            // Not below the ancestor after all: go through world space.
            var inv = Quaternion.Conjugate(ancestor.Rotation);
            rotation = Quaternion.Normalize(inv * child.Rotation);
            position = Vector3.Transform(child.Position + Vector3.Transform(offset, child.Rotation) - ancestor.Position, inv);
            return;
        }
        position = pos * ancestor.LossyScale;
        rotation = Quaternion.Normalize(rot);
    }
}
