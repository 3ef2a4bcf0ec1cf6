/*
 * Answers box and ray queries over a mesh without testing each triangle. The constructor caches
 * one box per triangle, then Build partitions m_order in place and writes the nodes depth first;
 * after that the queries only read. Query hands a BoxQuery to FlatTree.Walk, while Raycast runs
 * its own loop so that it can order children by entry distance and shorten its range with each
 * hit. Both return early for an empty mesh, whose single placeholder node must not be walked.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Flat bounding-volume hierarchy over a mesh's triangles, built by median splits on the longest axis of the
/// triangle centres; leaves hold a few triangles. Walked with <see cref="FlatTree"/>; rays walk it nearest child first.
/// </summary>
internal sealed class MeshBvh
{
    private const int k_leafSize = 4;

    private readonly TriangleMesh m_mesh;
    /// <summary>
    /// A permutation of the triangle numbers. Each Build call sorts only its own range, so the
    /// ranges of finished leaves stay valid.
    /// </summary>
    private readonly int[] m_order;
    /// <summary>
    /// Indexed by triangle number, not by position in m_order, so a leaf item must go through
    /// m_order first.
    /// </summary>
    private readonly Aabb[] m_triangleBounds;
    // A leaf's items are entries of m_order, which lists the triangles in tree order.
    private FlatTreeNode[] m_nodes;
    private int m_nodeCount;

    public MeshBvh(TriangleMesh mesh)
    {
        m_mesh = mesh;
        int n = mesh.TriangleCount;
        m_order = new int[n];
        m_triangleBounds = new Aabb[n];
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            mesh.GetTriangle(i, out var a, out var b, out var c);
            var box = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            m_triangleBounds[i] = box;
            centres[i] = box.Centre;
            m_order[i] = i;
        }
        // No split leaves an empty half, so n triangles give at most n leaves and 2n - 1 nodes,
        // and Build never has to grow the array.
        m_nodes = new FlatTreeNode[Math.Max(1, 2 * n)];
        if (n == 0)
        {
            // With Count 0 this reads as an inner node whose children are node 1, outside the
            // array, and itself; the early returns in Query and Raycast keep walks away from it.
            m_nodes[0] = new FlatTreeNode { Bounds = new Aabb(Vector3.Zero, Vector3.Zero), First = 0, Count = 0 };
            m_nodeCount = 1;
            Bounds = m_nodes[0].Bounds;
            return;
        }
        Build(0, n, centres);
        Bounds = m_nodes[0].Bounds;
    }

    public Aabb Bounds { get; }

    public int NodeCount => m_nodeCount;

    /// <summary>
    /// Builds the subtree over count entries of m_order from start and returns its node index. For
    /// 9 triangles, the root is node 0, a leaf of 4 is node 1, and the other 5 go to node 2, which
    /// splits into leaves of 2 and 3 at nodes 3 and 4; the root's First is then 2.
    /// </summary>
    private int Build(int start, int count, Vector3[] centres)
    {
        // The index is taken before recursing so that the left child lands at index + 1, a
        // position the walks compute rather than read.
        int index = m_nodeCount++;
        var bounds = Aabb.Empty;
        var centreBounds = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            bounds.Include(m_triangleBounds[m_order[i]]);
            centreBounds.Include(centres[m_order[i]]);
        }
        if (count <= k_leafSize)
        {
            m_nodes[index] = new FlatTreeNode { Bounds = bounds, First = start, Count = count };
            return index;
        }
        var size = centreBounds.Max - centreBounds.Min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        // Splitting by count rather than by position halves the range even when all centres
        // coincide, so the recursion ends and the depth stays logarithmic.
        int mid = start + count / 2;
        // A stable order keeps the tree identical from run to run for equal centres.
        Array.Sort(m_order, start, count, Comparer<int>.Create((x, y) =>
        {
            int c = centres[x][axis].CompareTo(centres[y][axis]);
            return c != 0 ? c : x.CompareTo(y);
        }));
        Build(start, mid - start, centres);
        int right = Build(mid, start + count - mid, centres);
        // Written last because the right child's index depends on how many nodes the left subtree
        // used.
        m_nodes[index] = new FlatTreeNode { Bounds = bounds, First = right, Count = 0 };
        return index;
    }

    /// <summary>Calls visit for every triangle whose box overlaps the query box.</summary>
    public void Query<TVisitor>(in Aabb box, ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor
    {
        if (m_order.Length == 0)
        {
            return;
        }
        // The query holds a copy of the visitor struct, so it is copied back after the walk;
        // otherwise the caller would lose whatever the visitor gathered.
        var query = new BoxQuery<TVisitor>(this, box, visitor);
        FlatTree.Walk(m_nodes.AsSpan(0, m_nodeCount), ref query);
        visitor = query.Visitor;
    }

    private struct BoxQuery<TVisitor>(MeshBvh tree, Aabb box, TVisitor visitor) : IFlatTreeQuery where TVisitor : struct, ITriangleVisitor
    {
        public TVisitor Visitor = visitor;

        public readonly bool Enters(in Aabb bounds) => bounds.Overlaps(box);

        public bool VisitLeaf(int first, int count)
        {
            for (int i = first; i < first + count; i++)
            {
                int tri = tree.m_order[i];
                // The leaf's box covers several triangles, so one of them may still lie clear of
                // the query box.
                if (tree.m_triangleBounds[tri].Overlaps(box))
                {
                    tree.m_mesh.GetTriangle(tri, out var a, out var b, out var c);
                    if (!Visitor.Visit(tri, a, b, c))
                    {
                        return false;
                    }
                }
            }
            return true;
        }
    }

    /// <summary>Nearest ray hit (direction unit length) among the triangles, or false.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        // On a miss the outputs keep these values: maxDistance, a zero normal and -1.
        distance = maxDistance;
        normal = default;
        triangle = -1;
        if (m_order.Length == 0)
        {
            return false;
        }
        // A near-zero component gets a huge finite value instead of infinity, because zero times
        // infinity would give NaN.
        var inv = new Vector3(
            MathF.Abs(dir.X) > 1e-12f ? 1f / dir.X : float.MaxValue,
            MathF.Abs(dir.Y) > 1e-12f ? 1f / dir.Y : float.MaxValue,
            MathF.Abs(dir.Z) > 1e-12f ? 1f / dir.Z : float.MaxValue);
        if (!m_nodes[0].Bounds.RayHit(origin, inv, distance, out float rootEntry))
        {
            return false;
        }
        // Each entry holds a node the ray enters and where; children are tested once, when their parent is opened.
        Span<(int Node, float Entry)> stack = stackalloc (int, float)[FlatTree.k_stackInPlace];
        (int, float)[]? rented = null;
        int top = 0;
        stack[top++] = (0, rootEntry);
        while (top > 0)
        {
            var (ni, entry) = stack[--top];
            // A hit found since this entry was pushed may have shortened distance to less than the
            // node's entry point.
            if (entry > distance)
            {
                continue;
            }
            ref var node = ref m_nodes[ni];
            if (node.IsLeaf)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    int tri = m_order[i];
                    m_mesh.GetTriangle(tri, out var a, out var b, out var c);
                    // The triangle test accepts t equal to the limit, so the second condition lets
                    // a first hit at exactly maxDistance count. After that only a strictly nearer
                    // hit replaces it, and ties keep the triangle found first.
                    if (RayTests.Triangle(origin, dir, a, b, c, distance, out float t, out var n) && (t < distance || triangle < 0))
                    {
                        distance = t;
                        normal = n;
                        triangle = tri;
                    }
                }
                continue;
            }
            int left = ni + 1;
            int right = node.First;
            bool hitLeft = m_nodes[left].Bounds.RayHit(origin, inv, distance, out float tl);
            bool hitRight = m_nodes[right].Bounds.RayHit(origin, inv, distance, out float tr);
            // Room for both children is made before either push, so the pushes below need no
            // checks of their own.
            if (top + 2 > stack.Length)
            {
                stack = NodeStack.Grow(stack, ref rented);
            }
            // The nearer child goes on top so the farther one is often culled by the shortened distance.
            if (hitLeft && hitRight)
            {
                bool leftFirst = tl <= tr;
                stack[top++] = leftFirst ? (right, tr) : (left, tl);
                stack[top++] = leftFirst ? (left, tl) : (right, tr);
            }
            else if (hitLeft)
            {
                stack[top++] = (left, tl);
            }
            else if (hitRight)
            {
                stack[top++] = (right, tr);
            }
        }
        NodeStack.Release(rented);
        return triangle >= 0;
    }
}
