namespace Kerbside.Engine.Physics;

/// <summary>The depth-first walk shared by the hierarchies over shapes and over mesh triangles.</summary>
internal static class FlatTree
{
    /// <summary>Nodes kept on the thread's stack before the walk moves to a pooled array; a balanced tree never needs more.</summary>
    internal const int k_stackInPlace = 64;

    /// <summary>
    /// Visits, left before right, every leaf whose node and ancestors the query enters. The nodes must form one
    /// tree from node 0 (at least one node); a tree of any depth is walked whole.
    /// </summary>
    public static void Walk<TQuery>(ReadOnlySpan<FlatTreeNode> nodes, ref TQuery query) where TQuery : struct, IFlatTreeQuery
    {
        Span<int> stack = stackalloc int[k_stackInPlace];
        int[]? rented = null;
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int ni = stack[--top];
            ref readonly var node = ref nodes[ni];
            if (!query.Enters(node.Bounds))
            {
                continue;
            }
            if (node.IsLeaf)
            {
                if (!query.VisitLeaf(node.First, node.Count))
                {
                    break;
                }
            }
            else
            {
                if (top + 2 > stack.Length)
                {
                    stack = NodeStack.Grow(stack, ref rented);
                }
                stack[top++] = node.First;
                stack[top++] = ni + 1;
            }
        }
        NodeStack.Release(rented);
    }
}
