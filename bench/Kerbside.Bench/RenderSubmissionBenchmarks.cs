using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// CPU time of one frame's render submission for a street: 2,000 static props, 40 cars of six
/// parts (paint, glass, four wheels) and a full overlay (a label over every car, 30 screen texts
/// and a driving HUD canvas: panel, 16 rich-text lines, 24 icons, speedometer, minimap frame). What is timed is what the renderer does on the CPU before handing draws to the GPU:
/// levels of detail, gathering every renderer's draws, culling them by the camera, and placing the
/// labels. Culled submission against submitting everything, and against the props combined into
/// static chunks.
/// </summary>
[MemoryDiagnoser]
public class RenderSubmissionBenchmarks
{
    private HeadlessHost? m_host;
    private Camera? m_camera;
    private List<Label3D> m_labels = new();
    private List<ScreenText> m_texts = new();
    private readonly Kerbside.Engine.Ui.UiDrawBuffer m_ui = new();

    [Params(false, true)]
    public bool CombinedProps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        (m_camera, m_labels, m_texts) = StreetScene.Build(CombinedProps);
        m_host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    /// <summary>Every draw handed over as it is: what a renderer without culling submits.</summary>
    [Benchmark(Baseline = true)]
    public int SubmitEverything() => SceneRenderer.Current.GatherFor(m_camera!.View).Count + PlaceOverlay();

    /// <summary>Gathered and culled by the camera's view volume and layers, as the renderer does each frame.</summary>
    [Benchmark]
    public int CulledSubmission() => SceneRenderer.Current.CollectFor(m_camera!.View).Count + PlaceOverlay();

    private int PlaceOverlay()
    {
        var placed = 0;
        foreach (var label in m_labels)
            if (m_camera!.WorldToScreenPoint(label.Transform.Position).Z > 0f) placed++;
        foreach (var text in m_texts)
            if (!string.IsNullOrEmpty(text.Text)) placed++;
        return placed + Kerbside.Engine.Ui.UiDrawList.Build(m_ui).Count;
    }
}
