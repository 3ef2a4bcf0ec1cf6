using BenchmarkDotNet.Attributes;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// A whole frame of the city's junction in a 1920 x 1080 window (run under xvfb-run with a screen at least that
/// large), the scene drawn at the window's size (the baseline) or at the render scale a 1280-wide limit gives
/// (two thirds), stretched over the window before the overlays. Mesa's software rasteriser's cost follows the pixels.
/// </summary>
public class RenderScaleFrameBenchmarks
{
    private WindowHost? m_host;
    private IDisposable? m_layers;

    [Params(1f, 1280f / 1920f)]
    public float Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("RenderScaleFrameBenchmarks needs a display: run the benchmarks under xvfb-run.");
        m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        m_host = new WindowHost(new WindowOptions { Width = 1920, Height = 1080, Resizable = false, TargetFrameRate = 0 });
        QualitySettings.RenderScale = Scale;
        WorldScene.Build();
        CitySpots.MakeCamera(CitySpots.Spot.Junction);
        m_host.Step();
        m_host.Step();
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
