using System.Numerics;
using Kerbside.Content.Rendering;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Bench;

/// <summary>
/// Cars of six parts (paint, glass, four tyres) in rows before a camera, every part in view. Each
/// car has its own paint and tyre materials (as players' cars do), so every part is a draw of its own. With
/// <c>boxes</c> every part is a 12-triangle box, so what a draw costs apart from its triangles shows.
/// </summary>
internal static class CarPartsScene
{
    public static List<MeshRenderer> Build(int parts, bool boxes = false)
    {
        CarShaders.Register();
        var renderers = new List<MeshRenderer>();
        var glass = new Material(Shader.Find(CarShaders.GlassCubeMap)!) { Colour = new Colour(0.1f, 0.12f, 0.15f, 0.6f) };
        var body = boxes ? MeshShapes.Box(new Vector3(1.8f, 0.55f, 4.2f)) : MeshShapes.RoundedBox(new Vector3(1.8f, 0.55f, 4.2f), 0.2f);
        var cabin = boxes ? MeshShapes.Box(new Vector3(1.5f, 0.5f, 2f)) : MeshShapes.RoundedBox(new Vector3(1.5f, 0.5f, 2f), 0.2f);
        var wheel = boxes ? MeshShapes.Box(new Vector3(0.3f, 0.72f, 0.72f)) : MeshShapes.Cylinder(0.36f, 0.3f);
        (float X, float Z)[] wheels = { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) };
        for (var c = 0; renderers.Count < parts; c++)
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3((c % 8 - 4) * 4f + 2f, 0f, (c / 8) * 6f);
            var paint = new Material(Shader.Find(CarShaders.PaintCubeMap)!) { Colour = new Colour(0.2f + 0.02f * c, 0.1f, 0.6f - 0.01f * c) };
            Add(car, body, paint, new Vector3(0, 0.55f, 0));
            Add(car, cabin, glass, new Vector3(0, 1.05f, -0.2f));
            // Each car's own tyres too: four draws of a material are too few to go out instanced.
            var tyre = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = new Colour(0.08f, 0.08f, 0.08f + 0.001f * c) };
            foreach (var (x, z) in wheels) Add(car, wheel, tyre, new Vector3(x, 0.36f, z));
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().Far = 200f;
        cameraObject.Transform.Position = new Vector3(0f, 6f, -30f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 10f), Vector3.UnitY);
        new SceneObject("Sun").AddComponent<Light>().Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        return renderers;

        void Add(SceneObject car, Mesh mesh, Material material, Vector3 position)
        {
            if (renderers.Count >= parts) return;
            var part = new SceneObject("Part");
            part.Transform.SetParent(car.Transform, keepWorldPose: false);
            part.Transform.LocalPosition = position;
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            renderers.Add(r);
        }
    }
}
