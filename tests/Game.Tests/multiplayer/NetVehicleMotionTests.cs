/*
 * Drives a remote NetVehicle with hand-made owner updates and checks where it is shown. Run owns a
 * headless host, the car and a network clock that moves only when a test changes Now. Updates
 * built by Send enter through _ReadNetUpdate, and the next Host.Step places the car, so the tests
 * deliver first, step second and look at the transform last. Both ways of showing the car are
 * covered: projecting the latest state forward, and replaying key frames a delay behind.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Multiplayer;

/// <summary>
/// A remote car placed from its owner's sends: a sender on a true path sends every 0.2 s, each send arriving
/// 100 ± 30 ms later on an injected network clock, and the displayed car is checked every frame.
/// </summary>
public class NetVehicleMotionTests
{
    private const float k_frame = 1f / 60f;

    /// <summary>The true path: position and velocity at a time.</summary>
    public delegate (Vector3 Position, Vector3 Velocity) Path(double t);

    /// <summary>
    /// Looked up by name so that the theory data carries plain strings. Velocity has to be the
    /// derivative of position, since the car is projected along it: 5t + t² goes with 5 + 2t.
    /// </summary>
    private static readonly Dictionary<string, Path> g_paths = new()
    {
        ["straight at 10 m/s"] = t => (new Vector3((float)(10 * t), 0, 0), new Vector3(10, 0, 0)),
        ["accelerating 2 m/s²"] = t => (new Vector3((float)(5 * t + t * t), 0, 0), new Vector3((float)(5 + 2 * t), 0, 0)),
        ["wide curve at 12 m/s"] = t =>
        {
            // The angular speed is 12 / 60 = 0.2 rad/s, so the eight-second run turns through 1.6
            // rad, about a quarter circle.
            const double r = 60, w = 12 / r;
            return (new Vector3((float)(r * Math.Sin(w * t)), 0, (float)(r - r * Math.Cos(w * t))),
                new Vector3((float)(12 * Math.Cos(w * t)), 0, (float)(12 * Math.Sin(w * t))));
        },
    };

    /// <summary>
    /// Path, key-frame mode, and the largest distance in metres allowed from the true path.
    /// </summary>
    public static TheoryData<string, bool, float> Cases() => new()
    {
        { "straight at 10 m/s", false, 0.6f },
        { "accelerating 2 m/s²", false, 0.8f },
        { "wide curve at 12 m/s", false, 1.2f },
        { "straight at 10 m/s", true, 0.3f },
        { "accelerating 2 m/s²", true, 0.3f },
        { "wide curve at 12 m/s", true, 0.5f },
    };

    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new() { FrameTime = k_frame };
        public readonly NetVehicle Car;
        public double Now = 1000;

        public Run(bool keyframes)
        {
            Car = new SceneObject("remote car").AddComponent<NetVehicle>();
            // The lambda reads the field at every call, so advancing Now moves the car's network
            // clock without further wiring.
            Car.NetClock = () => Now;
            Car.KeyframeMode = keyframes;
            Car.Init(9, 3, "def", new int[6], "");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds an update in its received form: vectors as lists of longs in tenths, so 5 m travels
    /// as 50. "t" is the network time at which the state was true, not its arrival time, and the
    /// heading is taken from the velocity.
    /// </summary>
    private static Dictionary<string, object?> Send(double t, Vector3 p, Vector3 v)
    {
        List<object?> Q(Vector3 x) => [(long)Math.Round(x.X * 10), (long)Math.Round(x.Y * 10), (long)Math.Round(x.Z * 10)];
        var heading = Rotations.ToEuler(Rotations.LookRotation(v, Vector3.UnitY));
        return new Dictionary<string, object?> { ["_i"] = 1L, ["t"] = t, ["p"] = Q(p), ["v"] = Q(v), ["r"] = Q(heading) };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_remote_car_follows_the_true_path_and_never_jumps_backwards(string pathName, bool keyframes, float tolerance)
    {
        Path path = g_paths[pathName];
        using var run = new Run(keyframes);
        // The fixed seed repeats the same delays on each run.
        var jitter = new Random(34);
        var inFlight = new List<(double Arrive, Dictionary<string, object?> Data)>();
        double start = run.Now;
        double nextSend = start;
        Vector3? last = null;
        float worst = 0;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            double t = run.Now - start;
            if (run.Now >= nextSend)
            {
                (Vector3 p, Vector3 v) = path(t);
                // Arrival is 0.07 to 0.13 s after sending. That spread is smaller than the 0.2 s
                // between sends, so updates arrive in the order they were sent.
                inFlight.Add((run.Now + 0.1 + (jitter.NextDouble() * 2 - 1) * 0.03, Send(run.Now, p, v)));
                nextSend += 0.2;
            }
            // ToList takes a copy, because the loop removes from inFlight while it walks the
            // result.
            foreach (var message in inFlight.Where(m => m.Arrive <= run.Now).ToList())
            {
                run.Car._ReadNetUpdate(message.Data);
                inFlight.Remove(message);
            }
            run.Host.Step();
            Vector3 shown = run.Car.Transform.Position;
            // Settled after the first second: key frames show the path a delay behind network time.
            if (t > 1)
            {
                // A key-frame car is compared with the path as it was m_keyframeDelay earlier;
                // measured against the present it would seem to trail by the whole delay.
                double shownTime = keyframes ? t - run.Car.m_keyframeDelay : t;
                worst = MathF.Max(worst, Vector3.Distance(shown, path(shownTime).Position));
                Vector3 heading = path(shownTime).Velocity;
                // A negative dot product means the step went against the direction of travel; the
                // small margin absorbs float rounding.
                Assert.True(Vector3.Dot(shown - last!.Value, heading) >= -1e-3f, $"the car moved backwards at {t:F2} s");
            }
            last = shown;
            run.Now += k_frame;
        }
        Assert.True(worst <= tolerance, $"{pathName}: {worst:F2} m off the true path");
    }

    [Fact]
    public void A_standing_remote_car_stays_put_and_is_placed_again_when_pushed_when_its_owner_moves_and_when_the_ground_changes()
    {
        using var run = new Run(false);
        int drivable = Layers.NameToLayer("DrivableCollision");
        var road = new SceneObject("Road") { Layer = drivable };
        road.Transform.Position = new Vector3(0f, -0.5f, 0f);
        road.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        // Moves the network clock and the host together, so projection time and frame time agree.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                run.Now += k_frame;
                run.Host.Step();
            }
        }
        void At(Vector3 expected) =>
            Assert.True(Vector3.Distance(expected, run.Car.Transform.Position) < 0.01f, $"expected {expected}, the car is at {run.Car.Transform.Position}");

        run.Car._ReadNetUpdate(Send(run.Now, new Vector3(5f, 0f, 0f), Vector3.Zero));
        Frames(60);
        At(new Vector3(5f, 0f, 0f));
        // The version must stay the same over 30 idle frames: a standing car is expected not to
        // have its transform written again.
        int version = run.Car.Transform.Version;
        Frames(30);
        At(new Vector3(5f, 0f, 0f));
        Assert.Equal(version, run.Car.Transform.Version);

        // Pushed aside by something else: the next frame puts it back where its owner's state says.
        run.Car.Transform.Position = new Vector3(5f, 0f, 3f);
        Frames(1);
        At(new Vector3(5f, 0f, 0f));

        // The owner's car moves on and stops again: this one follows.
        run.Car._ReadNetUpdate(Send(run.Now, new Vector3(8f, 0f, 0f), Vector3.Zero));
        Frames(60);
        At(new Vector3(8f, 0f, 0f));

        // A deck put down under it: it stands on the deck.
        var deck = new SceneObject("Deck") { Layer = drivable };
        // Centre 0.25 plus half the height of 0.5 puts the deck's top at 0.5, the height expected
        // below.
        deck.Transform.Position = new Vector3(8f, 0.25f, 0f);
        deck.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.5f, 10f);
        Frames(2);
        At(new Vector3(8f, 0.5f, 0f));
    }

    [Fact]
    public void A_frame_of_zero_length_keeps_the_projection_velocity_finite()
    {
        using var run = new Run(false);
        run.Car._ReadNetUpdate(Send(run.Now, Vector3.Zero, new Vector3(10, 0, 0)));
        run.Host.Step();
        run.Host.FrameTime = 0;
        // In frames of zero length, distance over frame time would be 0 / 0. A NaN kept from here
        // would spread into the update read afterwards.
        run.Host.Step(3);
        run.Host.FrameTime = k_frame;
        run.Now += 0.1;
        run.Car._ReadNetUpdate(Send(run.Now, new Vector3(1, 0, 0), new Vector3(10, 0, 0)));
        run.Host.Step();
        Assert.True(float.IsFinite(run.Car.m_velocityLastUpdate.X), "NaN reached the velocity");
        Assert.True(float.IsFinite(run.Car.Transform.Position.X));
    }

    [Fact]
    public void A_teleport_of_25_m_snaps_onto_the_remote_projection()
    {
        using var run = new Run(false);
        run.Car._ReadNetUpdate(Send(run.Now, Vector3.Zero, Vector3.Zero));
        run.Host.Step();
        run.Now += 0.1;
        // The state is 0.1 s old at 10 m/s, so its projection is 25 + 1 = 26 m. Reaching it in one
        // step shows a snap, as blending would leave the car in between.
        run.Car._ReadNetUpdate(Send(run.Now - 0.1, new Vector3(25, 0, 0), new Vector3(10, 0, 0)));
        run.Host.Step();
        Assert.InRange(run.Car.Transform.Position.X, 25.9f, 26.1f);
    }

    /// <summary>
    /// Every update arrives 0.7 s old. After eight of them the delay must rest near 0.8 s, just
    /// above that lag, rather than keep growing.
    /// </summary>
    [Fact]
    public void Key_frame_delay_grows_by_the_margin_while_late_updates_need_it_and_stops_at_the_lag()
    {
        using var run = new Run(true);
        for (int i = 0; i < 8; i++)
        {
            run.Now += 0.2;
            run.Car._ReadNetUpdate(Send(run.Now - 0.7, new Vector3(i, 0, 0), Vector3.Zero));
        }
        Assert.InRange(run.Car.m_keyframeDelay, 0.79f, 0.81f);
        // Applying the key frames must not empty the list, so at least one stays to show the car
        // from.
        run.Car.ApplyKeyframes();
        Assert.True(run.Car.m_keyframes.Count >= 1);
    }
}
