using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// CPU time of one frame's render submission for a street: 2,000 static props, 40 cars of six
/// parts (paint, glass, four wheels) and a full overlay (a label over every car and 30 screen
/// texts). What is timed is what the renderer does on the CPU before handing draws to the GPU:
/// levels of detail, gathering every renderer's draws, culling them by the camera, and placing the
/// labels. Culled submission against submitting everything, and against the props combined into
/// static chunks.
/// </summary>
[MemoryDiagnoser]
public class RenderSubmissionBenchmarks
{
    private HeadlessHost? m_host;
    private Camera? m_camera;
    private readonly List<Label3D> m_labels = new();
    private readonly List<ScreenText> m_texts = new();

    [Params(false, true)]
    public bool CombinedProps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var propMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var propMesh = MeshShapes.Box(new Vector3(1f, 2f, 1f));
        var positions = new List<Vector3>();
        for (var i = 0; i < 2000; i++)
            positions.Add(new Vector3((i % 50 - 25) * 6f, 1f, (i / 50 - 20) * 6f));
        if (CombinedProps)
        {
            // Sixteen static chunks by area, as a scene combines its static props when it loads.
            foreach (var chunk in positions.GroupBy(p => ((int)MathF.Floor((p.X + 150f) / 75f), (int)MathF.Floor((p.Z + 120f) / 60f))))
            {
                var mesh = new Kerbside.Engine.Rendering.Mesh();
                mesh.CombineMeshes(chunk.Select(p => new CombineInstance(propMesh, Matrix4x4.CreateTranslation(p))).ToArray());
                var r = new SceneObject("Props").AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = propMaterial;
            }
        }
        else
        {
            foreach (var p in positions)
            {
                var prop = new SceneObject("Prop");
                prop.Transform.Position = p;
                var r = prop.AddComponent<MeshRenderer>();
                r.Mesh = propMesh;
                r.SharedMaterial = propMaterial;
            }
        }

        var paint = new Material(Shader.Find(BuiltinShaders.CarPaintCubeMap)!);
        var glass = new Material(Shader.Find(BuiltinShaders.CarGlassCubeMap)!);
        var tyre = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var body = MeshShapes.RoundedBox(new Vector3(1.8f, 0.55f, 4.2f), 0.2f);
        var cabin = MeshShapes.RoundedBox(new Vector3(1.5f, 0.5f, 2f), 0.2f);
        var wheel = MeshShapes.Cylinder(0.36f, 0.3f);
        for (var c = 0; c < 40; c++)
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3((c % 8 - 4) * 9f + 3f, 0f, (c / 8) * 12f - 10f);
            Part(car, body, paint, new Vector3(0, 0.55f, 0));
            Part(car, cabin, glass, new Vector3(0, 1.05f, -0.2f));
            foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
                Part(car, wheel, tyre, new Vector3(x, 0.36f, z));
            var label = car.AddComponent<Label3D>();
            label.Text = "Player " + c;
            m_labels.Add(label);
        }
        for (var t = 0; t < 30; t++)
        {
            var text = new SceneObject("Hud").AddComponent<ScreenText>();
            text.Text = "HUD line " + t;
            text.Position = new Vector2(10, 10 + t * 20);
            m_texts.Add(text);
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        m_camera = cameraObject.AddComponent<Camera>();
        m_camera.Far = 400f;
        cameraObject.Transform.Position = new Vector3(0f, 4f, -40f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f), Vector3.UnitY);
        m_host.Step();
    }

    private static void Part(SceneObject car, Kerbside.Engine.Rendering.Mesh mesh, Material material, Vector3 position)
    {
        var part = new SceneObject("Part");
        part.Transform.SetParent(car.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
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
        return placed;
    }
}
