using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class TaskNavigationTests
{
    // A fixture grid (metres), links both ways:
    //
    //   C(0,100) ---- D(100,100)
    //     |              |
    //   A(0,0) ------ B(100,0) ---- E(300,0)
    //
    // plus an island F(1000,1000) - G(1100,1000) linked only to itself.
    private static (TaskNavigationManager Manager, Dictionary<string, NavigationNode> Nodes) Graph(bool island = false)
    {
        var root = new SceneObject("Navigation");
        var nodes = new Dictionary<string, NavigationNode>();
        void Node(string name, float x, float z)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, keepWorldPose: false);
            o.Transform.Position = new Vector3(x, 0f, z);
            nodes[name] = o.AddComponent<NavigationNode>();
        }
        Node("A", 0, 0); Node("B", 100, 0); Node("C", 0, 100); Node("D", 100, 100); Node("E", 300, 0);
        NavigationNode.Link(nodes["A"], nodes["B"]);
        NavigationNode.Link(nodes["A"], nodes["C"]);
        NavigationNode.Link(nodes["C"], nodes["D"]);
        NavigationNode.Link(nodes["D"], nodes["B"]);
        NavigationNode.Link(nodes["B"], nodes["E"]);
        if (island)
        {
            Node("F", 1000, 1000); Node("G", 1100, 1000);
            NavigationNode.Link(nodes["F"], nodes["G"]);
        }
        return (root.AddComponent<TaskNavigationManager>(), nodes);
    }

    private static string Names(List<Vector3> route, Dictionary<string, NavigationNode> nodes) =>
        string.Join(" ", route.Select(p => nodes.FirstOrDefault(n => Vector3.DistanceSquared(n.Value.Transform.Position, p) < 1e-6f).Key
            ?? $"({p.X:0},{p.Z:0})"));

    [Fact]
    public void One_connection_per_link_from_the_earlier_node()
    {
        using var host = new HeadlessHost();
        var (manager, _) = Graph(island: true);
        Assert.Equal(7, manager.Nodes.Count);
        Assert.Equal(6, manager.Connections.Count);
        Assert.Equal("A", manager.Connections[0].m_a.SceneObject.Name);
    }

    [Theory]
    // from a node, heading anywhere: shortest over the graph, the target last
    [InlineData(0f, 0f, 1f, 0f, 300f, 0f, "A B E")]
    [InlineData(300f, 0f, -1f, 0f, 0f, 100f, "E B A C")]
    // a target beside the graph: its nearest point on the graph comes before it
    [InlineData(0f, 0f, 1f, 0f, 200f, 30f, "A B (200,0) (200,30)")]
    public void Shortest_routes_on_the_fixture_graph(float px, float pz, float fx, float fz, float tx, float tz, string expected)
    {
        using var host = new HeadlessHost();
        var (manager, nodes) = Graph();
        List<Vector3> route = manager.GetPathTo(new Vector3(px, 0f, pz), new Vector3(fx, 0f, fz), new Vector3(tx, 0f, tz));
        Assert.Equal(expected, Names(route, nodes));
    }

    [Fact]
    public void Equal_costs_go_to_the_node_that_entered_the_open_list_first()
    {
        using var host = new HeadlessHost();
        var (manager, nodes) = Graph();
        // A's links are B then C; both ways to D cost 200 m, and B came first, so D is reached from B.
        List<Vector3> route = manager.GetPathTo(Vector3.Zero, Vector3.UnitX, new Vector3(100f, 0f, 100f));
        Assert.Equal("A B D", Names(route, nodes));
    }

    [Fact]
    public void The_heading_bias_prefers_the_node_ahead_when_starting_inside_a_link()
    {
        using var host = new HeadlessHost();
        var (manager, nodes) = Graph();
        // On A-B at x=40; target at E. Heading towards A, B still wins (60 + 100 vs 40 - 100 + 100 + 200).
        Assert.Equal("B E", Names(manager.GetPathTo(new Vector3(40f, 0f, 0f), -Vector3.UnitX, new Vector3(300f, 0f, 0f)), nodes));
        // Target at C: heading towards A makes A cheap (-60 + 100); heading away makes A dear (140 + 100)
        // and the way round by B and D cheaper (-40 + 200).
        Assert.Equal("A C", Names(manager.GetPathTo(new Vector3(40f, 0f, 0f), -Vector3.UnitX, new Vector3(0f, 0f, 100f)), nodes));
        Assert.Equal("B D C", Names(manager.GetPathTo(new Vector3(40f, 0f, 0f), Vector3.UnitX, new Vector3(0f, 0f, 100f)), nodes));
    }

    [Fact]
    public void Off_the_road_start_gets_its_road_point_in_front_when_the_angle_asks()
    {
        using var host = new HeadlessHost();
        var (manager, nodes) = Graph();
        // Standing 30 m off A-B at x=50 facing B: the route first joins the road at (50,0).
        List<Vector3> route = manager.GetPathTo(new Vector3(50f, 0f, -30f), Vector3.UnitX, new Vector3(300f, 0f, 0f));
        Assert.Equal("(50,0) B E", Names(route, nodes));
    }

    [Fact]
    public void Player_and_target_on_one_link_search_no_further()
    {
        using var host = new HeadlessHost();
        var (manager, nodes) = Graph();
        List<Vector3> route = manager.GetPathTo(new Vector3(20f, 0f, 0f), Vector3.UnitX, new Vector3(80f, 0f, 0f));
        Assert.Equal("B (80,0)", Names(route, nodes));
        Assert.Equal(2, route.Count); // the target lies on the graph and stands once
    }

    [Theory]
    [InlineData(1050f, 1000f)]   // on the island
    [InlineData(1200f, 1300f)]   // beside the island
    public void A_split_graph_answers_no_path_and_searches_again_cleanly(float tx, float tz)
    {
        using var host = new HeadlessHost();
        var (manager, nodes) = Graph(island: true);
        Assert.Empty(manager.GetPathTo(Vector3.Zero, Vector3.UnitX, new Vector3(tx, 0f, tz)));
        // The next search from the island reads nothing left over from the first.
        Assert.Equal("F G", Names(manager.GetPathTo(new Vector3(1000f, 0f, 1000f), Vector3.UnitX, new Vector3(1100f, 0f, 1000f)), nodes));
        Assert.Equal("A B E", Names(manager.GetPathTo(Vector3.Zero, Vector3.UnitX, new Vector3(300f, 0f, 0f)), nodes));
    }

    [Fact]
    public void A_world_without_links_answers_no_path_and_no_closest()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Navigation").AddComponent<TaskNavigationManager>();
        Assert.Empty(manager.GetPathTo(Vector3.Zero, Vector3.UnitX, new Vector3(5f, 0f, 5f)));
        Assert.Null(manager.GetClosest(Vector3.One, out Vector3 point));
        Assert.Equal(Vector3.Zero, point);
    }

    [Fact]
    public void The_first_of_equally_near_connections_is_closest()
    {
        using var host = new HeadlessHost();
        var (manager, _) = Graph();
        // (50,50) is 50 m from A-B, A-C, C-D and D-B: A-B is listed first.
        TaskNavigationManager.Connection? c = manager.GetClosest(new Vector3(50f, 0f, 50f), out Vector3 point);
        Assert.Equal("A", c!.m_a.SceneObject.Name);
        Assert.Equal("B", c.m_b.SceneObject.Name);
        Assert.Equal(new Vector3(50f, 0f, 0f), point);
    }

    [Fact]
    public void Of_a_speed_trap_and_a_time_trial_the_nearer_wins_a_tie_going_to_the_trial()
    {
        Vector3 trap = new(10f, 0f, 0f), trial = new(-10f, 0f, 0f);
        Assert.Equal(trial, TaskNavigationManager.NearerOf(trap, trial, Vector3.Zero));
        Assert.Equal(trap, TaskNavigationManager.NearerOf(trap, trial, new Vector3(1f, 0f, 0f)));
        Assert.Equal(trap, TaskNavigationManager.NearerOf(trap, null, Vector3.Zero));
        Assert.Null(TaskNavigationManager.NearerOf(null, null, Vector3.Zero));
    }
}
