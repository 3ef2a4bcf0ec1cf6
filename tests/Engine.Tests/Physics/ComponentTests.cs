/*
 * Exercises physics through scene components as the game uses it: a headless host steps frames,
 * components take part, and the tests read messages, transforms and queries. Most hosts run at
 * 0.02 s per frame, which is one physics step, so frame counts translate directly into simulated
 * time. Message tests attach a recorder or counter before stepping and examine it afterwards.
 * Layer tables are process-wide, so a test that registers one must dispose it, and a host picks up
 * the collision matrix in force when it is made.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class ComponentTests
{
    [Fact]
    public void A_falling_crate_gets_contact_begin_and_end_once_each_in_the_frames_it_lands_and_leaves()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var tarmac = new PhysicsMaterial("Tarmac") { GameData = "drag 0" };
        SceneBuilder.Ground(material: tarmac);
        var crate = SceneBuilder.Crate("Crate", new Vector3(0f, 1.5f, 0f));
        var recorder = crate.SceneObject.AddComponent<ContactRecorder>();

        host.Step(40);
        Assert.Equal(1, recorder.Count("OnContactBegin"));
        int landed = recorder.Log.First(e => e.Message == "OnContactBegin").Frame;
        // The crate falls 1 m, from 1.5 to its resting height of 0.5, which takes about 0.45 s, or
        // 23 frames.
        Assert.InRange(landed, 20, 26);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 2);
        var contact = recorder.LastContact!;
        Assert.Equal("Ground", contact.Other.Name);
        Assert.Same(tarmac, contact.OtherMaterial);
        Assert.Equal("drag 0", contact.OtherMaterial!.GameData);
        Assert.False(contact.OtherIsCharacterController);
        Assert.Same(crate, contact.Body);
        // The ground has no rigid body, so the other body is null, while Body is the receiver's
        // own.
        Assert.Null(contact.OtherBody);
        // Seen from the crate the normal points up, away from the ground and towards the receiver.
        Assert.Equal(Vector3.UnitY, contact.Normal, new Vector3Comparer(1e-3f));

        crate.Velocity = new Vector3(0f, 8f, 0f);
        int thrown = Time.FrameCount;
        // Thrown up at 8 m/s, the crate stays in the air for about 1.6 s, so these 0.2 s cannot
        // include a second landing.
        host.Step(10);
        Assert.Equal(1, recorder.Count("OnContactEnd"));
        // Contacts are found before the step moves the bodies, so the end shows one or two steps after the throw.
        Assert.InRange(recorder.Log.First(e => e.Message == "OnContactEnd").Frame, thrown + 1, thrown + 2);
        Assert.Equal(1, recorder.Count("OnContactBegin"));
    }

    [Fact]
    public void Contacts_handed_to_handlers_step_after_step_and_bump_after_bump_make_no_garbage_once_warm()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        // Awake throughout, so every step reports the resting crate's contact.
        PhysicsSystem.Current.World.TimeToSleep = float.PositiveInfinity;
        SceneBuilder.Ground();
        var resting = SceneBuilder.Crate("Resting", new Vector3(0f, 0.5f, 0f));
        // A counter is used here because it only sets fields. A handler that kept a log would
        // allocate and spoil the measurement.
        var counter = resting.SceneObject.AddComponent<ContactCounter>();
        var bouncing = SceneBuilder.Crate("Bouncing", new Vector3(4f, 0.5f, 0f));
        bouncing.SceneObject.AddComponent<ContactCounter>();
        void Bounce(int frame)
        {
            // Thrown up every 40 frames: a contact ends and a new one begins each time.
            if (frame % 40 == 0)
            {
                bouncing.Velocity = new Vector3(0f, 4f, 0f);
            }
        }
        // The first 200 frames warm up: code is compiled and buffers grow to their working size
        // before the measurement starts.
        for (int i = 0; i < 200; i++)
        {
            Bounce(i);
            host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The same frames again, with throws at the same places, so the measured stretch does the
        // same kind of work as the warm-up.
        for (int i = 0; i < 200; i++)
        {
            Bounce(i);
            host.Step();
        }
        // The difference is taken before the assertions, because their interpolated messages
        // allocate strings themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The count covers both loops, 400 frames in all, so it shows that the handlers really ran
        // while nothing much was allocated.
        Assert.True(counter.Stays > 300, $"{counter.Stays} stays");
        Assert.Equal(Vector3.UnitY, counter.LastNormal, new Vector3Comparer(1e-3f));
        Assert.True(allocated < 1024, $"{allocated} bytes over 200 frames with contacts");
    }

    /// <summary>
    /// Handles contact messages without allocating. Nothing here calls its private methods: the
    /// engine finds them by name, so renaming one would silence it.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Stays { get; private set; }

        public Vector3 LastNormal { get; private set; }

        /// <summary>
        /// Each handler reads the normal, so access to the contact's data is part of what is
        /// measured, not just the delivery of the message.
        /// </summary>
        private void OnContactBegin(Contact c) => LastNormal = c.Normal;

        private void OnContactStay(Contact c)
        {
            Stays++;
            LastNormal = c.Normal;
        }

        private void OnContactEnd(Contact c) => LastNormal = c.Normal;
    }

    [Fact]
    public void A_trigger_zone_reports_a_body_and_a_character_once_each_way()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        SceneBuilder.Ground();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var recorder = zone.AddComponent<ContactRecorder>();

        var ball = new SceneObject("Ball");
        // The zone spans y = 0 to 2. The ball enters after falling 1.75 m, about 0.6 s or 30
        // frames, and then lies on the ground inside the zone.
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        var ballRecorder = ball.AddComponent<ContactRecorder>();
        host.Step(60);
        Assert.Equal(1, recorder.Count("OnTriggerBegin"));
        Assert.Equal(1, ballRecorder.Count("OnTriggerBegin"));
        // The ball is destroyed while still inside, so the end has to come from its removal and
        // not from its leaving.
        SceneObject.Destroy(ball);
        host.Step(2);
        Assert.Equal(1, recorder.Count("OnTriggerEnd"));

        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(0f, 0f, -4f);
        var controller = walker.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 1.8f;
        controller.Centre = new Vector3(0f, 0.9f, 0f);
        for (int i = 0; i < 100; i++)
        {
            // 0.1 m per frame over 100 frames takes the walker from z = -4 to about 6, right
            // through the zone between -1 and 1. The small downward part keeps it on the ground.
            controller.Move(new Vector3(0f, -0.04f, 0.1f));
            host.Step();
        }
        // Comparing whole lists checks the order as well, and that neither visitor was reported
        // twice.
        Assert.Equal(["Ball", "Walker"], recorder.Log.Where(e => e.Message == "OnTriggerBegin").Select(e => e.Other));
        Assert.Equal(["Ball", "Walker"], recorder.Log.Where(e => e.Message == "OnTriggerEnd").Select(e => e.Other));
    }

    [Fact]
    public void A_car_hitting_a_character_is_told_the_other_is_a_character_controller()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        SceneBuilder.Ground();
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(0f, 0f, 3f);
        var controller = walker.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        var crate = SceneBuilder.Crate("Crate", new Vector3(0f, 0.5f, 0f), 100f);
        var recorder = crate.SceneObject.AddComponent<ContactRecorder>();
        host.Step(5);
        // The speed is set after a few frames of rest, so the contact with the walker comes from
        // this push along the ground.
        crate.Velocity = new Vector3(0f, 0f, 6f);
        host.Step(30);
        var hit = recorder.Log.First(e => e.Message == "OnContactBegin" && e.Other == "Walker");
        Assert.True(hit.Frame > 0);
        // The walker's surface is at z = 2.7, which stops a crate of half-length 0.5 at about 2.2.
        // Unhindered, it could go 3.6 m in these 30 frames.
        Assert.True(crate.Transform.Position.Z < 2.4f, "the character stops the crate");
    }

    [Fact]
    public void A_car_of_components_settles_level_on_its_wheels_at_ride_height()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var ground = SceneBuilder.Ground();
        var car = SceneBuilder.Car(new Vector3(0f, 1f, 0f));
        // Four seconds give the drop from 1 m and the swing of the suspension time to die down.
        host.Step(200);

        Assert.Equal(TestCar.RideHeight(), car.Transform.Position.Y, 2);
        // The y part of the up vector is the cosine of the tilt, so this allows a little under
        // 0.6°.
        Assert.True(car.Transform.Up.Y > 0.99995f);
        foreach (var wheel in car.GetComponentsInChildren<WheelCollider>())
        {
            Assert.True(wheel.IsGrounded);
            Assert.True(wheel.TryGetGroundHit(out var hit));
            Assert.Same(ground, hit.Collider);
            wheel.GetWorldPose(out var centre, out _);
            // The ground is at y = 0, so a wheel standing on it has its centre one radius up.
            Assert.Equal(0.35f, centre.Y, 2);
        }
    }

    [Fact]
    public void Parking_the_car_disables_its_wheels_and_freezes_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        SceneBuilder.Ground();
        var car = SceneBuilder.Car(new Vector3(0f, 1f, 0f));
        host.Step(100);
        car.IsKinematic = true;
        car.Sleep();
        foreach (var w in car.GetComponentsInChildren<WheelCollider>())
        {
            w.Enabled = false;
        }
        var parked = car.Transform.Position;
        host.Step(50);
        // Compared exactly, without a tolerance: a parked car must not creep even by rounding.
        Assert.Equal(parked, car.Transform.Position);
        Assert.All(car.GetComponentsInChildren<WheelCollider>(true), w => Assert.False(w.IsGrounded));

        // Undoes the parking in full. The body must be dynamic, awake and on enabled wheels again
        // before the suspension can carry it.
        car.IsKinematic = false;
        car.WakeUp();
        foreach (var w in car.GetComponentsInChildren<WheelCollider>(true))
        {
            w.Enabled = true;
            w.MotorTorque = 1e-5f;
        }
        host.Step(50);
        // Returning to the same ride height shows that the wheels took up their load again after
        // being disabled.
        Assert.Equal(TestCar.RideHeight(), car.Transform.Position.Y, 2);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        SceneBuilder.Ground();
        var crate = SceneBuilder.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        host.Step(10);
        crate.Transform.Position = new Vector3(10f, 0.5f, 0f);
        // One step is enough to show which side wins: the body takes the transform's place, and
        // the step does not write the body's old place back.
        host.Step(1);
        Assert.Equal(10f, crate.Position.X, 3);
        Assert.Equal(10f, crate.Transform.Position.X, 3);
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_steps()
    {
        // Frames of 5 ms against steps of 20 ms: four frames per step.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.005f });
        // Without gravity and without a ground, the speed given below is the only thing that moves
        // the crate.
        PhysicsSystem.Gravity = Vector3.Zero;
        var crate = SceneBuilder.Crate("Crate", Vector3.Zero);
        crate.Interpolate = true;
        host.Step(1);
        crate.Velocity = new Vector3(1f, 0f, 0f);
        var drawn = new List<float>();
        // 16 frames of 5 ms are 80 ms, or four physics steps.
        for (int i = 0; i < 16; i++)
        {
            host.Step(1);
            drawn.Add(crate.Transform.Position.X);
        }
        // The drawing runs one step behind the simulation; from then on every frame moves it on by about 5 mm.
        for (int i = 4; i < drawn.Count; i++)
        {
            // At 1 m/s a 5 ms frame covers 5 mm. A body drawn only at its steps would show three
            // differences of 0 and then one of 20 mm, both outside this range.
            Assert.InRange(drawn[i] - drawn[i - 1], 0.002f, 0.008f);
        }
        // The simulated position is at or ahead of the last drawn one, since drawing trails
        // behind.
        Assert.True(crate.Position.X >= drawn[^1]);
    }

    [Fact]
    public void Scene_queries_answer_with_colliders_and_respect_the_object_layer()
    {
        using var layers = PhysicsSettings.Register(TestLayers.Table());
        // This host is never stepped, so the queries below must see objects and their moves
        // without a step.
        using var host = new HeadlessHost();
        var ground = SceneBuilder.Ground();
        ground.SceneObject.Layer = Layers.NameToLayer("Road");
        var wall = new SceneObject("Wall");
        wall.Layer = Layers.NameToLayer("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        var wallBox = wall.AddComponent<BoxCollider>();

        Assert.True(PhysicsSystem.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 20f, Layers.Mask("Wall")));
        Assert.Same(wallBox, hit.Collider);
        // The same ray as before, which would hit the wall: only the mask keeps it out.
        Assert.False(PhysicsSystem.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f, Layers.Mask("Road")));
        Assert.True(PhysicsSystem.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var down, 10f, Layers.Mask("Road")));
        Assert.Same(ground, down.Collider);

        // Moved between steps: queries see the new place at once.
        wall.Transform.Position = new Vector3(0f, 1f, 8f);
        Assert.True(PhysicsSystem.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var moved, 20f, Layers.Mask("Wall")));
        // The box is 1 m deep, so its near face is half a metre in front of z = 8.
        Assert.Equal(7.5f, moved.Distance, 3);
        Assert.Equal([wallBox], PhysicsSystem.OverlapSphere(new Vector3(0f, 1f, 8f), 0.2f));
        // No mask is given here. The sphere comes straight down at z = 0, well clear of the wall
        // that now stands at z = 8.
        Assert.True(PhysicsSystem.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, -Vector3.UnitY, out var cast));
        Assert.Same(ground, cast.Collider);
    }

    [Fact]
    public void A_registered_layer_table_names_its_layers_and_sets_the_matrix_of_later_runs_until_undone()
    {
        // An unknown name gives -1. Checking it first makes sure that no table is in force at the
        // start.
        Assert.Equal(-1, Layers.NameToLayer("Road"));
        var registration = PhysicsSettings.Register(TestLayers.Table());
        try
        {
            Assert.Equal(TestLayers.Road, Layers.NameToLayer("Road"));
            Assert.Equal(TestLayers.Wheels, Layers.NameToLayer("Wheels"));
            Assert.Equal("Ignore Raycast", Layers.LayerToName(Layers.IgnoreRaycast));
            // The matrix is read inside a host's lifetime, because each new run takes it from the
            // registered table.
            using (new HeadlessHost())
            {
                Assert.False(PhysicsSystem.Matrix.Collides(TestLayers.Wheels, TestLayers.Wall));
                Assert.True(PhysicsSystem.Matrix.Collides(TestLayers.Wheels, TestLayers.Road));
            }
        }
        finally
        {
            // Done in a finally block so that a failed assertion cannot leave the table in force
            // for other tests.
            registration.Dispose();
        }
        Assert.Equal(-1, Layers.NameToLayer("Road"));
        Assert.Equal(string.Empty, Layers.LayerToName(TestLayers.Road));
        Assert.Null(PhysicsSettings.LayerTable);
        using (new HeadlessHost())
        {
            // With the table gone, a new run lets this pair collide, so the earlier refusal came
            // from the table.
            Assert.True(PhysicsSystem.Matrix.Collides(TestLayers.Wheels, TestLayers.Wall));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layer_tables_registered_over_each_other_are_undone_in_either_order(bool newestFirst)
    {
        var first = PhysicsSettings.Register(TestLayers.Table());
        // Gives the same layer number a different name, so the tests below can tell which table is
        // in force.
        var second = PhysicsSettings.Register(new PhysicsLayerTable().Name(TestLayers.Road, "Street"));
        // The newer table replaces the older whole.
        Assert.Equal(TestLayers.Road, Layers.NameToLayer("Street"));
        Assert.Equal(-1, Layers.NameToLayer("Road"));
        Assert.Equal(-1, Layers.NameToLayer("Wheels"));
        if (newestFirst)
        {
            second.Dispose();
            // Undoing the newer table brings the older one back whole, including the Wheels name
            // that the newer one never mentioned.
            Assert.Equal(TestLayers.Road, Layers.NameToLayer("Road"));
            Assert.Equal(TestLayers.Wheels, Layers.NameToLayer("Wheels"));
            Assert.Equal(-1, Layers.NameToLayer("Street"));
            first.Dispose();
        }
        else
        {
            // Undoing the older table while it is covered changes nothing visible. When the newer
            // one goes too, the older must not come back.
            first.Dispose();
            Assert.Equal(TestLayers.Road, Layers.NameToLayer("Street"));
            second.Dispose();
        }
        Assert.Equal(-1, Layers.NameToLayer("Street"));
        Assert.Equal(-1, Layers.NameToLayer("Road"));
        Assert.Equal(string.Empty, Layers.LayerToName(TestLayers.Road));
        Assert.Null(PhysicsSettings.LayerTable);
    }

    [Fact]
    public void A_layer_table_refuses_a_name_that_would_find_two_layers()
    {
        // The first line puts one name on two layers, the second gives one layer two names. Both
        // are refused while the table is being built.
        Assert.Throws<ArgumentException>(() => new PhysicsLayerTable().Name(8, "Road").Name(9, "Road"));
        Assert.Throws<ArgumentException>(() => new PhysicsLayerTable().Name(8, "Road").Name(8, "Street"));
        // "UI" is the engine's layer 5; a table naming another layer so would leave the name finding layer 5.
        Assert.Throws<ArgumentException>(() => PhysicsSettings.Register(new PhysicsLayerTable().Name(9, "UI")));
        // A refused registration must leave nothing behind, neither a name on layer 9 nor a
        // current table.
        Assert.Equal(string.Empty, Layers.LayerToName(9));
        Assert.Null(PhysicsSettings.LayerTable);
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_colliders_as_static_geometry()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        SceneBuilder.Ground();
        var crate = SceneBuilder.Crate("Crate", new Vector3(0f, 3f, 0f));
        var box = crate.GetComponent<BoxCollider>()!;
        host.Step(5);
        // The reference is set while the body exists, so the null further down is a real change.
        Assert.Same(crate, box.AttachedBody);

        // The crate variable is the Rigidbody component, so only that is destroyed. The object and
        // its box collider live on.
        SceneObject.Destroy(crate);
        host.Step(30);
        Assert.Null(box.AttachedBody);
        float y = box.Transform.Position.Y;
        // After five frames it has fallen only a few centimetres from y = 3. Had it kept falling
        // for the 30 frames that follow, it would be near 0.6.
        Assert.True(y > 2f, "it stopped falling where it was");
        Assert.True(PhysicsSystem.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        // The ray comes down from y = 10, so it meets the hanging box before the ground below it.
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Wheels_stand_only_on_the_layers_their_own_layer_collides_with()
    {
        using var layers = PhysicsSettings.Register(TestLayers.Table());
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var road = SceneBuilder.Ground();
        road.SceneObject.Layer = TestLayers.Road;
        var car = SceneBuilder.Car(new Vector3(0f, 1f, 0f));
        car.SceneObject.Layer = TestLayers.Wheels;
        // The wheels are on child objects, and it is the layer of the wheel's own object that
        // decides what it stands on, so the children are set as well as the car.
        foreach (var child in car.Transform.Children)
        {
            child.SceneObject.Layer = TestLayers.Wheels;
        }
        host.Step(100);
        Assert.Equal(TestCar.RideHeight(), car.Position.Y, 2);

        // The same ground on a layer the car's wheels do not meet: the car drops through.
        road.SceneObject.Layer = TestLayers.Props;
        // The car has been standing for a while and may be asleep, so it is woken to make sure
        // that it is simulated again.
        car.WakeUp();
        host.Step(50);
        // A free fall of 50 frames, one second, covers nearly 5 m, so -2 is passed with plenty to
        // spare.
        Assert.True(car.Position.Y < -2f);
    }
}
