using BenchmarkDotNet.Attributes;
using Kerbside.Content;
using Kerbside.Content.Vehicles;
using Kerbside.Content.World;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// The CPU side of a frame of the junction with <see cref="CarsInViewBenchmarks"/>' cars parked in view, headless: the
/// cars' scripts and physics, the levels of detail, gathering every renderer's draws, culling them by the camera and
/// telling renderers whether they are seen, all that a window frame does before the GPU backend issues its draws. The
/// empty street is the baseline; <see cref="RemoteCars"/> makes the cars as the game makes other players' cars (the
/// network car on each, owned elsewhere), against every car running the scripts of the car the player drives.
/// </summary>
[MemoryDiagnoser]
public class CarsInViewCpuBenchmarks
{
    private HeadlessHost? m_host;
    private IDisposable? m_layers;
    private RegistrationGroup? m_templates;

    [Params(0, 40)]
    public int Cars { get; set; }

    [Params(false, true)]
    public bool RemoteCars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        m_host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        m_templates = VehicleTemplates.Register();
        Kerbside.Content.Rendering.CarShaders.Register();
        WorldScene.Build();
        CarAppearanceManagers.Add();
        CitySpots.MakeCamera(CitySpots.Spot.Junction);
        CarsInViewBenchmarks.ParkCars(Cars, RemoteCars, sharedMeshes: true, () => m_host.Step());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        m_templates?.Dispose();
        m_layers?.Dispose();
    }

    [Benchmark]
    public void Frame() => m_host!.Step();
}
