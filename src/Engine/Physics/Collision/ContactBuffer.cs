using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>Scratch list of contact points produced by the narrowphase for one shape pair.</summary>
internal sealed class ContactBuffer
{
    private const int k_capacity = 64;

    public readonly Vector3[] Points = new Vector3[k_capacity];
    public readonly Vector3[] Normals = new Vector3[k_capacity];
    public readonly float[] Separations = new float[k_capacity];

    /// <summary>True for a contact on a triangle's edge or corner rather than its face.</summary>
    public readonly bool[] OnEdge = new bool[k_capacity];
    public int Count;

    /// <summary>Largest separation still kept as a speculative contact.</summary>
    public float Margin;

    public void Clear() => Count = 0;

    /// <summary>Adds a point midway between the surfaces; the normal points from the first shape to the second.</summary>
    public void Add(Vector3 point, Vector3 normal, float separation, bool onEdge = false)
    {
        if (separation > Margin || Count >= k_capacity)
        {
            return;
        }
        Points[Count] = point;
        Normals[Count] = normal;
        Separations[Count] = separation;
        OnEdge[Count] = onEdge;
        Count++;
    }

    /// <summary>
    /// Drops the edge contacts (from index start on) that are no deeper than the best face contact: where a face
    /// already holds the shape up, a neighbouring triangle's edge would only make it catch.
    /// </summary>
    public void DropShallowEdges(int start)
    {
        float bestFace = float.MaxValue;
        for (int i = start; i < Count; i++)
        {
            if (!OnEdge[i])
            {
                bestFace = MathF.Min(bestFace, Separations[i]);
            }
        }
        if (bestFace == float.MaxValue)
        {
            return;
        }
        int kept = start;
        for (int i = start; i < Count; i++)
        {
            if (OnEdge[i] && Separations[i] >= bestFace - 1e-4f)
            {
                continue;
            }
            Points[kept] = Points[i];
            Normals[kept] = Normals[i];
            Separations[kept] = Separations[i];
            OnEdge[kept] = OnEdge[i];
            kept++;
        }
        Count = kept;
    }

    public void FlipNormals(int from)
    {
        for (int i = from; i < Count; i++)
        {
            Normals[i] = -Normals[i];
        }
    }

    /// <summary>Keeps at most four points: the deepest, then the ones spanning the largest area.</summary>
    public void Reduce()
    {
        if (Count <= 4)
        {
            return;
        }
        Span<int> keep = stackalloc int[4];
        int deepest = 0;
        for (int i = 1; i < Count; i++)
        {
            if (Separations[i] < Separations[deepest])
            {
                deepest = i;
            }
        }
        keep[0] = deepest;
        int far = -1;
        float best = -1f;
        for (int i = 0; i < Count; i++)
        {
            float d = Vector3.DistanceSquared(Points[i], Points[deepest]);
            if (d > best)
            {
                best = d;
                far = i;
            }
        }
        keep[1] = far;
        var n = Normals[deepest];
        int third = -1;
        best = -1f;
        for (int i = 0; i < Count; i++)
        {
            float area = Vector3.Dot(Vector3.Cross(Points[far] - Points[deepest], Points[i] - Points[deepest]), n);
            if (MathF.Abs(area) > best)
            {
                best = MathF.Abs(area);
                third = i;
            }
        }
        keep[2] = third;
        // The fourth point lies on the other side of the first edge from the third, as far out as possible.
        float sideOfThird = Vector3.Dot(Vector3.Cross(Points[far] - Points[deepest], Points[third] - Points[deepest]), n);
        int fourth = -1;
        best = 0f;
        for (int i = 0; i < Count; i++)
        {
            if (i == deepest || i == far || i == third)
            {
                continue;
            }
            float a1 = MathF.Abs(Vector3.Dot(Vector3.Cross(Points[third] - Points[far], Points[i] - Points[far]), n));
            float a2 = MathF.Abs(Vector3.Dot(Vector3.Cross(Points[deepest] - Points[third], Points[i] - Points[third]), n));
            float side = Vector3.Dot(Vector3.Cross(Points[far] - Points[deepest], Points[i] - Points[deepest]), n);
            float area = (sideOfThird * side < 0f ? MathF.Abs(side) : 0f) + MathF.Max(a1, a2) * 0.01f;
            if (area > best)
            {
                best = area;
                fourth = i;
            }
        }
        int count = fourth >= 0 ? 4 : 3;
        keep[3] = fourth;
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector3> nn = stackalloc Vector3[4];
        Span<float> s = stackalloc float[4];
        Span<bool> e = stackalloc bool[4];
        for (int i = 0; i < count; i++)
        {
            p[i] = Points[keep[i]];
            nn[i] = Normals[keep[i]];
            s[i] = Separations[keep[i]];
            e[i] = OnEdge[keep[i]];
        }
        for (int i = 0; i < count; i++)
        {
            Points[i] = p[i];
            Normals[i] = nn[i];
            Separations[i] = s[i];
            OnEdge[i] = e[i];
        }
        Count = count;
    }
}
