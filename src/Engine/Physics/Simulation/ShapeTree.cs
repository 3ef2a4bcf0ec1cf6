using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over the world's enabled shapes, rebuilt when poses have changed and a query
/// needs it, so that rays and overlaps look only at the shapes near them.
/// </summary>
internal sealed class ShapeTree
{
    private const int k_leafSize = 2;

    // A leaf's items are entries of m_items.
    private FlatTreeNode[] m_nodes = new FlatTreeNode[16];
    private PhysicsShape[] m_items = new PhysicsShape[8];
    private Vector3[] m_centres = new Vector3[8];
    private int m_count;
    private int m_nodeCount;

    // Comparisons, not comparers: sorting a span by a comparer makes a delegate every time.
    private static readonly Comparison<PhysicsShape>[] s_byAxis = [ByAxis(0), ByAxis(1), ByAxis(2)];
    private const int k_refitsPerRebuild = 50;
    private int m_refits;

    /// <summary>Poses changed: the bounds need refitting before the next query.</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>Shapes came or went: the tree needs building anew.</summary>
    public bool StructureChanged { get; set; } = true;

    private static Comparison<PhysicsShape> ByAxis(int axis) => (x, y) =>
    {
        int c = x.Bounds.Centre[axis].CompareTo(y.Bounds.Centre[axis]);
        return c != 0 ? c : x.Id.CompareTo(y.Id);
    };

    /// <summary>Brings the tree up to date: new bounds in the old layout, or a new layout now and then.</summary>
    public void Update(List<PhysicsShape> shapes)
    {
        if (StructureChanged || m_refits >= k_refitsPerRebuild)
        {
            Build(shapes);
            return;
        }
        Refit();
    }

    private void Refit()
    {
        // Children come after their parents in the node array, so one backwards pass refits everything.
        for (int ni = m_nodeCount - 1; ni >= 0; ni--)
        {
            ref var node = ref m_nodes[ni];
            if (node.Count > 0)
            {
                var b = m_items[node.First].Bounds;
                for (int i = node.First + 1; i < node.First + node.Count; i++)
                {
                    b.Include(m_items[i].Bounds);
                }
                node.Bounds = b;
            }
            else
            {
                var b = m_nodes[ni + 1].Bounds;
                b.Include(m_nodes[node.First].Bounds);
                node.Bounds = b;
            }
        }
        m_refits++;
        Dirty = false;
    }

    private void Build(List<PhysicsShape> shapes)
    {
        m_refits = 0;
        StructureChanged = false;
        m_count = 0;
        if (m_items.Length < shapes.Count)
        {
            m_items = new PhysicsShape[shapes.Count * 2];
            m_centres = new Vector3[shapes.Count * 2];
        }
        // Disabled shapes stay in the tree (their bounds are still kept) and queries skip them.
        foreach (var s in shapes)
        {
            m_items[m_count++] = s;
        }
        if (m_nodes.Length < 2 * m_count + 1)
        {
            m_nodes = new FlatTreeNode[4 * m_count + 2];
        }
        m_nodeCount = 0;
        for (int i = 0; i < m_count; i++)
        {
            m_centres[i] = m_items[i].Bounds.Centre;
        }
        if (m_count > 0)
        {
            BuildNode(0, m_count);
        }
        Dirty = false;
    }

    private int BuildNode(int start, int count)
    {
        int index = m_nodeCount++;
        var bounds = Aabb.Empty;
        var centres = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            bounds.Include(m_items[i].Bounds);
            centres.Include(m_centres[i]);
        }
        if (count <= k_leafSize)
        {
            m_nodes[index] = new FlatTreeNode { Bounds = bounds, First = start, Count = count };
            return index;
        }
        var size = centres.Max - centres.Min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        // Median split: sorting keeps the tree balanced whatever the layout, and ties go by creation order.
        m_items.AsSpan(start, count).Sort(s_byAxis[axis]);
        for (int i = start; i < start + count; i++)
        {
            m_centres[i] = m_items[i].Bounds.Centre;
        }
        int mid = start + count / 2;
        BuildNode(start, mid - start);
        int right = BuildNode(mid, start + count - mid);
        m_nodes[index] = new FlatTreeNode { Bounds = bounds, First = right, Count = 0 };
        return index;
    }

    /// <summary>Adds the shapes whose bounds, grown by radius, a ray meets within maxDistance to what result holds.</summary>
    public void RayInto(Vector3 origin, Vector3 inverseDirection, float maxDistance, float radius, List<PhysicsShape> result)
    {
        if (m_count == 0)
        {
            return;
        }
        var query = new RayQuery(m_items, result, origin, inverseDirection, maxDistance, radius);
        FlatTree.Walk(m_nodes.AsSpan(0, m_nodeCount), ref query);
    }

    /// <summary>Shapes whose bounds overlap the box.</summary>
    public void Overlap(in Aabb box, List<PhysicsShape> result)
    {
        result.Clear();
        OverlapInto(box, result);
    }

    /// <summary>As <see cref="Overlap"/>, added to what result holds.</summary>
    public void OverlapInto(in Aabb box, List<PhysicsShape> result)
    {
        if (m_count == 0)
        {
            return;
        }
        var query = new BoxQuery(m_items, result, box);
        FlatTree.Walk(m_nodes.AsSpan(0, m_nodeCount), ref query);
    }

    private readonly struct RayQuery(PhysicsShape[] items, List<PhysicsShape> result, Vector3 origin, Vector3 inverseDirection, float maxDistance, float radius) : IFlatTreeQuery
    {
        public bool Enters(in Aabb bounds) => (radius > 0f ? bounds.Expanded(radius) : bounds).RayHit(origin, inverseDirection, maxDistance, out _);

        public bool VisitLeaf(int first, int count)
        {
            for (int i = first; i < first + count; i++)
            {
                result.Add(items[i]);
            }
            return true;
        }
    }

    private readonly struct BoxQuery(PhysicsShape[] items, List<PhysicsShape> result, Aabb box) : IFlatTreeQuery
    {
        public bool Enters(in Aabb bounds) => bounds.Overlaps(box);

        public bool VisitLeaf(int first, int count)
        {
            for (int i = first; i < first + count; i++)
            {
                if (items[i].Bounds.Overlaps(box))
                {
                    result.Add(items[i]);
                }
            }
            return true;
        }
    }
}
