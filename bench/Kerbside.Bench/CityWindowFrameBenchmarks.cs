using BenchmarkDotNet.Attributes;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// A whole frame of the city in a 1280 x 720 window at default quality (run under xvfb-run): the frame loop,
/// the chunk grid, the shadow pass, the draws through the GPU backend and presenting. Without a GPU this is
/// Mesa's software renderer, so GPU work is CPU time here too.
/// </summary>
public class CityWindowFrameBenchmarks
{
    private WindowHost? m_host;

    [Params(CitySpots.Spot.Junction, CitySpots.Spot.Highway, CitySpots.Spot.Docks)]
    public CitySpots.Spot Spot { get; set; }

    private IDisposable? m_layers;

    [GlobalSetup]
    public void Setup()
    {
        m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("CityWindowFrameBenchmarks needs a display: run the benchmarks under xvfb-run.");
        m_host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, TargetFrameRate = 0 });
        WorldScene.Build();
        CitySpots.MakeCamera(Spot);
        m_host.Step();
        m_host.Step();
        int vertices = 0;
        foreach (var r in SceneObject.FindAll<MeshRenderer>())
        {
            if (r.IsActiveAndEnabled && r.Mesh != null) vertices += r.Mesh.VertexCount;
        }
        Console.WriteLine($"// {Spot}: {Kerbside.Engine.Rendering.SceneRenderer.Current.LastDrawCount} draws in the last window frame; {vertices} vertices in enabled renderers");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        m_layers?.Dispose();
    }

    [Benchmark]
    public bool WindowFrame() => m_host!.Step();
}
