using BenchmarkDotNet.Attributes;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// A whole frame of the street in a window: the frame loop, shadow pass, the camera's draws through
/// the GPU backend, the labels and texts, and presenting. Needs a display (run under xvfb-run); on
/// a machine without a GPU this is Mesa's software renderer, so GPU work is CPU time here too.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private WindowHost? m_host;

    [Params(false, true)]
    public bool CombinedProps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("RenderFrameBenchmarks needs a display: run the benchmarks under xvfb-run.");
        m_host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, TargetFrameRate = 0 });
        StreetScene.Build(CombinedProps);
        m_host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark]
    public bool WindowFrame() => m_host!.Step();
}
