/*
 * Runs the objective marker in a small simulated world and checks what reaches its data
 * dictionary, the shared route renderer and its arrows. A Scene lays the world out along the x
 * axis: the player at 10, road nodes at 0, 150 and 300, and the docks at 300. A test changes the
 * tutorial tasks with a setSeason command, steps the host so that the components react, and then
 * reads the results.
 */
using System.Numerics;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Ui;
using Kerbside.Game.Tests.Game;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

/// <summary>The objective marker with the guidance around it: a tutorial go-to task, a road graph, the route drawing.</summary>
public class ObjectiveMarkerTests
{
    private sealed class Scene : IDisposable
    {
        public readonly ProfileScene Profile;
        /// <summary>
        /// A field initialiser runs before the constructor body, so the templates are registered
        /// before the HUD is built.
        /// </summary>
        private readonly IDisposable m_templates = NavigationTemplates.Register();
        public readonly NetPlayer Player;
        public readonly WorldNetController Coordinator;
        public readonly RouteRenderer Renderer;
        public readonly ObjectiveMarkerArea Marker;
        public readonly UIDataDictionary Dictionary;
        public readonly NetVehicle Car;

        public Scene()
        {
            Profile = new ProfileScene();
            Profile.SetPlayerId(5);
            ProfileScene.Read(Profile.Season, SeasonTestTable.Json);
            _ = PhysicsSystem.Current;
            var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("DrivableCollision") };
            // The box is 1 m high, so a centre at y -0.5 puts its top face at y 0, level with the
            // player and the road nodes.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);

            // The docks 300 m east along one road.
            var docks = new SceneObject("Docks");
            docks.AddComponent<WorldLocation>().m_locationId = "docks";
            var volume = new SceneObject("Volume");
            volume.Transform.SetParent(docks.Transform, keepWorldPose: false);
            volume.Transform.Position = new Vector3(300f, 1f, 0f);
            volume.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 10f);
            var graph = new SceneObject("Navigation");
            NavigationNode Node(float x)
            {
                var o = new SceneObject("Node " + x);
                o.Transform.SetParent(graph.Transform, keepWorldPose: false);
                o.Transform.Position = new Vector3(x, 0f, 0f);
                return o.AddComponent<NavigationNode>();
            }
            // Arguments are evaluated left to right, so x 0 becomes child 0 and x 150 child 1. The
            // next line relies on that order to find the middle node again.
            NavigationNode.Link(Node(0f), Node(150f));
            NavigationNode.Link(graph.Transform.GetChild(1).SceneObject.GetComponent<NavigationNode>()!, Node(300f));
            graph.AddComponent<TaskNavigationManager>();

            var managers = new SceneObject("World Managers");
            Coordinator = managers.AddComponent<WorldNetController>();
            Player = new SceneObject("Me").AddComponent<NetPlayer>();
            Player.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY));
            Coordinator.LocalPlayer = Player;
            var carObject = new SceneObject("Car");
            // A kinematic body is not moved by gravity or forces, so the car stays put while
            // frames are stepped.
            carObject.AddComponent<Rigidbody>().IsKinematic = true;
            Car = carObject.AddComponent<NetVehicle>();
            Renderer = new SceneObject("RouteRenderer").AddComponent<RouteRenderer>();
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 3f, 0f), Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY));
            cameraObject.AddComponent<Camera>();

            Canvas canvas = UiObjects.CreateCanvas("HUD", new Vector2(1920f, 1080f));
            Marker = NavigationHud.BuildObjectiveMarker(canvas.Transform);
            Dictionary = Marker.GetComponent<UIDataDictionary>()!;
            Step();
        }

        public void Step(int frames = 1) => Profile.Backend.Host.Step(frames);

        /// <summary>
        /// The profile goes last because it holds the host that runs the frames.
        /// </summary>
        public void Dispose()
        {
            m_templates.Dispose();
            Profile.Dispose();
        }
    }

    /// <summary>
    /// No vehicle is set for the local player here. The marker still fills in its type and distance
    /// but does not claim the renderer.
    /// </summary>
    [Fact]
    public void On_foot_the_marker_shows_the_task_and_its_distance_and_the_route_waits_for_the_car()
    {
        using var scene = new Scene();
        scene.Profile.Command("setSeason", """{"tutorial": {"tasks": {"goto_docks": {}}}}""");
        scene.Step(2);
        Assert.Equal("goto_loc", scene.Dictionary.GetVariable("type", null));
        // From the player at x 10 to the volume's centre at x 300, 1 m up, is 290.002 m, shown as
        // the whole number 290.
        Assert.Equal(290, scene.Dictionary.GetVariable("distance", null));
        Assert.Null(scene.Renderer.Owner);
        Assert.Empty(scene.Renderer.Positions);
    }

    [Fact]
    public void In_the_car_the_route_from_the_player_is_drawn_for_the_marker_and_released_when_the_target_goes()
    {
        using var scene = new Scene();
        scene.Profile.Command("setSeason", """{"tutorial": {"tasks": {"goto_docks": {}}}}""");
        scene.Step();
        scene.Coordinator.SetLocalPlayerVehicle(scene.Car);
        scene.Step();
        // Setting the vehicle is what makes the marker take the renderer. The player stands at y
        // 0, so the 0.2 in the first point below is height added to the drawn line.
        Assert.Same(scene.Marker, scene.Renderer.Owner);
        // The player first, then the route over the graph to the objective.
        Assert.Equal(new Vector3(10f, 0.2f, 0f), scene.Renderer.Positions[0]);
        // The last road node and the docks' volume share x 300, so the check holds whichever of
        // them ends the line.
        Assert.Equal(300f, scene.Renderer.Positions[^1].X, 2);
        Assert.True(scene.Marker.Path.Count >= 2);
        // Seeing an active pool object here gives meaning to the later check that none is left
        // active.
        scene.Step(40);
        Assert.Contains(scene.Renderer.Pool, a => a.SceneObject.ActiveSelf);

        // Another user's drawing is left alone; the marker releases only its own.
        scene.Profile.Command("setSeason", """{"tutorial": {"tasks": {}}}""");
        scene.Step();
        Assert.Null(scene.Renderer.Owner);
        Assert.DoesNotContain(scene.Renderer.Pool, a => a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_tutorials_customisation_task_hangs_a_down_arrow_over_each_space_of_the_nearest_meet()
    {
        using var scene = new Scene();
        var meets = new SceneObject("Meets").AddComponent<MeetLocationManager>();
        var meet = new SceneObject("Meet");
        meet.Transform.SetParent(meets.Transform, keepWorldPose: false);
        var spaces = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var space = new SceneObject("Space " + i);
            space.Transform.SetParent(meet.Transform, keepWorldPose: false);
            space.Transform.Position = new Vector3(40f + 4f * i, 0f, 20f);
            space.AddComponent<ParkingSpace>();
            spaces.Add(space.Transform);
        }
        meet.AddComponent<VehicleCustomisationMeet>();
        scene.Step();
        try
        {
            // Adds a paint_1 task after stars_4. Replace returns the text unchanged when it finds
            // no match, so if the stars_4 entry in the season table is reworded, paint_1 is
            // missing and the arrow count below fails.
            ProfileScene.Read(scene.Profile.Season, SeasonTestTable.Json.Replace("""{"id": "stars_4", "type": "stars_won", "target": 4, "rewards": {}},""",
                """{"id": "stars_4", "type": "stars_won", "target": 4, "rewards": {}}, {"id": "paint_1", "type": "apply_customisation", "target": 1, "rewards": {}},""", StringComparison.Ordinal));
            scene.Profile.Command("setSeason", """{"tutorial": {"tasks": {"paint_1": {}}}}""");
            scene.Step(2);
            Assert.Equal(3, scene.Marker.ObjectiveArrows.Count);
            for (int i = 0; i < 3; i++)
            {
                // The arrows are children of the meet, not of the marker, and follow the order in
                // which the spaces were created.
                Assert.Same(meet.Transform, scene.Marker.ObjectiveArrows[i].Transform.Parent);
                Assert.Equal(spaces[i].Position, scene.Marker.ObjectiveArrows[i].Transform.Position);
            }
            scene.Profile.Command("setSeason", """{"tutorial": {"tasks": {}}}""");
            scene.Step(2);
            Assert.Empty(scene.Marker.ObjectiveArrows);
        }
        finally
        {
            // Runs even when an assertion fails; the extra frame lets the removal be processed
            // before the Scene is disposed.
            SceneObject.Destroy(meets.SceneObject);
            scene.Step();
        }
    }
}
