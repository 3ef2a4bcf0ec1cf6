/*
 * Tests templates, which are build functions registered under a path, and the cloning of live
 * objects. Most tests use BuildCar, whose Car component holds references to its own wheel in
 * several forms, so a copy can be checked for pointing at its own parts. Wheel notes its position
 * during its creation call, which shows whether the pose was set by then. The template registry
 * outlives a host, so tests withdraw what they register.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Scenes;

public class TemplateTests
{
    private sealed class Wheel : Component
    {
        /// <summary>
        /// World position at the moment of the creation call; reading the transform later could not
        /// show whether the pose came before or after that call.
        /// </summary>
        public Vector3 PositionAtCreation;
        protected override void OnCreated() => PositionAtCreation = Transform.Position;
    }

    /// <summary>
    /// Holds one field for each case cloning must handle: a single component, an array, a list,
    /// references that may lead outside the hierarchy, and a plain value.
    /// </summary>
    private sealed class Car : Component
    {
        public Wheel? Front;
        public Wheel[] Wheels = [];
        public List<Transform> Lights = new();
        public Transform[] Outside = [];
        public int Speed;
    }

    /// <summary>
    /// Front, Wheels and Lights all lead to the same wheel, so after cloning all three must lead to
    /// the one copied wheel. The wheel sits 1.5 units along z from the body.
    /// </summary>
    private static SceneObject BuildCar()
    {
        var body = new SceneObject("Car");
        var car = body.AddComponent<Car>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(body.Transform, keepWorldPose: false);
        wheel.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        car.Front = wheel.AddComponent<Wheel>();
        car.Wheels = [car.Front];
        car.Lights.Add(wheel.Transform);
        return body;
    }

    [Fact]
    public void A_template_is_built_at_the_pose_under_the_parent_before_its_creation_calls()
    {
        using var host = new HeadlessHost();
        Templates.Register("Tests/Vehicles/Car", BuildCar);
        var garage = new SceneObject("Garage");

        var car = Templates.Instantiate("Tests/Vehicles/Car", new Vector3(10, 0, 0), Quaternion.Identity, garage.Transform);

        Assert.NotNull(car);
        Assert.Equal("Car(Clone)", car.Name);
        Assert.Same(garage.Transform, car.Transform.Parent);
        var wheel = car.GetComponentInChildren<Wheel>()!;
        // Car at (10, 0, 0) plus the wheel's offset (0, 0, 1.5). Had the creation call run before
        // the pose was applied, this would read (0, 0, 1.5).
        Assert.Equal(new Vector3(10, 0, 1.5f), wheel.PositionAtCreation);
        Assert.True(Templates.Exists("Tests/Vehicles/Car"));
        Assert.True(Templates.Unregister("Tests/Vehicles/Car"));
        Assert.False(Templates.Exists("Tests/Vehicles/Car"));
    }

    [ExpectsLog("Template 'Tests/No/Such' does not exist.")]
    [Fact]
    public void A_missing_template_gives_null_and_a_logged_error()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Assert.Null(Templates.Instantiate("Tests/No/Such"));
        Assert.Contains(log.Failures, e => e.Message.Contains("Tests/No/Such", StringComparison.Ordinal));
    }

    [ExpectsLog("failed to build")]
    [ExpectsLog("built no object")]
    [ExpectsLog(LogKind.Exception, "no such paint colour")]
    [Fact]
    public void A_template_that_fails_half_way_leaves_none_of_its_objects_behind()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        using var car = Templates.Register("Tests/Vehicles/Car", BuildCar);
        // A build that gets its car and wheel made and then trips over bad data.
        using var broken = Templates.Register("Tests/Vehicles/Broken", () =>
        {
            // The inner template builds successfully, so its car and wheel are complete objects by
            // the time the outer build throws; the cleanup must cover them too.
            var car = Templates.Instantiate("Tests/Vehicles/Car")!;
            new SceneObject("Spoiler").Transform.SetParent(car.Transform);
            throw new FormatException("no such paint colour");
        });
        using var empty = Templates.Register("Tests/Vehicles/Empty", () =>
        {
            // Constructing the object is enough to put it in the scene, so it has to be removed
            // although the builder never returns it.
            new SceneObject("Stray");
            return null!;
        });

        Assert.Null(Templates.Instantiate("Tests/Vehicles/Broken"));
        Assert.Null(Templates.Instantiate("Tests/Vehicles/Empty"));
        // The check comes after a frame, so the objects must be gone by then, not necessarily as
        // soon as Instantiate returns.
        host.Step();

        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
        // Inactive objects are included so that a leftover car which was merely switched off would
        // also be found.
        Assert.Null(SceneObject.FindFirst<Car>(includeInactive: true));
        Assert.Contains(log.Failures, e => e.Message.Contains("Tests/Vehicles/Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Disposing_a_registration_puts_back_what_the_path_held_and_leaves_a_later_replacement_alone()
    {
        using var host = new HeadlessHost();
        using (Templates.Register("Tests/Vehicles/Car", BuildCar))
        {
            var over = Templates.Register("Tests/Vehicles/Car", () => new SceneObject("Other"));
            Assert.Equal("Other(Clone)", Templates.Instantiate("Tests/Vehicles/Car")!.Name);
            over.Dispose();
            // The second Dispose must do nothing. If it undid another step, BuildCar would be lost
            // from the path and the next line would fail.
            over.Dispose();
            Assert.Equal("Car(Clone)", Templates.Instantiate("Tests/Vehicles/Car")!.Name);

            // Out of order: the older entry is withdrawn under the newer one, and undoing the newer skips it.
            var older = Templates.Register("Tests/Vehicles/Car", () => new SceneObject("Older"));
            var newer = Templates.Register("Tests/Vehicles/Car", () => new SceneObject("Newer"));
            older.Dispose();
            Assert.Equal("Newer(Clone)", Templates.Instantiate("Tests/Vehicles/Car")!.Name);
            newer.Dispose();
            Assert.Equal("Car(Clone)", Templates.Instantiate("Tests/Vehicles/Car")!.Name);
        }
        Assert.False(Templates.Exists("Tests/Vehicles/Car"));

        // Compared with a count taken here, not a fixed number, because scenes registered by other
        // tests share the registry.
        int before = SceneManager.BuildCount;
        using (SceneManager.Register("Tests.Registered", _ => { }))
        {
            Assert.Contains("Tests.Registered", SceneManager.Names);
        }
        Assert.False(SceneManager.IsRegistered("Tests.Registered"));
        Assert.Equal(before, SceneManager.BuildCount);
    }

    [Fact]
    public void Cloning_a_live_object_copies_its_hierarchy_and_points_references_at_the_copies()
    {
        using var host = new HeadlessHost();
        var original = BuildCar();
        // Set after the build, so 42 can reach the copy only from the live object; running
        // BuildCar again would give 0.
        original.GetComponent<Car>()!.Speed = 42;

        var copy = SceneObject.Clone(original);

        var car = copy.GetComponent<Car>()!;
        Assert.Equal("Car(Clone)", copy.Name);
        Assert.Equal(42, car.Speed);
        Assert.NotSame(original.GetComponent<Car>()!.Front, car.Front);
        Assert.Same(copy.GetComponentInChildren<Wheel>(), car.Front);
        Assert.Equal(new Vector3(0, 0, 1.5f), car.Front!.PositionAtCreation);
    }

    [Fact]
    public void A_clone_gets_its_own_arrays_and_lists_of_its_parts_and_keeps_references_outside_it()
    {
        using var host = new HeadlessHost();
        var garage = new SceneObject("Garage");
        var original = BuildCar();
        var originalCar = original.GetComponent<Car>()!;
        // The garage is not part of the cloned hierarchy, so the copy gets a new array that still
        // points at the original garage.
        originalCar.Outside = [garage.Transform];

        var car = SceneObject.Clone(original).GetComponent<Car>()!;

        Assert.NotSame(originalCar.Wheels, car.Wheels);
        Assert.Same(car.Front, Assert.Single(car.Wheels));
        Assert.NotSame(originalCar.Lights, car.Lights);
        Assert.Same(car.Front!.Transform, Assert.Single(car.Lights));
        // Guards against a clone that redirects references inside the original's own list.
        Assert.Same(originalCar.Front!.Transform, Assert.Single(originalCar.Lights));
        Assert.Same(garage.Transform, Assert.Single(car.Outside));
    }
}
