using BenchmarkDotNet.Attributes;
using Kerbside.Content;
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
public class CarsInViewCpuBenchmarks : JunctionCarsBenchmark
{
    private HeadlessHost? m_host;

    [Params(false, true)]
    public bool RemoteCars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        RegisterLayers();
        m_host = Hold(new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 }));
        BuildJunction(RemoteCars, sharedMeshes: true, () => m_host.Step());
    }

    [Benchmark]
    public void Frame() => m_host!.Step();
}
