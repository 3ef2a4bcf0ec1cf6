/*
 * Answers ray, sphere-sweep and sphere-overlap queries against the world's shapes. Each query
 * first gathers candidates from the world by bounds, then filters them by enabled state, layer
 * mask and trigger rule, and lastly runs the exact test of the shape itself. Rays are sweeps of
 * radius 0, so both kinds go through Cast for the nearest hit or CastAll for a sorted list. The
 * queries fill the same m_candidates list, so one must be done with it before another starts on
 * the same world.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest shape along a ray, within maxDistance, on the mask's layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        return Cast(origin, 0f, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>Every shape along a ray, nearest first.</summary>
    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        var hits = new List<RayHit>();
        CastAll(origin, 0f, direction, maxDistance, layerMask, triggers, hits);
        return [.. hits];
    }

    /// <summary>Whether anything lies on the segment from start to end; the hit is the one nearest start.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RayHit hit, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        var d = end - start;
        float len = d.Length();
        // Points this close give no usable direction, so the answer is no hit, even when both lie
        // inside a shape.
        if (len < 1e-9f)
        {
            hit = default;
            return false;
        }
        // Dividing by the length makes the direction a unit vector, and passing that length as the
        // limit ends the search at end.
        return Cast(start, 0f, d / len, len, layerMask, triggers, null, out hit);
    }

    /// <summary>The first shape a sphere meets moving along a ray; a shape it already touches hits at distance 0.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        // Checked here because Cast takes its radius as given; the ray methods pass a constant 0.
        CheckRadius(radius);
        return Cast(origin, radius, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    public RayHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        CheckRadius(radius);
        var hits = new List<RayHit>();
        CastAll(origin, radius, direction, maxDistance, layerMask, triggers, hits);
        return [.. hits];
    }

    /// <summary>Shapes overlapping a sphere, in creation order.</summary>
    public PhysicsShape[] OverlapSphere(Vector3 centre, float radius, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        var result = new List<PhysicsShape>();
        OverlapSphere(centre, radius, result, layerMask, triggers);
        return [.. result];
    }

    /// <summary>Fills result (cleared first) with the shapes overlapping a sphere; returns their number.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<PhysicsShape> result, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        ArgumentNullException.ThrowIfNull(result);
        CheckRadius(radius);
        CheckFinite(centre, nameof(centre));
        // Cleared only after the arguments have passed, so a call that throws for a bad radius or
        // centre leaves the caller's list as it was.
        result.Clear();
        bool withTriggers = IncludeTriggers(triggers);
        // The box around the sphere only narrows the search. A shape near one of its corners can
        // be a candidate and still fail OverlapsSphere.
        var box = new Aabb(centre - new Vector3(radius), centre + new Vector3(radius));
        Overlapping(box, m_candidates);
        foreach (var s in m_candidates)
        {
            if (Eligible(s, layerMask, withTriggers) && s.OverlapsSphere(centre, radius))
            {
                result.Add(s);
            }
        }
        return result.Count;
    }

    /// <summary>Whether any shape overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, uint layerMask = DefaultQueryMask, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        CheckRadius(radius);
        bool withTriggers = IncludeTriggers(triggers);
        var box = new Aabb(centre - new Vector3(radius), centre + new Vector3(radius));
        // Candidate order has no effect on a yes or no answer, so the first shape that passes ends
        // the search.
        BoxCandidates(box, m_candidates);
        foreach (var s in m_candidates)
        {
            if (Eligible(s, layerMask, withTriggers) && s.OverlapsSphere(centre, radius))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Ground search of a wheel: solid shapes only, never the wheel's own body.</summary>
    internal bool CastForWheel(Vector3 origin, float radius, Vector3 direction, float maxDistance, uint mask, PhysicsBody self, out RayHit hit)
    {
        return Cast(origin, radius, direction, maxDistance, mask, TriggerHits.Ignore, self, out hit);
    }

    /// <summary>
    /// Finds the nearest hit by shrinking best as closer shapes turn up. Shapes of the exclude body
    /// are skipped; null excludes nothing. On false, hit is left at its default, whose Shape is
    /// null.
    /// </summary>
    private bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, uint layerMask, TriggerHits triggers, PhysicsBody? exclude, out RayHit hit)
    {
        CheckFinite(origin, nameof(origin));
        hit = default;
        // Written as a negation so that a NaN distance is turned away along with negative ones. A
        // distance of 0 is allowed and can still report a shape at the origin.
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f))
        {
            return false;
        }
        bool withTriggers = IncludeTriggers(triggers);
        float best = maxDistance;
        // Also guards the tie-break in the loop: until a first hit is stored, hit.Shape is null
        // and its Id must not be read.
        bool found = false;
        var inv = Inverse(dir);
        // The candidate search and the bounds test get a finite length, so an unlimited query
        // considers only shapes whose grown bounds are entered within 1e6 units. The exact test
        // still receives the unlimited distance.
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        RayCandidates(origin, inv, reach, radius, m_candidates);
        foreach (var s in m_candidates)
        {
            if (!Eligible(s, layerMask, withTriggers) || (exclude is not null && ReferenceEquals(s.Body, exclude)))
            {
                continue;
            }
            // Growing the bounds by the radius lets a plain ray stand in for the moving sphere.
            // The limit is the best distance so far: with a hit at 5, a shape whose grown bounds
            // are entered at 7 is dropped without the costlier exact test.
            if (!s.Bounds.Expanded(radius).RayHit(origin, inv, MathF.Min(best, reach), out _))
            {
                continue;
            }
            // Equal distances go to the older shape, whatever order the hierarchy visits them in.
            if (ShapeCast(s, origin, radius, dir, best, out var h) && (!found || h.Distance < best || (h.Distance == best && s.Id < hit.Shape.Id)))
            {
                found = true;
                best = h.Distance;
                hit = h;
            }
        }
        return found;
    }

    /// <summary>
    /// Collects at most one hit per shape, added to hits and then sorted. Invalid directions and
    /// distances add nothing, so the public callers return an empty array.
    /// </summary>
    private void CastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, uint layerMask, TriggerHits triggers, List<RayHit> hits)
    {
        CheckFinite(origin, nameof(origin));
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f))
        {
            return;
        }
        bool withTriggers = IncludeTriggers(triggers);
        var inv = Inverse(dir);
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        RayCandidates(origin, inv, reach, radius, m_candidates);
        foreach (var s in m_candidates)
        {
            // Unlike in Cast, the limits stay fixed through the loop, because farther hits are
            // wanted too.
            if (Eligible(s, layerMask, withTriggers) && s.Bounds.Expanded(radius).RayHit(origin, inv, reach, out _) &&
                ShapeCast(s, origin, radius, dir, maxDistance, out var h))
            {
                hits.Add(h);
            }
        }
        // List.Sort does not keep equal elements in their order, so ties are settled by shape Id.
        // This gives the same result whatever order the candidates came in, and puts the same
        // shape first as Cast would choose.
        hits.Sort(static (x, y) =>
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Shape.Id.CompareTo(y.Shape.Id);
        });
    }

    /// <summary>
    /// Runs the exact test and packs its result. Distance is how far the ray or the sphere's centre
    /// travelled; dir must have unit length for that to be a world distance.
    /// </summary>
    private static bool ShapeCast(PhysicsShape s, Vector3 origin, float radius, Vector3 dir, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (radius <= 0f)
        {
            // Meshes are asked through their own overload because only that one tells which
            // triangle was hit. Other shapes, and sphere sweeps on meshes, leave Triangle at -1.
            if (s is MeshShape mesh)
            {
                if (!mesh.Raycast(origin, dir, maxDistance, out float tm, out var nm, out int triangle))
                {
                    return false;
                }
                hit = new RayHit(origin + dir * tm, nm, tm, s, triangle);
                return true;
            }
            if (!s.Raycast(origin, dir, maxDistance, out float t, out var n))
            {
                return false;
            }
            hit = new RayHit(origin + dir * t, n, t, s);
            return true;
        }
        if (!s.SphereCast(origin, radius, dir, maxDistance, out float ts, out var p, out var ns))
        {
            return false;
        }
        // The point comes from the shape, since for a sphere origin + dir * ts is its centre at
        // the moment of contact and not the place it touches.
        hit = new RayHit(p, ns, ts, s);
        return true;
    }

    /// <summary>
    /// Only WorldDefault, or a value outside the enum, falls through to the world's own setting.
    /// </summary>
    private bool IncludeTriggers(TriggerHits triggers) => triggers switch
    {
        TriggerHits.Include => true,
        TriggerHits.Ignore => false,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// A shape on layer 8 needs bit 8 of the mask, value 256. Triggers must pass the layer test as
    /// well as the trigger rule.
    /// </summary>
    private static bool Eligible(PhysicsShape s, uint layerMask, bool withTriggers) =>
        s.Enabled && (layerMask & (1u << s.Layer)) != 0 && (withTriggers || !s.IsTrigger);

    /// <summary>
    /// Scales the direction to unit length, so (0, 0, 5) becomes (0, 0, 1) and its length does not
    /// affect distances. A vector shorter than 1e-9 returns false, while NaN or infinity throws.
    /// </summary>
    private static bool Direction(Vector3 direction, out Vector3 dir)
    {
        CheckFinite(direction, nameof(direction));
        float len = direction.Length();
        if (len < 1e-9f)
        {
            dir = default;
            return false;
        }
        dir = direction / len;
        return true;
    }

    /// <summary>
    /// Reciprocals for the bounds tests. A component of practically zero gets float.MaxValue
    /// instead of infinity, because zero times infinity is NaN and would spoil comparisons. The
    /// direction (0, 0, -1) gives (MaxValue, MaxValue, -1).
    /// </summary>
    private static Vector3 Inverse(Vector3 dir) => new(
        MathF.Abs(dir.X) > 1e-12f ? 1f / dir.X : float.MaxValue,
        MathF.Abs(dir.Y) > 1e-12f ? 1f / dir.Y : float.MaxValue,
        MathF.Abs(dir.Z) > 1e-12f ? 1f / dir.Z : float.MaxValue);

    private static void CheckRadius(float radius)
    {
        // NaN fails the first comparison and infinity the second test; 0 passes and makes the
        // query one for a point or a ray.
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A query radius must be a finite number of 0 or more.");
        }
    }

    private static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException($"{what} must be finite; got {v}.", what);
        }
    }
}
