/*
 * Exercises the scene components of the world: floating signs, location triggers, mesh combining,
 * vehicle attachments, light settings, route markups, activity templates and the harbour boat.
 * Tests build small hierarchies by hand or from templates, and step the headless host where a
 * component needs a frame to start or finish its work. Where exact timing matters, they call the
 * component's own method with a chosen time step instead. The host or ProfileScene is created
 * before the scene objects, and its disposal ends the test.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class WorldSceneUtilityTests
{
    /// <summary>
    /// Both child objects are in place before the billboard component is added to their parent. The
    /// camera carries the main camera tag, and the tests move it to set the viewing distance.
    /// </summary>
    private static (WorldUIBillboard Sign, Transform Board, Transform Icon, Transform Camera) Billboard()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var sign = new SceneObject("Sign");
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(sign.Transform, keepWorldPose: false);
        var board = new SceneObject("Billboard");
        board.Transform.SetParent(sign.Transform, keepWorldPose: false);
        board.Transform.LocalPosition = Vector3.Zero;
        var billboard = sign.AddComponent<WorldUIBillboard>();
        return (billboard, board.Transform, icon.Transform, camera.Transform);
    }

    [Theory]
    [InlineData(50f, 30f, true)]
    [InlineData(50.1f, 0f, false)]
    [InlineData(10f, 80f, true)]
    public void The_board_shows_within_50_m_measured_level_whatever_the_height(float away, float up, bool shown)
    {
        using var host = new HeadlessHost();
        var (sign, board, _, camera) = Billboard();
        // One frame lets the components start before the camera is placed. The sign is then
        // stepped by hand, so the scale reached depends only on the 0.5 s passed in.
        host.Step();
        camera.Position = new Vector3(away, up, 0f);
        board.LocalScale = Vector3.Zero;
        sign.Step(0.5f);
        Assert.Equal(shown, board.SceneObject.ActiveSelf);
        // Growing from zero for 0.5 s reaches half size. At 50.1 m the board is inactive and its
        // scale stays at zero, while at 50 m exactly it still shows.
        Assert.Equal(shown ? 0.5f : 0f, board.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(30f, 7f)]
    [InlineData(50f, 7f)]
    [InlineData(125f, 7f + 13f * 0.3f)]      // (125² - 50²) / (200² - 50²) = 0.35
    [InlineData(200f, 20f)]
    [InlineData(400f, 20f)]
    public void The_icon_rises_with_distance_between_50_and_200_m(float away, float height)
    {
        using var host = new HeadlessHost();
        var (sign, _, icon, camera) = Billboard();
        host.Step();
        camera.Position = new Vector3(0f, 40f, away);
        sign.Step(0.1f);
        // The fraction takes a squared distance and leaves out the camera's height of 40 m, so the
        // icon's height follows the level distance alone. Fraction 0 puts the icon at 7 m and
        // fraction 1 at 7 + 13 = 20 m.
        float f = WorldUIBillboard.IconFraction(away * away);
        Assert.Equal(7f + 13f * f, icon.Position.Y, 3);
        if (away <= 50f || away >= 200f)
        {
            Assert.Equal(height, icon.Position.Y, 3);
        }
        Assert.InRange(f, 0f, 1f);
    }

    [Fact]
    public void Hidden_signs_shrink_and_the_controller_hides_and_shows_every_sign()
    {
        using var host = new HeadlessHost();
        var controller = new SceneObject("World").AddComponent<WorldController>();
        var (sign, board, icon, _) = Billboard();
        // The sign is found in the controller's list only after this frame, so the step must come
        // before DisableWorldUI for the sign to be reached.
        host.Step();
        Assert.Contains(sign, controller.m_billboards);
        controller.DisableWorldUI();
        Assert.True(sign.m_hide);
        // Starting both at full size makes the shrinking measurable: 0.25 s takes them from 1 to
        // 0.5.
        board.LocalScale = icon.LocalScale = Vector3.One;
        sign.Step(0.25f);
        Assert.Equal(0.5f, board.LocalScale.X, 3);
        Assert.Equal(0.5f, icon.LocalScale.X, 3);
        controller.EnableWorldUI();
        Assert.False(sign.m_hide);
        SceneObject.Destroy(sign.SceneObject);
        // The frame after Destroy lets the removal take effect, and the sign must then be gone
        // from the controller's list.
        host.Step();
        Assert.Empty(controller.m_billboards);
    }

    [Fact]
    public void A_location_counts_the_local_player_on_foot_or_as_a_driver_and_nobody_else()
    {
        using ProfileScene scene = new();
        scene.SetPlayerId(5);
        var entered = new List<string>();
        scene.Profile.m_playerStats.m_enteredLocationEvent += entered.Add;
        var location = new SceneObject("Docks").AddComponent<WorldLocation>();
        location.m_locationId = "docks";

        // Builds a car whose collider sits on the same object as its NetVehicle. A negative driver
        // leaves the seat empty, which must count as nobody entering.
        Collider Car(int driver)
        {
            var car = new SceneObject("Car");
            car.AddComponent<Rigidbody>();
            var netCar = car.AddComponent<NetVehicle>();
            if (driver >= 0)
            {
                var seated = new SceneObject("Driver").AddComponent<NetPlayer>();
                seated.PlayerId = driver;
                netCar.SetDriver(seated);
            }
            return car.AddComponent<BoxCollider>();
        }
        // Puts the collider on a child of the player object, so the location has to look up the
        // hierarchy from the collider to find the NetPlayer.
        Collider OnFoot(int player)
        {
            var root = new SceneObject("Player");
            root.AddComponent<NetPlayer>().PlayerId = player;
            var body = new SceneObject("Capsule");
            body.Transform.SetParent(root.Transform, keepWorldPose: false);
            return body.AddComponent<BoxCollider>();
        }

        location.Entered(Car(-1));
        location.Entered(Car(6));
        location.Entered(OnFoot(6));
        location.Entered(new SceneObject("Crate").AddComponent<BoxCollider>());
        Assert.Empty(entered);
        location.Entered(Car(5));
        location.Entered(OnFoot(5));
        // Both entries are reported, first as the driver and then on foot: a repeated entry to the
        // same location is not filtered out.
        Assert.Equal(["docks", "docks"], entered);
    }

    [Fact]
    public void Combining_merges_the_children_that_share_materials_and_leaves_the_others()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Shared" };
        var other = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Other" };
        var root = new SceneObject("Props");
        MeshRenderer Child(string name, Material material, float x)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, keepWorldPose: false);
            child.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            child.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            return renderer;
        }
        var a = Child("A", shared, 0f);
        var b = Child("B", shared, 5f);
        var odd = Child("Odd", other, 10f);
        // Added after the children, so that all three exist when the combining runs in the next
        // frame.
        root.AddComponent<CombineChildren>();
        host.Step();

        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(odd.SceneObject.ActiveSelf);
        Mesh combined = root.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2 * MeshShapes.Box(Vector3.One).VertexCount, combined.VertexCount);
        // The children's offsets are carried into the merged mesh: the box at x = 5 is 1 m wide,
        // so its far face lies at 5.5. The odd box at 10 is not included.
        Assert.Equal(5.5f, combined.Bounds.Max.X, 3);
        Assert.Equal([shared], root.GetComponent<MeshRenderer>()!.SharedMaterials);
    }

    [Fact]
    public void An_attachment_whose_player_never_gets_a_car_stays_under_its_parent()
    {
        using var host = new HeadlessHost();
        var coordinator = new SceneObject("Coordinator").AddComponent<WorldNetController>();
        var parent = new SceneObject("Parent");
        var item = new SceneObject("Item");
        item.Transform.SetParent(parent.Transform, keepWorldPose: false);
        item.AddComponent<ParentUnderPlayerVehicle>();
        // The first three frames have no local player and the next three have a player without a
        // car. The item must keep its parent through both waits.
        host.Step(3);
        coordinator.LocalPlayer = new SceneObject("Me").AddComponent<NetPlayer>();
        host.Step(3);
        Assert.Same(parent.Transform, item.Transform.Parent);

        var car = new SceneObject("Car").AddComponent<NetVehicle>();
        car.Transform.Position = new Vector3(4f, 0f, 2f);
        coordinator.SetLocalPlayerVehicle(car);
        // The change of vehicle is followed at once, with no frame in between. The item keeps its
        // local offset, which is zero, and so lands on the car's position.
        Assert.Same(car.Transform, item.Transform.Parent);
        Assert.Equal(new Vector3(4f, 0f, 2f), item.Transform.Position);
        coordinator.SetLocalPlayerVehicle(null);
        // Going back keeps the world position instead: the item stays at (4, 0, 2) although its
        // parent is at the origin. Using one rule for both directions would break one of these
        // checks.
        Assert.Same(parent.Transform, item.Transform.Parent);
        Assert.Equal(new Vector3(4f, 0f, 2f), item.Transform.Position);
    }

    [Fact]
    public void The_light_settings_set_the_sun_and_the_ambient_colour_in_stops()
    {
        using var host = new HeadlessHost();
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        var settings = sun.AddComponent<SetLightSettingsOnLoad>();
        settings.m_intensity = 1.4f;
        settings.m_color = new Colour(1f, 0.9f, 0.8f);
        settings.m_setAmbientColor = true;
        settings.m_ambientColor = new Colour(0.2f, 0.25f, 0.3f);
        settings.m_ambientIntensity = 1f;
        settings.SetLighting();
        Assert.Equal(1.4f, light.Intensity);
        // The ambient intensity counts in stops, each doubling the colour: one stop takes red from
        // 0.2 to 0.4 and blue from 0.3 to 0.6. The sun's intensity is used as given.
        Assert.Equal(0.4f, SceneLighting.AmbientSkyColour.R, 4);
        Assert.Equal(0.6f, SceneLighting.AmbientSkyColour.B, 4);
    }

    [Fact]
    public void Route_markups_number_their_waypoints_in_hierarchy_order_and_a_waypoint_without_ground_stays()
    {
        using var host = new HeadlessHost();
        var route = new SceneObject("Route");
        var points = new List<RouteWaypointMarkup>();
        for (int i = 0; i < 3; i++)
        {
            var point = new SceneObject("P" + i);
            point.Transform.SetParent(route.Transform, keepWorldPose: false);
            point.Transform.Position = new Vector3(i * 10f, 100f, 0f);
            points.Add(point.AddComponent<RouteWaypointMarkup>());
        }
        // The points already hang under the route, so adding the component numbers them and sets
        // their owner without a frame.
        var markup = route.AddComponent<RouteMarkup>();
        Assert.Equal([0, 1, 2], points.Select(p => p.Index));
        Assert.All(points, p => Assert.Same(markup, p.Owner));

        // Moving P2 to the front makes the hierarchy order P2, P0, P1. The list here keeps its old
        // order, so its indices read 1, 2, 0. The numbers change only once CollectWaypoints is
        // called.
        points[2].Transform.SiblingIndex = 0;
        markup.CollectWaypoints();
        Assert.Equal([1, 2, 0], points.Select(p => p.Index));

        _ = PhysicsSystem.Current;
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("DrivableCollision") };
        // Under the first two waypoints only; the third has nothing within 20 m below.
        ground.Transform.Position = new Vector3(5f, 95f, 0f);
        // The box is 24 m long around x = 5 and so spans -7 to 17, covering the points at 0 and 10
        // but not 20. Centred at 95 and 1 m high, it has its top at 95.5, where the first two
        // points land.
        ground.AddComponent<BoxCollider>().Size = new Vector3(24f, 1f, 12f);
        host.Step();
        markup.LockToCollision();
        Assert.Equal(95.5f, points[0].Transform.Position.Y, 3);
        Assert.Equal(95.5f, points[1].Transform.Position.Y, 3);
        Assert.Equal(100f, points[2].Transform.Position.Y);

        var markupRoot = new SceneObject("WorldParams");
        markupRoot.AddComponent<WorldParamsMarkup>();
        host.Step();
        Assert.True(markupRoot.IsDestroyed);
    }

    [Fact]
    public void The_activity_starts_carry_floating_signs_and_their_arches_draw_as_one_combined_mesh()
    {
        using var host = new HeadlessHost();
        using IDisposable templates = Kerbside.Content.World.ActivityTemplates.Register();
        WorldController controller = new SceneObject("World UI").AddComponent<WorldController>();
        SceneObject trial = Templates.Instantiate(Kerbside.Content.World.ActivityTemplates.TimeTrialRoute)!;
        SceneObject race = Templates.Instantiate(Kerbside.Content.World.ActivityTemplates.RaceRoute)!;
        SceneObject gate = Templates.Instantiate(Kerbside.Content.World.ActivityTemplates.RaceGate)!;
        host.Step(2);

        // Only the trial and race starts carry a sign; the gate adds none, so three instances give
        // two billboards.
        Assert.Equal(2, controller.m_billboards.Count);
        Assert.All(new[] { trial, race }, start => Assert.NotNull(start.GetComponentInChildren<WorldUIBillboard>()));
        // The arch's three parts went into one mesh on the arch itself.
        Transform arch = gate.Transform.Find("Arch")!;
        Assert.Equal("Arch (combined)", arch.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Name);
        Assert.All(new[] { "PostLeft", "PostRight", "Banner" }, part => Assert.False(arch.Find(part)!.SceneObject.ActiveSelf));
        // One material slot means the three parts shared a material, which is what allowed them to
        // be merged into one mesh.
        Assert.Single(arch.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials);

        controller.DisableWorldUI();
        Assert.All(controller.m_billboards, sign => Assert.True(sign.m_hide));
    }

    [Fact]
    public void The_harbour_launch_laps_the_basin_on_the_water()
    {
        // Half-second frames keep the lap short to compute: 40 samples of 7 frames each cover 140
        // s of travel, with a position taken every 3.5 s.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.5f });
        SceneObject root = Kerbside.Content.World.HarbourBoat.Build();
        Transform boat = root.Transform.Find("Launch")!;
        Assert.NotNull(boat.SceneObject.GetComponent<PropInstance>());
        var seen = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            host.Step(7);
            seen.Add(boat.Position);
        }
        Assert.All(seen, p => Assert.Equal(Kerbside.Content.World.CityLayout.WaterLevel, p.Y, 2));
        Assert.All(seen, p => Assert.InRange(p.Z, Kerbside.Content.World.CityLayout.HarbourSouthZ, Kerbside.Content.World.CityLayout.QuayEdgeZ));
        Assert.All(seen, p => Assert.True(p.X < Kerbside.Content.World.CityLayout.HarbourEastX));
        // Round the whole basin in a lap: far west and far east both reached.
        Assert.True(seen.Max(p => p.X) - seen.Min(p => p.X) > 300f, "the launch never went round the basin");
        // The heading is read once, at the final pose. A forward vector has length 1, so a
        // vertical part under 0.05 means a tilt of less than about 3 degrees.
        Vector3 heading = boat.Forward;
        Assert.True(MathF.Abs(heading.Y) < 0.05f, "the launch is not level");
    }
}
