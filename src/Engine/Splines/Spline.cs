using System.Numerics;

namespace Kerbside.Engine.Splines;

/// <summary>
/// A smooth curve through its nodes (Catmull-Rom), with a rotation per node that it turns between.
/// Positions are in world space. The parameter t runs 0..1 over the whole curve, each span between two
/// nodes taking an equal share; a closed spline joins its last node back to its first, and wraps t; an
/// open one holds its end nodes for t outside 0..1.
/// </summary>
public sealed class Spline
{
    private const int k_lengthSamplesPerSpan = 32;
    private readonly List<SplineNode> m_nodes = [];
    private bool m_closed;
    private float m_length = -1f;

    public Spline()
    {
    }

    public Spline(IEnumerable<SplineNode> nodes, bool closed = false)
    {
        m_nodes.AddRange(nodes);
        m_closed = closed;
    }

    /// <summary>A spline through the points whose node rotations look along the curve (world up as up).</summary>
    public static Spline Through(IEnumerable<Vector3> points, bool closed = false)
    {
        var spline = new Spline(points.Select(p => new SplineNode(p, Quaternion.Identity)), closed);
        spline.OrientAlongCurve(Vector3.UnitY);
        return spline;
    }

    public IReadOnlyList<SplineNode> Nodes => m_nodes;

    public int NodeCount => m_nodes.Count;

    public bool Closed
    {
        get => m_closed;
        set
        {
            m_closed = value;
            m_length = -1f;
        }
    }

    /// <summary>How many spans the curve has: one per pair of neighbouring nodes (and one more when closed).</summary>
    public int SpanCount => m_nodes.Count < 2 ? 0 : m_closed ? m_nodes.Count : m_nodes.Count - 1;

    public void AddNode(SplineNode node)
    {
        m_nodes.Add(node);
        m_length = -1f;
    }

    public void SetNode(int index, Vector3 position, Quaternion rotation)
    {
        m_nodes[index] = new SplineNode(position, rotation);
        m_length = -1f;
    }

    public void SetNodePosition(int index, Vector3 position) => SetNode(index, position, m_nodes[index].Rotation);

    public void SetNodeRotation(int index, Quaternion rotation) => SetNode(index, m_nodes[index].Position, rotation);

    /// <summary>Turns every node to look along the curve's direction at it.</summary>
    public void OrientAlongCurve(Vector3 up)
    {
        int spans = SpanCount;
        for (int i = 0; i < m_nodes.Count; i++)
        {
            float t = spans == 0 ? 0f : MathF.Min((float)i / spans, 1f);
            var tangent = Tangent(t);
            m_nodes[i] = new SplineNode(m_nodes[i].Position, tangent.LengthSquared() > 1e-12f ? Rotations.LookRotation(tangent, up) : m_nodes[i].Rotation);
        }
    }

    /// <summary>The point at parameter t.</summary>
    public Vector3 Position(float t)
    {
        if (m_nodes.Count == 0) return Vector3.Zero;
        if (m_nodes.Count == 1) return m_nodes[0].Position;
        Locate(t, out int span, out float u);
        GetControlPoints(span, out var p0, out var p1, out var p2, out var p3);
        return CatmullRom(p0, p1, p2, p3, u);
    }

    /// <summary>The rotation at parameter t: the two nearest nodes' rotations, turned between along the span.</summary>
    public Quaternion Orientation(float t)
    {
        if (m_nodes.Count == 0) return Quaternion.Identity;
        if (m_nodes.Count == 1) return m_nodes[0].Rotation;
        Locate(t, out int span, out float u);
        var a = m_nodes[span].Rotation;
        var b = m_nodes[(span + 1) % m_nodes.Count].Rotation;
        // Ease within each span so the turn has no kink at the nodes.
        float eased = u * u * (3f - 2f * u);
        return Quaternion.Normalize(Quaternion.Slerp(a, b, eased));
    }

    /// <summary>The curve's direction at t (per unit of t, not normalised; zero for fewer than two nodes).</summary>
    public Vector3 Tangent(float t)
    {
        if (m_nodes.Count < 2) return Vector3.Zero;
        Locate(t, out int span, out float u);
        GetControlPoints(span, out var p0, out var p1, out var p2, out var p3);
        float u2 = u * u;
        var d = 0.5f * ((-p0 + p2) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * u2);
        return d * SpanCount;
    }

    /// <summary>The curve's length in metres (measured along it; kept until a node changes).</summary>
    public float Length
    {
        get
        {
            if (m_length >= 0f) return m_length;
            float length = 0f;
            int samples = SpanCount * k_lengthSamplesPerSpan;
            var previous = Position(0f);
            for (int i = 1; i <= samples; i++)
            {
                var next = Position((float)i / samples);
                length += Vector3.Distance(previous, next);
                previous = next;
            }
            m_length = length;
            return length;
        }
    }

    /// <summary>
    /// The parameter of the curve's point nearest to <paramref name="point"/>: a scan over start..end in
    /// steps of <paramref name="step"/>, then <paramref name="iterations"/> refinements, each scanning the
    /// neighbourhood of the best so far ten times finer.
    /// </summary>
    public float ClosestParameter(Vector3 point, int iterations = 3, float start = 0f, float end = 1f, float step = 0.01f)
    {
        if (m_nodes.Count < 2) return start;
        if (step <= 0f) step = 0.01f;
        float best = start;
        float bestDistance = float.PositiveInfinity;
        for (float t = start; t <= end + step * 0.5f; t += step)
        {
            float tc = MathF.Min(t, end);
            float d = Vector3.DistanceSquared(Position(tc), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = tc;
            }
        }
        for (int i = 0; i < iterations; i++)
        {
            float from = best - step, to = best + step;
            if (!m_closed)
            {
                from = MathF.Max(from, start);
                to = MathF.Min(to, end);
            }
            step /= 10f;
            for (float t = from; t <= to + step * 0.5f; t += step)
            {
                float d = Vector3.DistanceSquared(Position(t), point);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = t;
                }
            }
        }
        return m_closed ? Wrap01(best) : best;
    }

    private void Locate(float t, out int span, out float u)
    {
        int spans = SpanCount;
        t = m_closed ? Wrap01(t) : Math.Clamp(t, 0f, 1f);
        float scaled = t * spans;
        span = Math.Min((int)MathF.Floor(scaled), spans - 1);
        u = scaled - span;
    }

    private void GetControlPoints(int span, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int n = m_nodes.Count;
        p1 = m_nodes[span].Position;
        p2 = m_nodes[(span + 1) % n].Position;
        if (m_closed)
        {
            p0 = m_nodes[(span - 1 + n) % n].Position;
            p3 = m_nodes[(span + 2) % n].Position;
            return;
        }
        // The open ends continue in a straight line, so the curve leaves its end nodes without a bend.
        p0 = span > 0 ? m_nodes[span - 1].Position : 2f * p1 - p2;
        p3 = span + 2 < n ? m_nodes[span + 2].Position : 2f * p2 - p1;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }

    private static float Wrap01(float t)
    {
        t %= 1f;
        return t < 0f ? t + 1f : t;
    }
}
