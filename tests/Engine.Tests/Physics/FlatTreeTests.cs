using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class FlatTreeTests
{
    /// <summary>
    /// A chain: every inner node has a leaf on its right and the rest of the chain on its left, so a walk holds one
    /// pending right leaf per level. Leaf k (item k) sits at x = k.
    /// </summary>
    private static FlatTreeNode[] Chain(int depth)
    {
        var nodes = new List<FlatTreeNode>();
        int leaves = 0;
        int Add(int level)
        {
            int index = nodes.Count;
            nodes.Add(default);
            if (level == 0)
            {
                nodes[index] = Leaf(leaves++);
                return index;
            }
            Add(level - 1);
            int right = nodes.Count;
            nodes.Add(Leaf(leaves++));
            nodes[index] = new FlatTreeNode { Bounds = new Aabb(Vector3.Zero, new Vector3(leaves, 1f, 1f)), First = right, Count = 0 };
            return index;
        }
        Add(depth);
        return [.. nodes];
    }

    private static FlatTreeNode Leaf(int item) =>
        new() { Bounds = new Aabb(new Vector3(item, 0f, 0f), new Vector3(item + 0.5f, 1f, 1f)), First = item, Count = 1 };

    private struct Collect(float fromX) : IFlatTreeQuery
    {
        public List<int> Items = [];

        public readonly bool Enters(in Aabb bounds) => bounds.Max.X >= fromX;

        public readonly bool VisitLeaf(int first, int count)
        {
            Items.Add(first);
            return true;
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(FlatTree.k_stackInPlace)]
    [InlineData(500)]
    public void A_walk_reaches_every_leaf_of_a_tree_of_any_depth(int depth)
    {
        var nodes = Chain(depth);
        var all = new Collect(float.NegativeInfinity);
        FlatTree.Walk(nodes, ref all);
        Assert.Equal(depth + 1, all.Items.Count);
        Assert.Equal(Enumerable.Range(0, depth + 1), all.Items.Order());

        // Bounds still prune: only the leaves at or past x = depth / 2 are reached.
        var far = new Collect(depth / 2);
        FlatTree.Walk(nodes, ref far);
        Assert.Equal(Enumerable.Range(depth / 2, depth + 1 - depth / 2), far.Items.Order());
    }

    [Fact]
    public void A_grown_node_stack_keeps_its_entries_in_order()
    {
        Span<(int Node, float Entry)> stack = stackalloc (int, float)[4];
        (int, float)[]? rented = null;
        int top = 0;
        for (int i = 0; i < 300; i++)
        {
            if (top + 1 > stack.Length)
            {
                stack = NodeStack.Grow(stack, ref rented);
            }
            stack[top++] = (i, i * 0.5f);
        }
        Assert.True(stack.Length >= 300);
        Assert.NotNull(rented);
        for (int i = 299; i >= 0; i--)
        {
            Assert.Equal((i, i * 0.5f), stack[--top]);
        }
        NodeStack.Release(rented);
    }
}
