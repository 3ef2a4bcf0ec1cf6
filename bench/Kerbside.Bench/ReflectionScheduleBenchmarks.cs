using BenchmarkDotNet.Attributes;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static KV.DeviceBase;

namespace Kerbside.Bench;

/// <summary>
/// One frame of the reflection schedule of each tier over the benchmark street (headless: the captures'
/// gathering and culling, the engine's part of a render): below HIGH the static map renders nothing; at
/// HIGH and BEST the local car's sphere capture renders every frame (64 px, 128 px). For comparison the
/// cube capture's half-frame mode (two or three faces a frame), which no tier chooses.
/// </summary>
[MemoryDiagnoser]
public class ReflectionScheduleBenchmarks
{
    private HeadlessHost m_host = null!;
    private Camera m_capture = null!;
    private RenderTexture m_small = null!;
    private RenderTexture m_large = null!;
    private CubeMap m_cube = null!;
    private EnvmapDynamic m_cubeSchedule = null!;

    [Params(eDevicePerformance.MED, eDevicePerformance.HIGH, eDevicePerformance.BEST)]
    public eDevicePerformance Tier { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        StreetScene.Build(combinedProps: true);
        var o = new SceneObject("Capture");
        o.Transform.Position = new System.Numerics.Vector3(0f, 1.7f, 0f);
        m_capture = o.AddComponent<Camera>();
        m_capture.FieldOfView = 150f;
        m_capture.Far = 25f;
        m_capture.Enabled = false;
        m_small = new RenderTexture(64, 64, 16);
        m_large = new RenderTexture(128, 128, 16);
        m_cube = new CubeMap(64);
        m_cubeSchedule = new SceneObject("Cube").AddComponent<EnvmapDynamic>();
        m_cubeSchedule.m_frameUpdate = EnvmapDynamic.eFrameUpdate.HALF_FRAMES;
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public void TierFrame()
    {
        EnvmapManager.eState state = EnvmapManager.StateForTier(Tier);
        if (state != EnvmapManager.eState.DynamicSphere) return;
        m_capture.TargetTexture = Tier >= eDevicePerformance.BEST ? m_large : m_small;
        int lod = RenderQuality.MaximumLodLevel;
        RenderQuality.MaximumLodLevel = Tier >= eDevicePerformance.BEST ? 1 : 2;
        m_capture.Render();
        RenderQuality.MaximumLodLevel = lod;
    }

    [Benchmark]
    public void CubeHalfFrames() => m_capture.RenderToCubeMap(m_cube, m_cubeSchedule.NextFaceMask());
}
