using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Content;
using Kerbside.Content.Vehicles;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Bench;

/// <summary>
/// 40 other players' cars (the game's car templates with their replicated-car component) driving the city's
/// streets at 15 m/s, headless. <c>Tick</c>: the game's receive path for one replication tick, every car reading
/// its owner's update (time, position, rotation, velocity). <c>Frame</c>: one headless frame between ticks, every
/// car placed by dead reckoning fitted to the ground, with the physics step; the frames run the 12 frames (0.2 s at
/// 60 fps) after the last tick over and over, so the cars stay on the street they were last told of. <c>Light</c> is what a remote car
/// does: its body kinematic and its wheels off, so it casts only the two ground rays of the fit. Without it the
/// remote cars keep dynamic bodies and their wheels sphere-cast every step (the obvious alternative: the local
/// car's full simulation). The same city and frame without cars is the baseline of the frame.
/// </summary>
public class RemoteCarsBenchmarks
{
    private const int k_cars = 40;
    private HeadlessHost? m_host;
    private IDisposable? m_layers;
    private RegistrationGroup? m_templates;
    private readonly List<NetVehicle> m_cars = [];
    private readonly List<Dictionary<string, object?>> m_updates = [];
    private double m_now = 1000;
    private double m_tickTime = 1000;
    private double m_builtFor = double.NaN;
    private int m_frameSinceTick;

    [Params(0, k_cars)]
    public int Cars { get; set; }

    [Params(true, false)]
    public bool Light { get; set; }

    /// <summary>The cars' speed, m/s; 0 (in loop mode: <c>Speed=0</c>) is 40 cars standing, as at lights or a meet, whose
    /// owners send nothing new, so the frames between ticks run on from the last one.</summary>
    public float Speed { get; set; } = 15f;

    [GlobalSetup]
    public void Setup()
    {
        m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        m_host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f });
        m_templates = VehicleTemplates.Register();
        WorldScene.Build();
        for (int i = 0; i < Cars; i++)
        {
            // Two rows along the junction's street, 8 m apart.
            var at = new Vector3(-3.5f + (i % 2) * 3.5f, 0f, -60f + 8f * (i / 2));
            var shape = CarShapes.All[i % CarShapes.All.Count];
            var root = Templates.Instantiate(VehicleTemplates.PathPrefix + shape.Template, at, Quaternion.Identity)!;
            var car = root.AddComponent<NetVehicle>();
            car.NetClock = () => m_now;
            car.Init(100 + i, i + 1, shape.Template, new int[6], "");
            if (!Light)
            {
                root.GetComponent<Rigidbody>()!.IsKinematic = false;
                foreach (var wheel in root.GetComponentsInChildren<WheelCollider>(true)) wheel.Enabled = true;
            }
            m_cars.Add(car);
            m_updates.Add(new Dictionary<string, object?> { ["_i"] = 1L });
        }
        for (int i = 0; i < 120; i++)
        {
            if (i % 12 == 0)
            {
                m_tickTime = m_now;
                Tick();
            }
            m_now += 1.0 / 60.0;
            m_host!.Step();
        }
    }

    private static List<object?> Q(Vector3 x) => [(long)Math.Round(x.X * 10), (long)Math.Round(x.Y * 10), (long)Math.Round(x.Z * 10)];

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        m_templates?.Dispose();
        m_layers?.Dispose();
    }

    /// <summary>
    /// One tick's updates, one per car, through the receive path. The parsed messages are made once per network
    /// time (the socket's reader makes them in the game, not this path).
    /// </summary>
    [Benchmark]
    public void Tick()
    {
        bool build = m_builtFor != m_now;
        m_builtFor = m_now;
        for (int i = 0; i < m_cars.Count; i++)
        {
            var update = m_updates[i];
            if (build)
            {
                Vector3 p = new(-3.5f + (i % 2) * 3.5f, 0f, -60f + 8f * (i / 2) + (float)((m_now - 1000) % 40) * Speed % 300f);
                update["t"] = m_now;
                update["p"] = Q(p);
                update["v"] = Q(new Vector3(0f, 0f, Speed));
                update["r"] = Q(Vector3.Zero);
            }
            m_cars[i]._ReadNetUpdate(update);
        }
    }

    /// <summary>One frame between ticks: dead reckoning of every car, then the physics step.</summary>
    [Benchmark]
    public void Frame()
    {
        if (Speed == 0f)
        {
            // A standing car's owner sends nothing new: the frames go on from the last tick.
            m_now += 1.0 / 60.0;
        }
        else
        {
            m_frameSinceTick = m_frameSinceTick % 12 + 1;
            m_now = m_tickTime + m_frameSinceTick / 60.0;
        }
        m_host!.Step();
    }
}
