using System.Numerics;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Ui;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.InTheCity;

/// <summary>
/// The city drive scene, headless: a scripted driver on the arrow keys drives the car from where the scene puts it up
/// its street and off its lane at 50 km/h straight into a lamp post or a tree on the pavement. The car does not stop dead against it: the prop goes over and the car is moving again
/// within two seconds, and the driving camera stays at its distance behind the car all the way.
/// </summary>
public sealed class StreetFurnitureDriveTests : IDisposable
{
    private const float k_step = 0.02f;
    private readonly HeadlessHost m_host;

    public StreetFurnitureDriveTests()
    {
        m_host = new HeadlessHost(new HeadlessOptions { FrameTime = k_step });
        ContentOnce.Register();
        Time.FixedDeltaTime = k_step;
        CityDriveScene.Build(SceneManager.ActiveScene);
        m_host.Step(5);
    }

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData("Lamp")]
    [InlineData("Tree")]
    public void A_car_at_50_kmh_knocks_the_prop_over_and_drives_on_with_the_camera_behind(string kind)
    {
        RaceCar car = WorldNetController.Instance!.LocalPlayerVehicle!.Vehicle!;
        Assert.NotNull(Camera.Main);
        // From where the scene puts the car, up its street on the arrow keys, then off the lane into the prop.
        (StreetFurniture set, StreetFurniture.Item prop, Vector3 start, Vector3 turnIn) = Approach(kind, car.Transform);
        Rigidbody body = car.m_rigidbody!;
        InputState keys = m_host.Input;
        void Hold(Key key, bool down)
        {
            if (down && !keys.KeyHeld(key)) keys.Press(key);
            else if (!down && keys.KeyHeld(key)) keys.Release(key);
        }

        float? hitAt = null;
        float peak = 0f;
        int leg = 0;
        var distances = new List<float>();
        for (int i = 0; i < 3000; i++)
        {
            Vector3 p = car.Transform.Position;
            Vector3 forward = car.Transform.Forward with { Y = 0f };
            // The legs: to the run-in's start, to where it turns in, at the prop; each passed once it lies behind.
            Vector3[] aims = [start, turnIn, prop.Base];
            while (leg < 2 && Vector3.Dot((aims[leg] - p) with { Y = 0f }, Vector3.Normalize(aims[leg + 1] - aims[leg]) with { Y = 0f }) < 1f)
            {
                leg++;
            }
            Vector3 to = (aims[leg] - p) with { Y = 0f };
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(forward, to), Vector3.UnitY), Vector3.Dot(forward, to));
            // Steering right is positive, as is the angle to a target on the right; after the hit, straight on.
            Hold(Key.Right, hitAt == null && angle > 0.03f);
            Hold(Key.Left, hitAt == null && angle < -0.03f);
            float speed = body.Velocity.Length();
            Hold(Key.Up, speed < 50f / 3.6f || hitAt != null && speed < 30f / 3.6f);
            Hold(Key.LeftShift, car.GetEngine()!.Gear == 1 && car.GetLongSpeedMPHFloat() > 30f && !keys.KeyHeld(Key.LeftShift));
            if (hitAt == null)
            {
                peak = MathF.Max(peak, speed);
            }
            m_host.Step(1);
            if (hitAt == null && (prop.IsDown || car.TimeSinceLastCollisionStart < 0.05f && Vector3.Distance(p, prop.Base) < 4f))
            {
                hitAt = Time.FixedTime;
                Assert.True(peak > 45f / 3.6f, $"the car only reached {peak * 3.6f:0} km/h before the {kind}");
            }
            distances.Add(Vector3.Distance(Camera.Main!.Transform.Position, car.Transform.Position));
            if (hitAt is { } t && Time.FixedTime - t > 2f)
            {
                break;
            }
        }
        keys.ReleaseAll();
        Assert.True(hitAt != null, $"the car never reached the {kind} at {prop.Base} by {start} and {turnIn} (it is at {car.Transform.Position}, leg {leg})");
        Assert.True(prop.IsDown, $"the {kind} still stands");
        float after = body.Velocity.Length();
        Assert.True(after > 5f, $"two seconds after the {kind} the car goes at {after * 3.6f:0} km/h");
        Assert.True(distances.Min() > 3f && distances.Max() < 10f, $"the camera came within {distances.Min():0.0} m and went to {distances.Max():0.0} m of the car");
        Assert.Contains(prop, set.Items);
    }

    /// <summary>
    /// Another player's car, placed from the states its owner sends (five a second, as replication sends them), runs off
    /// its lane through a lamp post: going 50 km/h it knocks the post over here too, while at a walking pace it leaves it
    /// standing, as the owner's own car would.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(5f, false)]
    public void Another_players_car_driven_through_a_lamp_post_knocks_it_over_at_speed(float kmh, bool knocked)
    {
        (StreetFurniture set, StreetFurniture.Item prop, _, Vector3 turnIn) = Approach("Lamp");
        VehicleParams table = VehicleParams.Instance!;
        Vector3 way = Vector3.Normalize((prop.Base - turnIn) with { Y = 0f });
        Quaternion heading = Rotations.LookRotation(way, Vector3.UnitY);
        // Far enough back to pass the post at a walking pace within the run, a lane's width beside it at the start.
        float speed = kmh / 3.6f, back = Math.Min(14f, speed * 4f) + 2.5f;
        Vector3 from = prop.Base - way * back;
        from = new Vector3(from.X, prop.Base.Y, from.Z);
        NetVehicle other = NetVehicleManager.Instance!.CreateVehicle(77, 5, table.m_tutorialVehicle.m_defId, new int[NetVehicleManager.k_upgradeParts], "", from, heading)!;
        Assert.True(other.IsRemote);
        var sender = new KVNet.NetSyncer();
        // The game's network clock, which the states are stamped with.
        double Clock() => NetTime.Instance?.GetTime() ?? Time.UnscaledTime;
        double start = Clock();
        for (float t = 0f; t < back / speed + 1.5f; t += k_step)
        {
            if ((int)((t + k_step) / 0.2f) != (int)(t / 0.2f) || t == 0f)
            {
                // What the owner's client sends of its car: where it is, which way it faces and how fast it goes.
                double now = Clock();
                sender.UpdateData("t", now);
                sender.UpdateData("p", from + way * (speed * (float)(now - start)), NetVehicle.POSITION_PRECISION);
                sender.UpdateData("r", Rotations.ToEuler(heading), NetVehicle.ROTATION_PRECISION);
                sender.UpdateData("v", way * speed, NetVehicle.POSITION_PRECISION);
                other.NetSyncer.ReadUpdate(new Dictionary<string, object?>(sender.GetSendData()));
                other.ReadNetUpdate();
                sender.Clear();
            }
            m_host.Step(1);
        }
        Vector3 went = other.Transform.Position - from;
        float along = Vector3.Dot(went, way);
        Assert.True(along > back && went.Length() < along + 2f && along < back + speed * 2.5f, $"the other car went {went} from {from}, not past the post {back:0.0} m ahead");
        Assert.True(prop.IsDown == knocked, $"at {kmh} km/h the post {(prop.IsDown ? "went over" : "still stands")}");
        Assert.Contains(prop, set.Items);
    }

    [Fact]
    public void The_driving_camera_keeps_its_distance_through_reversing_a_crash_and_a_reset()
    {
        RaceCar car = WorldNetController.Instance!.LocalPlayerVehicle!.Vehicle!;
        CarControls controls = car.GetControls()!;
        var log = new List<string>();
        void Run(string phase, float seconds, Action? each = null)
        {
            float low = float.MaxValue, high = 0f, lowHeight = float.MaxValue;
            for (float t = 0f; t < seconds; t += k_step)
            {
                each?.Invoke();
                m_host.Step(1);
                Vector3 eye = Camera.Main!.Transform.Position, body = car.Transform.Position;
                float d = Vector3.Distance(eye, body);
                low = MathF.Min(low, d);
                high = MathF.Max(high, d);
                lowHeight = MathF.Min(lowHeight, eye.Y - body.Y);
            }
            log.Add($"{phase}: {low:0.0}..{high:0.0} m, at least {lowHeight:0.0} m up, gear {car.GetEngine()!.Gear} speed {car.GetLongSpeedMPHFloat():0} collided {car.TimeSinceLastCollisionStart:0.0} at {car.Transform.Position}");
            Assert.True(low > 3f && high < 10f && lowHeight > 0.8f, string.Join("; ", log));
        }
        // Played on the arrow keys, so that the scene's gearbox logic puts the car into reverse as a player's would.
        InputState keys = m_host.Input;
        Run("standing", 1f);
        keys.Press(Key.Up);
        Run("forward", 3f);
        keys.Release(Key.Up);
        keys.Press(Key.Down);
        Run("braking and reversing", 5f);
        Assert.True(car.GetLongSpeedMPHFloat() < -3f, "the car never reversed: " + string.Join("; ", log));
        keys.Release(Key.Down);
        keys.Press(Key.Up);
        Run("forward again", 3f);
        // Into whatever stands ahead, then the reset.
        keys.Press(Key.Right);
        Run("crash", 6f);
        keys.Release(Key.Right);
        keys.Release(Key.Up);
        // The reset (the HUD's button or R in the game, which the booted city's test presses) puts the car back where it
        // last drove clear (here: where it stands, turned to the north).
        WorldNetController.Instance.ResetLocalCar();
        Run("reset", 2f);
    }

    /// <summary>A prop of the kind on a pavement beside a straight street, with a clear run at it: a start 45 m back in the lane
    /// nearest the kerb and the point, 14 m before the prop, where the car turns in at it. Given a car, the nearest such
    /// prop whose start lies ahead of the car in its own street.</summary>
    private static (StreetFurniture Set, StreetFurniture.Item Prop, Vector3 Start, Vector3 TurnIn) Approach(string kind, Transform? from = null)
    {
        // Driven from a car: the nearest run-in whose start lies ahead of it in its own street, with a clear road to it.
        Vector3 origin = from?.Position ?? Vector3.Zero, ahead = from == null ? Vector3.Zero : Vector3.Normalize(from.Forward with { Y = 0f });
        (StreetFurniture, StreetFurniture.Item, Vector3, Vector3)? nearest = null;
        float nearestDistance = float.MaxValue;
        int solid = 1 << Layers.NameToLayer("WorldCollision");
        CityLayout layout = WorldScene.Layout;
        foreach (StreetFurniture set in SceneObject.FindAll<StreetFurniture>())
        {
            // Street furniture of the grid's pavements, where a car leaving its lane meets it.
            foreach (StreetFurniture.Item item in set.Items.Where(i => i.Kind == kind && i.Base.Y > 0.1f && MathF.Abs(i.Base.X) < CityLayout.GridHalf && MathF.Abs(i.Base.Z) < CityLayout.GridHalf))
            {
                foreach (Vector3 along in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    Vector3 outward = new(along.Z, 0f, -along.X);
                    foreach (Vector3 road in new[] { outward, -outward })
                    {
                        Vector3 turnIn = item.Base - along * 14f + road * 3.5f;
                        Vector3 start = turnIn - along * 31f;
                        if (!layout.IsOnRoad(turnIn.X, turnIn.Z) || !layout.IsOnRoad(start.X, start.Z) || layout.IsOnRoad(item.Base.X, item.Base.Z))
                        {
                            continue;
                        }
                        Vector3 lift = new(0f, 0.6f, 0f);
                        if (PhysicsSystem.Linecast(start + lift, turnIn + lift, out _, solid, TriggerHits.Ignore))
                        {
                            continue;
                        }
                        // The run in hits this prop first, and the car has room beyond it to drive on.
                        if (!PhysicsSystem.Linecast(turnIn + lift, item.Base + lift + (item.Base - turnIn) * 0.5f, out PhysicsHit hit, solid, TriggerHits.Ignore)
                            || hit.Collider != set.GetComponent<MeshCollider>() || Vector2.Distance(new(hit.Point.X, hit.Point.Z), new(item.Base.X, item.Base.Z)) > 0.5f)
                        {
                            continue;
                        }
                        Vector3 beyond = item.Base + Vector3.Normalize((item.Base - turnIn) with { Y = 0f }) * 0.6f;
                        if (PhysicsSystem.Linecast(beyond + lift, beyond + lift + Vector3.Normalize((item.Base - turnIn) with { Y = 0f }) * 12f, out _, solid, TriggerHits.Ignore))
                        {
                            continue;
                        }
                        if (from == null)
                        {
                            return (set, item, start with { Y = 0f }, turnIn with { Y = 0f });
                        }
                        Vector3 toStart = (start - origin) with { Y = 0f };
                        float forward = Vector3.Dot(toStart, ahead);
                        if (Vector3.Dot(along, ahead) < 0.99f || forward < 40f || (toStart - ahead * forward).Length() > 4f || forward > nearestDistance
                            || PhysicsSystem.Linecast(origin + lift, start + lift, out _, solid, TriggerHits.Ignore))
                        {
                            continue;
                        }
                        nearest = (set, item, start with { Y = 0f }, turnIn with { Y = 0f });
                        nearestDistance = forward;
                    }
                }
            }
        }
        return nearest ?? throw new InvalidOperationException("no " + kind + " with a clear run at it" + (from == null ? "" : " ahead of " + origin));
    }
}
