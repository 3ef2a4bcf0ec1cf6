using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>The benchmark street: 2,000 props, 40 cars of six parts with a label each, 30 screen texts and a camera.</summary>
internal static class StreetScene
{
    public static (Camera Camera, List<Label3D> Labels, List<ScreenText> Texts) Build(bool combinedProps)
    {
        var labels = new List<Label3D>();
        var texts = new List<ScreenText>();
        var propMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var propMesh = MeshShapes.Box(new Vector3(1f, 2f, 1f));
        var positions = new List<Vector3>();
        for (var i = 0; i < 2000; i++)
            positions.Add(new Vector3((i % 50 - 25) * 6f, 1f, (i / 50 - 20) * 6f));
        if (combinedProps)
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
            labels.Add(label);
        }
        for (var t = 0; t < 30; t++)
        {
            var text = new SceneObject("Hud").AddComponent<ScreenText>();
            text.Text = "HUD line " + t;
            text.Position = new Vector2(10, 10 + t * 20);
            texts.Add(text);
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Far = 400f;
        cameraObject.Transform.Position = new Vector3(0f, 4f, -40f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f), Vector3.UnitY);
        new SceneObject("Sun").AddComponent<Light>().Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        return (camera, labels, texts);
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
}
