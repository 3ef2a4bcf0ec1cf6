using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Content.Audio;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Bench;

/// <summary>
/// The whole car step: one headless frame of one physics step with 1, 20, 100 or 200 cars built from the "Coupe01"
/// template driving circles on the benchmark city's road mesh (20,000 triangles): the driving model and its
/// ground sampling, the rigid bodies and their sphere-cast wheels, contacts, and the per-frame wheel models and
/// collider-group switch. The alternative is the same frame with the driving model switched off (bodies and
/// wheels only), which shows what the model itself costs.
/// </summary>
[MemoryDiagnoser]
public class CarStepBenchmarks
{
    private HeadlessHost m_host = null!;
    private Registration m_layers = null!;
    private readonly List<RaceCar> m_cars = [];

    [Params(1, 20, 100, 200)]
    public int Cars { get; set; }

    [Params(true, false)]
    public bool DrivingModel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        m_host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        Time.FixedDeltaTime = 0.02f;
        VehicleTemplates.Register();
        EngineSoundTemplates.Register();
        // Every car is simulated every step, as in the physics benchmark.
        PhysicsSystem.Current.World.TimeToSleep = float.PositiveInfinity;
        GroundMaterials.AddManager(new SceneObject("Ground Materials"));
        var road = new SceneObject("Road") { Layer = Layers.NameToLayer("DrivableCollision") };
        var collider = road.AddComponent<MeshCollider>();
        collider.Mesh = PhysicsBenchWorld.Road.Mesh;
        collider.Material = GroundMaterials.Road;
        for (int i = 0; i < Cars; i++)
        {
            // Rows of 20, 40 m apart, all on the road mesh (1 km square).
            var position = new Vector3(-400f + 40f * (i % 20), 0f, -400f + 40f * (i / 20));
            var car = Templates.Instantiate<RaceCar>("Vehicles/Coupe01", position, Quaternion.Identity)!;
            m_cars.Add(car);
        }
        m_host.Step(1);
        foreach (var car in m_cars)
        {
            car.m_speedToFriction.m_keyFrames.Add(new RaceCar.FrictionCurve.KeyFrame(0f, 60f));
            car.m_speedToTurning.m_maxY = 55f;
            car.m_speedToTurning.m_minY = 38f;
            car.GetEngine()!.Init(new HandlingDefinition.EngineDefinition
            {
                m_peakSpeed = [new KV.FloatRange(-20f, -20f), new KV.FloatRange(30f, 30f)],
                m_minAcceleration = [new KV.FloatRange(-8f, -8f), new KV.FloatRange(10f, 10f)],
                m_maxAcceleration = [new KV.FloatRange(-10f, -10f), new KV.FloatRange(20f, 20f)],
            }, 0f);
            car.Drive();
            var controls = car.GetControls()!;
            controls.m_gas = 0.6f;
            controls.m_steering = 0.5f;
            car.Enabled = DrivingModel;
            if (!DrivingModel)
            {
                // The engine's own drive instead: motor torque on the rear wheels and a fixed steering angle.
                foreach (var wheel in car.m_wheels)
                {
                    wheel.m_collider!.MotorTorque = wheel.m_steering ? 0f : 300f;
                    wheel.m_collider.SteerAngle = wheel.m_steering ? 15f : 0f;
                }
            }
        }
        // Up to speed and into the circles before measuring.
        m_host.Step(200);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        m_layers.Dispose();
    }

    [Benchmark]
    public void Frame() => m_host.Step(1);
}
