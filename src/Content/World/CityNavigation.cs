using System.Numerics;
using Kerbside.Engine;
using KV;

namespace Kerbside.Content.World;

/// <summary>
/// The navigation graph of the city, built from the same <see cref="CityLayout"/> as the roads so the two
/// always agree: a node at every crossing of the street grid linked along its streets, the ring road as a
/// loop of nodes, and the four avenues that run out from the grid to the ring.
/// </summary>
public static class CityNavigation
{
    /// <summary>Spacing of the nodes round the ring road, in metres.</summary>
    public const float RingSpacing = 60f;

    /// <summary>Builds the graph's nodes below a new "Navigation" object and its manager last, so it sees them all.</summary>
    public static TaskNavigationManager Build(CityLayout layout, SceneObject? parent = null)
    {
        var root = new SceneObject("Navigation");
        if (parent != null) root.Transform.SetParent(parent.Transform, keepWorldPose: false);
        int count = 0;
        NavigationNode Node(Vector3 at)
        {
            var o = new SceneObject("Node " + count++);
            o.Transform.SetParent(root.Transform, keepWorldPose: false);
            o.Transform.Position = at;
            return o.AddComponent<NavigationNode>();
        }

        // The grid: every line runs the grid's full width, so each crossing links to its four neighbours.
        var grid = new NavigationNode[layout.Xs.Length, layout.Zs.Length];
        for (int i = 0; i < layout.Xs.Length; i++)
        {
            for (int j = 0; j < layout.Zs.Length; j++)
            {
                grid[i, j] = Node(new Vector3(layout.Xs[i], 0f, layout.Zs[j]));
                if (i > 0) NavigationNode.Link(grid[i - 1, j], grid[i, j]);
                if (j > 0) NavigationNode.Link(grid[i, j - 1], grid[i, j]);
            }
        }

        // The ring, with a node exactly where each avenue meets it.
        int midX = CityLayout.MiddleIndex(layout.Xs), midZ = CityLayout.MiddleIndex(layout.Zs);
        var joints = new (Vector3 OnRing, NavigationNode GridEnd)[]
        {
            (new Vector3(layout.Xs[midX], 0f, CityLayout.RingHalf), grid[midX, layout.Zs.Length - 1]),
            (new Vector3(layout.Xs[midX], 0f, -CityLayout.RingHalf), grid[midX, 0]),
            (new Vector3(CityLayout.RingHalf, 0f, layout.Zs[midZ]), grid[layout.Xs.Length - 1, midZ]),
            (new Vector3(-CityLayout.RingHalf, 0f, layout.Zs[midZ]), grid[0, midZ]),
        };
        List<Vector3> ring = CityLayout.RingPoints(RingSpacing);
        var loop = new List<(Vector3 At, NavigationNode? GridEnd)>();
        for (int k = 0; k < ring.Count; k++)
        {
            Vector3 a = ring[k], b = ring[(k + 1) % ring.Count];
            NavigationNode? atA = null;
            foreach ((Vector3 onRing, NavigationNode gridEnd) in joints)
            {
                if (Vector3.DistanceSquared(a, onRing) < 0.01f) atA = gridEnd;
            }
            loop.Add((a, atA));
            foreach ((Vector3 onRing, NavigationNode gridEnd) in joints)
            {
                if (OnSegment(a, b, onRing)) loop.Add((onRing, gridEnd));
            }
        }
        var ringNodes = new List<NavigationNode>(loop.Count);
        foreach ((Vector3 at, NavigationNode? gridEnd) in loop)
        {
            NavigationNode node = Node(at);
            if (ringNodes.Count > 0) NavigationNode.Link(ringNodes[^1], node);
            if (gridEnd != null) NavigationNode.Link(node, gridEnd);
            ringNodes.Add(node);
        }
        NavigationNode.Link(ringNodes[^1], ringNodes[0]);
        return root.AddComponent<TaskNavigationManager>();
    }

    private static bool OnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 closest = MathUtils.GetClosestPointOnLineSegment(a, b, p);
        return Vector3.DistanceSquared(closest, p) < 0.01f
            && Vector3.DistanceSquared(p, a) > 0.01f && Vector3.DistanceSquared(p, b) > 0.01f;
    }
}
