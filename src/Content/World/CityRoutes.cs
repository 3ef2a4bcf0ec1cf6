using System.Numerics;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.Content.World;

/// <summary>
/// Centre lines of driving lanes through the city, for the layout markups: legs between junctions of the
/// grid (keeping to the right-hand lane), the ring and its connectors. Every point is on a road surface.
/// </summary>
public sealed class CityRoutes
{
    public sealed record Waypoint(Vector3 Position, Vector3 Forward, bool IsGate);

    private readonly CityLayout m_layout;

    public CityRoutes(CityLayout layout) => m_layout = layout;

    /// <summary>The junction of grid lines i (x) and j (z), on the road.</summary>
    public Vector3 Junction(int i, int j) => new(m_layout.Xs[i], 0f, m_layout.Zs[j]);

    /// <summary>The grid junction nearest a point.</summary>
    public (int I, int J) NearestJunction(Vector3 p)
    {
        int i = Array.IndexOf(m_layout.Xs, m_layout.Xs.MinBy(x => MathF.Abs(x - p.X)));
        int j = Array.IndexOf(m_layout.Zs, m_layout.Zs.MinBy(z => MathF.Abs(z - p.Z)));
        return (i, j);
    }

    private float WidthAlong(Vector3 a, Vector3 b)
    {
        // A leg runs along an x line (constant x) or a z line (constant z).
        if (MathF.Abs(a.X - b.X) < 0.01f)
        {
            int i = Array.IndexOf(m_layout.Xs, a.X);
            return i >= 0 ? m_layout.XWidths[i] : AvenueWidth;
        }
        int j = Array.IndexOf(m_layout.Zs, a.Z);
        return j >= 0 ? m_layout.ZWidths[j] : AvenueWidth;
    }

    /// <summary>
    /// Waypoints along a chain of points joined by straight legs (each along one grid line or connector), in
    /// the right-hand lane, one every <paramref name="spacing"/> metres; the corners and the end are gates.
    /// </summary>
    public List<Waypoint> Legs(IReadOnlyList<Vector3> corners, float spacing = 45f)
    {
        var points = new List<Waypoint>();
        for (int k = 0; k + 1 < corners.Count; k++)
        {
            Vector3 a = corners[k], b = corners[k + 1];
            Vector3 dir = Vector3.Normalize(b - a);
            Vector3 right = new(dir.Z, 0f, -dir.X);
            float width = WidthAlong(a, b);
            float offset = width >= AvenueWidth ? Lane : Lane / 2f;
            float length = Vector3.Distance(a, b);
            int steps = Math.Max(1, (int)MathF.Round(length / spacing));
            for (int s = k == 0 ? 0 : 1; s <= steps; s++)
            {
                Vector3 p = Vector3.Lerp(a, b, s / (float)steps) + right * offset;
                float y = SurfaceAt(p.X, p.Z);
                bool gate = s == steps || (k == 0 && s == 0);
                points.Add(new Waypoint(p with { Y = y }, dir, gate));
            }
        }
        return points;
    }

    /// <summary>The road's surface height at a point: the grid's asphalt is at 0, the ring and connectors sit a little proud.</summary>
    public static float SurfaceAt(float x, float z)
    {
        float g = GridHalf + AvenueWidth / 2f;
        return MathF.Abs(x) <= g && MathF.Abs(z) <= g ? 0f : RingSurface;
    }

    /// <summary>Part of the ring, clockwise, between two points on it (the nearest ring points), in its outer carriageway's middle lane.</summary>
    public List<Waypoint> RingStretch(Vector3 from, Vector3 to, float spacing = 60f)
    {
        List<Vector3> ring = RingPoints(10f);
        int start = Nearest(ring, from), end = Nearest(ring, to);
        var points = new List<Waypoint>();
        int count = (end - start + ring.Count) % ring.Count;
        int every = Math.Max(1, (int)(spacing / 10f));
        for (int n = 0; n <= count; n += every)
        {
            int i = (start + n) % ring.Count;
            Vector3 a = ring[i], b = ring[(i + 1) % ring.Count];
            Vector3 dir = Vector3.Normalize(b - a);
            // Clockwise traffic keeps right: the inner carriageway, its middle lane.
            Vector3 right = new(dir.Z, 0f, -dir.X);
            Vector3 p = a + right * (Lane * 1.5f);
            points.Add(new Waypoint(p with { Y = RingSurface }, dir, n + every > count));
        }
        return points;
    }

    private static int Nearest(List<Vector3> points, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < points.Count; i++)
        {
            if (Vector3.DistanceSquared(points[i] with { Y = 0 }, p with { Y = 0 }) < Vector3.DistanceSquared(points[best] with { Y = 0 }, p with { Y = 0 }))
            {
                best = i;
            }
        }
        return best;
    }
}
