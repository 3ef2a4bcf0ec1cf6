/*
 * Builds the city and its activity markups without a display and checks them against the layout
 * they come from. One group of tests probes places with physics queries: routes, parking spaces
 * and spawn points must lie on drivable ground with nothing solid in the way. The other looks at
 * drawing: how many draws a camera collects, and how placed props are merged into chunk meshes and
 * taken out again when knocked over. The constructor builds a fresh city for every test, so a test
 * may change it.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

/// <summary>The city builds headless, and every place the activities use lies where a car can be.</summary>
public sealed class CityTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly SceneObject m_city;
    private readonly SceneObject m_markups;
    private readonly CityLayout m_layout = WorldScene.Layout;

    public CityTests()
    {
        m_city = WorldScene.Build();
        m_markups = WorldMarkupScene.Build(m_layout);
        // One step lets the scene start, which is when the placed props are merged; the merging
        // tests depend on it.
        m_host.Step();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Physics queries take a bit mask, so the layer's index is turned into a single set bit.
    /// </summary>
    private static int Drivable => 1 << Layers.NameToLayer("DrivableCollision");

    private static int Solid => 1 << Layers.NameToLayer("WorldCollision");

    /// <summary>The drivable surface straight below a point, from 3 m above it.</summary>
    private static PhysicsHit Ground(Vector3 at)
    {
        // The ray is 10 m long and starts 3 m up, so it finds ground down to 7 m below the point.
        Assert.True(PhysicsSystem.Raycast(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out PhysicsHit hit, 10f, Drivable, TriggerHits.Ignore), $"no drivable ground under {at}");
        return hit;
    }

    /// <summary>
    /// Compares X and Z only, so a point above or below a building counts as inside, while one
    /// exactly on a wall line does not.
    /// </summary>
    private bool InsideBuilding(Vector3 p) => m_layout.Buildings.Any(b => p.X > b.Min.X && p.X < b.Max.X && p.Z > b.Min.Z && p.Z < b.Max.Z);

    [Fact]
    public void Every_waypoint_and_speed_trap_lies_on_a_road_surface()
    {
        var routes = m_markups.GetComponentsInChildren<RouteMarkup>();
        // An exact count: adding or removing a route means changing this number.
        Assert.Equal(7, routes.Length);
        foreach (RouteMarkup route in routes)
        {
            Assert.True(route.Waypoints.Count >= 2, route.Name);
            Assert.True(route.Waypoints.Count(w => w.m_isGate) >= 2, route.Name + " has fewer than two gates");
            // A route's own point activities join its waypoints, so both go through the same
            // checks.
            var points = route.Waypoints.Select(w => w.Transform.Position)
                .Concat(route.GetComponentsInChildren<PointActivityMarkup>().Select(p => p.Transform.Position));
            foreach (Vector3 p in points)
            {
                Assert.True(m_layout.IsOnRoad(p.X, p.Z), $"{route.Name}: {p} is off the road");
                Assert.InRange(Ground(p).Point.Y - p.Y, -0.06f, 0.06f);
                // Looks upward from 0.5 m to 2.5 m above the point, the space a car would fill.
                Assert.False(PhysicsSystem.Raycast(p + new Vector3(0f, 0.5f, 0f), Vector3.UnitY, out _, 2f, Solid, TriggerHits.Ignore), $"{route.Name}: something solid stands at {p}");
            }
        }
    }

    [Fact]
    public void Consecutive_waypoints_have_no_wall_between_them()
    {
        foreach (RouteMarkup route in m_markups.GetComponentsInChildren<RouteMarkup>())
        {
            for (int i = 0; i + 1 < route.Waypoints.Count; i++)
            {
                // Both ends are raised by 0.6 m so that the line runs above the ground. It is
                // straight, so a bend around a building needs a waypoint of its own.
                Vector3 a = route.Waypoints[i].Transform.Position + new Vector3(0f, 0.6f, 0f), b = route.Waypoints[i + 1].Transform.Position + new Vector3(0f, 0.6f, 0f);
                Assert.False(PhysicsSystem.Linecast(a, b, out PhysicsHit hit, Solid, TriggerHits.Ignore), $"{route.Name} {i}: {hit.Collider?.Name} blocks the way");
            }
        }
    }

    [Fact]
    public void Parking_spaces_and_spawn_points_stand_on_drivable_ground_clear_of_buildings()
    {
        var spaces = m_markups.GetComponentsInChildren<ParkingSpaceMarkup>().Select(s => s.Transform.Position).ToList();
        Assert.True(spaces.Count >= 13);
        Transform spawns = SceneObjectNamed(WorldScene.SpawnPointsName).Transform;
        // The default spawn must be a child of the spawn point group, since the checks below reach
        // spawn points through that group's children.
        Assert.NotNull(spawns.Find(WorldScene.DefaultSpawn));
        spaces.AddRange(spawns.Children.Select(c => c.Position));
        foreach (Vector3 p in spaces)
        {
            Assert.False(InsideBuilding(p), $"{p} is inside a building");
            Assert.InRange(Ground(p).Point.Y - p.Y, -0.06f, 0.06f);
            // The sphere starts 1.5 m up with a radius of 1.2 m, so its lowest point is 0.3 m
            // above the place and it does not touch the ground there. The cast of 0.1 m makes this
            // a check of the spot itself.
            Assert.False(PhysicsSystem.SphereCast(p + new Vector3(0f, 1.5f, 0f), 1.2f, Vector3.UnitY, out _, 0.1f, Solid, TriggerHits.Ignore), $"something solid stands at {p}");
        }
    }

    [Fact]
    public void The_places_the_activities_name_exist_in_the_world()
    {
        foreach (string name in new[] { WorldScene.MeetDocks, WorldScene.MeetOldTown, WorldScene.TradeMeet, WorldScene.GarageArea, WorldScene.DocksDeliveryPoint, WorldScene.ClothesShop })
        {
            // Single fails both when a location id is missing and when two places share it.
            WorldLocation location = Assert.Single(SceneObjectNamed("Places").GetComponentsInChildren<WorldLocation>(), l => l.m_locationId == name);
            // Either a road or a city block will do; only a place outside both fails.
            Assert.True(m_layout.IsOnRoad(location.Transform.Position.X, location.Transform.Position.Z) || m_layout.BlockAt(location.Transform.Position.X, location.Transform.Position.Z) != null);
        }
    }

    [Fact]
    public void The_city_is_large_enough_and_has_a_straight_for_a_top_speed_run()
    {
        Assert.True(m_layout.Xs[^1] - m_layout.Xs[0] >= 1200f && CityLayout.RingHalf * 2f >= 1500f);
        // The ring's north straight, between its corners, is over a kilometre long.
        Assert.True(2f * (CityLayout.RingHalf - CityLayout.RingCorner) > 1000f);
        Assert.Equal(6, Enum.GetValues<CityLayout.CityDistrict>().Length);
        foreach (CityLayout.CityDistrict district in Enum.GetValues<CityLayout.CityDistrict>())
        {
            // A district added to the enum must also be given at least one block.
            Assert.Contains(m_layout.Blocks, b => b.District == district);
        }
    }

    [Fact]
    public void A_driving_camera_submits_draws_in_the_low_hundreds_and_the_far_city_is_culled()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Far = 800f;
        var grid = m_city.GetComponent<CityChunkGrid>()!;
        foreach (Vector3 at in new[] { new Vector3(0f, 2f, -40f), new Vector3(0f, 2.5f, CityLayout.RingHalf), new Vector3(-330f, 2f, -590f), new Vector3(300f, 2f, 300f) })
        {
            camera.Transform.SetPositionAndRotation(at, Rotations.LookRotation(Vector3.Normalize(new Vector3(1f, -0.05f, 0.3f)), Vector3.UnitY));
            // The camera was moved by hand and no frame runs, so the grid must be refreshed here
            // before draws and chunk counts are read.
            grid.Refresh();
            int draws = SceneRenderer.Current.CollectFor(camera.View).Count;
            // The lower bound catches a view that shows almost nothing, the upper one a loss of
            // merging or culling.
            Assert.InRange(draws, 10, 250);
            Assert.True(grid.Counts.Hidden > 0 || grid.Counts.Far > 0);
        }
    }

    [Fact]
    public void Trees_lamps_and_containers_are_placed_props_that_merge_per_chunk_when_the_scene_starts()
    {
        // Merging switches the placed objects off, so a search without inactive ones would miss
        // them.
        var props = m_city.GetComponentsInChildren<PropInstance>(includeInactive: true);
        Assert.Equal(m_layout.Trees.Count, props.Count(p => p.Name == "Tree"));
        Assert.Equal(m_layout.Containers.Count, props.Count(p => p.Name == "Container"));
        Assert.True(props.Count(p => p.Name == "Lamp") >= m_layout.Lamps.Count);
        // Merged: each placed object is off and its chunk's one mesh holds it where it stands.
        Assert.All(props, p => Assert.False(p.SceneObject.ActiveSelf, p.Name + " at " + p.Transform.Position + " was not merged"));
        var merges = m_city.GetComponentsInChildren<KV.CombineChildren>();
        // Allows at most two merged meshes per chunk on average, and at least one in the whole
        // city.
        Assert.InRange(merges.Length, 1, 2 * CityBuilder.ChunkCount * CityBuilder.ChunkCount);
        foreach (KV.CombineChildren merge in merges)
        {
            Mesh merged = merge.GetComponent<MeshFilter>()!.SharedMesh!;
            // The pieces together must account for the merged mesh exactly, with no vertex lost or
            // left over.
            Assert.Equal(merge.Pieces.Sum(p => p.VertexCount), merged.VertexCount);
            // Small enough to be drawn indexed.
            Assert.InRange(merged.VertexCount, 1, CityChunk.MergedVertexLimit);
            // Takes a sample from each merged mesh: the prop pieces at positions 0, 17, 34 and so
            // on.
            foreach (KV.CombineChildren.Piece piece in merge.Pieces.Where(p => p.Filter.GetComponent<PropInstance>() != null).Where((_, i) => i % 17 == 0))
            {
                Vector3 foot = piece.Filter.Transform.Position;
                // A piece owns one unbroken run of vertices: a first vertex of 100 and a count of
                // 40 mean 100 to 139.
                Vector3[] vertices = merged.Vertices[piece.FirstVertex..(piece.FirstVertex + piece.VertexCount)];
                // The lowest vertex must sit at the prop's foot to three decimals, compared in
                // world coordinates; the next check keeps the rest within 4 m sideways.
                Assert.Equal(foot.Y, vertices.Min(v => v.Y), 3);
                Assert.True(vertices.All(v => Vector2.Distance(new Vector2(v.X, v.Z), new Vector2(foot.X, foot.Z)) < 4f), piece.Filter.Name + " at " + foot + " is drawn elsewhere");
            }
        }
        // Every tree's renderer carries its own world position for the vegetation shader.
        var block = new MaterialPropertyBlock();
        foreach (PropInstance tree in props.Where(p => p.Name == "Tree"))
        {
            tree.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
            // Props of one merged mesh can no longer be told apart by their object's transform, so
            // each tree's position is read from its property block.
            Assert.Equal(new Vector4(tree.Transform.Position, 0f), block.GetVector("_Position"));
        }
    }

    [Fact]
    public void A_knocked_over_tree_leaves_its_chunks_merged_mesh_and_comes_back_when_it_stands_again()
    {
        StreetFurniture set = SceneObject.FindAll<StreetFurniture>().First(s => s.Items.Any(i => i.Kind == "Tree"));
        StreetFurniture.Item tree = set.Items.First(i => i.Kind == "Tree");
        // The piece, and with it the vertex range, is looked up once and used for all three
        // states, so the tree must return to the same place in the mesh.
        KV.CombineChildren.Piece piece = tree.MergedInto!.Find(tree.Piece!)!.Value;
        Mesh merged = tree.MergedInto.GetComponent<MeshFilter>()!.SharedMesh!;
        // Reads the mesh anew on each call, and slicing an array copies it, so the result kept in
        // "standing" does not change with later edits.
        Vector3[] Drawn() => merged.Vertices[piece.FirstVertex..(piece.FirstVertex + piece.VertexCount)];
        Vector3[] standing = Drawn();

        set.KnockOver(tree, Vector3.UnitX);
        // Each vertex of the tree is moved to its base point. The triangles then have no area and
        // draw nothing, while the vertex ranges of the other pieces stay valid.
        Assert.All(Drawn(), v => Assert.Equal(tree.Base, v));
        // The fallen tree is shown by an object of its own, separate from the merged mesh.
        Assert.NotNull(SceneObject.Find("Tree (knocked over)"));

        // Turns the respawn time into frames. The cast drops any fraction, and the extra second
        // more than makes up for it.
        m_host.Step((int)((StreetFurniture.RespawnTime + 1f) / Time.DeltaTime));
        Assert.False(tree.IsDown);
        Assert.Equal(standing, Drawn());
    }

    /// <summary>
    /// Throws with the missing name, so a renamed object is reported clearly and not as a null
    /// reference further on.
    /// </summary>
    private static SceneObject SceneObjectNamed(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("no object " + name);
}
