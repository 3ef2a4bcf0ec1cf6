namespace Kerbside.Engine.Physics;

/// <summary>What a walk over a flat tree looks for (see <see cref="FlatTree.Walk"/>).</summary>
internal interface IFlatTreeQuery
{
    /// <summary>Whether the walk goes into a node with these bounds.</summary>
    bool Enters(in Aabb bounds);

    /// <summary>Looks at a leaf's items, First to First + Count - 1; false ends the walk.</summary>
    bool VisitLeaf(int first, int count);
}
