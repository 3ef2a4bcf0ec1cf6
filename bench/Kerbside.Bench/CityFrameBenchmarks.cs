using BenchmarkDotNet.Attributes;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// CPU cost of one city frame's render submission from the driving camera, headless: the chunk grid's
/// update, then gathering and culling every draw for the camera, as the renderer does before the GPU.
/// The city as built (merged chunks, one mesh per material per chunk, culled by the chunk grid) against
/// the obvious alternative of one renderer per building and prop (no colliders). Also prints the draws each
/// submits, and times a whole headless frame.
/// </summary>
[MemoryDiagnoser]
public class CityFrameBenchmarks
{
    private HeadlessHost? m_host;
    private Camera? m_camera;
    private CityChunkGrid? m_grid;

    [Params(CitySpots.Spot.Junction, CitySpots.Spot.Highway, CitySpots.Spot.Docks)]
    public CitySpots.Spot Spot { get; set; }

    [Params(true, false)]
    public bool Chunked { get; set; }

    private IDisposable? m_layers;

    [GlobalSetup]
    public void Setup()
    {
        m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        m_host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        if (Chunked)
        {
            m_grid = WorldScene.Build().GetComponent<CityChunkGrid>();
        }
        else
        {
            CitySpots.BuildPerObject(WorldScene.Layout);
        }
        m_camera = CitySpots.MakeCamera(Spot);
        m_host.Step();
        Console.WriteLine($"// {Spot} {(Chunked ? "chunked" : "per object")}: {Frame()} draws per frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        m_layers?.Dispose();
    }

    /// <summary>A whole headless frame: the frame loop, the physics steps over the city's colliders, the chunk grid and the submission.</summary>
    [Benchmark]
    public void WholeFrame() => m_host!.Step();

    [Benchmark]
    public int Frame()
    {
        m_grid?.Refresh();
        return SceneRenderer.Current.CollectFor(m_camera!.View).Count;
    }
}
