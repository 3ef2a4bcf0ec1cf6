/*
 * Tests the road graph that CityNavigation builds from the city layout. The first test checks the
 * graph itself: node count, position on the roads, links in both directions and connectedness. The
 * second asks the manager for routes between distant points and checks that they stay on roads and
 * are not absurdly long.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

/// <summary>The city's road graph lies on its roads, is one piece, and routes across it.</summary>
public sealed class CityNavigationTests
{
    [Fact]
    public void Every_node_and_link_midpoint_lies_on_a_road_and_the_graph_is_one_piece()
    {
        using var host = new HeadlessHost();
        CityLayout layout = WorldScene.Layout;
        TaskNavigationManager manager = CityNavigation.Build(layout);
        // Expected are one node per grid crossing, one per ring point and four more. A ring point
        // that falls on one of the four joints shares its node, so those are added back on the
        // right: with four such points the graph has just crossings plus ring points.
        Assert.Equal(layout.Xs.Length * layout.Zs.Length + CityLayout.RingPoints(CityNavigation.RingSpacing).Count + 4,
            manager.Nodes.Count + CountRingPointsAtJoints(layout));
        foreach (TaskNavigationManager.Connection c in manager.Connections)
        {
            Vector3 mid = (c.m_aPos + c.m_bPos) / 2f;
            Assert.True(layout.IsOnRoad(c.m_aPos.X, c.m_aPos.Z), $"node off the road at {c.m_aPos}");
            Assert.True(layout.IsOnRoad(mid.X, mid.Z), $"link off the road through {mid}");
            Assert.Contains(c.m_a, c.m_b.m_connections);
            Assert.Contains(c.m_b, c.m_a.m_connections);
        }
        // Walks the graph outward from the first node. Links run both ways, as checked above, so
        // reaching every node from one start proves a single piece.
        var seen = new HashSet<NavigationNode> { manager.Nodes[0] };
        var todo = new Queue<NavigationNode>(seen);
        while (todo.Count > 0)
        {
            foreach (NavigationNode next in todo.Dequeue().m_connections)
            {
                // Add returns false for a node already seen, so each is queued once and the walk
                // ends despite loops.
                if (seen.Add(next)) todo.Enqueue(next);
            }
        }
        Assert.Equal(manager.Nodes.Count, seen.Count);
    }

    /// <summary>
    /// Counts ring points within 0.1 m, on each axis, of the places where the two centre lines meet
    /// the ring.
    /// </summary>
    private static int CountRingPointsAtJoints(CityLayout layout) =>
        CityLayout.RingPoints(CityNavigation.RingSpacing).Count(p =>
            (MathF.Abs(p.X) < 0.1f && MathF.Abs(MathF.Abs(p.Z) - CityLayout.RingHalf) < 0.1f)
            || (MathF.Abs(p.Z) < 0.1f && MathF.Abs(MathF.Abs(p.X) - CityLayout.RingHalf) < 0.1f));

    [Theory]
    [InlineData(-590f, -590f, 590f, 590f)]      // corner to corner across the grid
    [InlineData(0f, 0f, 760f, 300f)]            // centre out to the ring's east side
    [InlineData(-700f, 700f, 10f, -20f)]        // from the ring's corner into the middle
    public void Routes_cross_the_city_without_leaving_the_roads(float px, float pz, float tx, float tz)
    {
        using var host = new HeadlessHost();
        CityLayout layout = WorldScene.Layout;
        TaskNavigationManager manager = CityNavigation.Build(layout);
        var to = new Vector3(tx, 0f, tz);
        List<Vector3> route = manager.GetPathTo(new Vector3(px, 0f, pz), Vector3.UnitX, to);
        Assert.NotEmpty(route);
        Assert.Equal(to, route[^1]);
        // Leaves out the last leg, which ends at the exact target and may leave the road: of five
        // points, legs 0 to 2 are checked and leg 3 is not.
        for (int i = 0; i + 2 < route.Count; i++)
        {
            Vector3 mid = (route[i] + route[i + 1]) / 2f;
            Assert.True(layout.IsOnRoad(mid.X, mid.Z), $"leg {i} leaves the road through {mid}");
        }
        // No detour worse than going round three sides of the straight line's square.
        float length = 0f;
        for (int i = 0; i + 1 < route.Count; i++) length += Vector3.Distance(route[i], route[i + 1]);
        // From corner to corner the straight line is about 1669 m, so the route may be up to about
        // 5306 m long.
        Assert.True(length < 3f * Vector3.Distance(new Vector3(px, 0f, pz), to) + 300f, $"route of {length} m");
    }
}
