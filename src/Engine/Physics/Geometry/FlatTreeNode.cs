namespace Kerbside.Engine.Physics;

/// <summary>
/// A node of a flat bounding-volume hierarchy, stored depth first in one array: children come after their parent,
/// the left child right after it. A leaf holds Count &gt; 0 items from First; an inner node has Count == 0 and its
/// right child's index in First.
/// </summary>
internal struct FlatTreeNode
{
    public Aabb Bounds;
    public int First;
    public int Count;

    public readonly bool IsLeaf => Count > 0;
}
