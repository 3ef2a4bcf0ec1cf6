/*
 * Fills the current scene with a fixed, repeatable load for the frame and submission benchmarks,
 * both of which create their host before calling Build. Build lays out the props, either one
 * renderer each or merged into chunks, then the cars through Part, the screen texts, the HUD
 * through BuildHud, and finally the camera and a light. It returns the camera, labels and texts so
 * a caller can measure them directly; the HUD is reachable only through the scene. Positions come
 * from loop indices alone, so runs are comparable.
 */
using Kerbside.Content.Rendering;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.Bench;

/// <summary>The benchmark street: 2,000 props, 40 cars of six parts with a label each, 30 screen texts and a camera.</summary>
internal static class StreetScene
{
    public static (Camera Camera, List<Label3D> Labels, List<ScreenText> Texts) Build(bool combinedProps)
    {
        var labels = new List<Label3D>();
        var texts = new List<ScreenText>();
        var propMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        // Mesh and material are shared by all props in both layouts, so the two differ in the
        // number of objects and renderers, not in the geometry shown.
        var propMesh = MeshShapes.Box(new Vector3(1f, 2f, 1f));
        var positions = new List<Vector3>();
        for (var i = 0; i < 2000; i++)
            positions.Add(new Vector3((i % 50 - 25) * 6f, 1f, (i / 50 - 20) * 6f));
        // The grid is 50 columns by 40 rows, 6 m apart: X runs from -150 to 144 and Z from -120 to
        // 114. Adding 150 and 120 makes the chunk indices start at 0, and X = 144 gives 294 / 75,
        // index 3. A chunk holds 120 or 130 props.
        if (combinedProps)
        {
            // Sixteen static chunks by area, as a scene combines its static props when it loads.
            foreach (var chunk in positions.GroupBy(p => ((int)MathF.Floor((p.X + 150f) / 75f), (int)MathF.Floor((p.Z + 120f) / 60f))))
            {
                var mesh = new Kerbside.Engine.Rendering.Mesh();
                // Each copy's position is baked into the combined vertices, so the chunk's own
                // object is left unmoved; moving it would shift its props twice.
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

        // The next two lines look these shaders up by name, so registering has to come first.
        CarShaders.Register();
        var paint = new Material(Shader.Find(CarShaders.PaintCubeMap)!);
        var glass = new Material(Shader.Find(CarShaders.GlassCubeMap)!);
        var tyre = new Material(Shader.Find(BuiltinShaders.Lit)!);
        var body = MeshShapes.RoundedBox(new Vector3(1.8f, 0.55f, 4.2f), 0.2f);
        var cabin = MeshShapes.RoundedBox(new Vector3(1.5f, 0.5f, 2f), 0.2f);
        var wheel = MeshShapes.Cylinder(0.36f, 0.3f);
        for (var c = 0; c < 40; c++)
        {
            var car = new SceneObject("Car");
            // Five rows of eight cars. Car 11 has column 3 and row 1, which puts it at X = -6, Z =
            // 2.
            car.Transform.Position = new Vector3((c % 8 - 4) * 9f + 3f, 0f, (c / 8) * 12f - 10f);
            Part(car, body, paint, new Vector3(0, 0.55f, 0));
            Part(car, cabin, glass, new Vector3(0, 1.05f, -0.2f));
            foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
                Part(car, wheel, tyre, new Vector3(x, 0.36f, z));
            // The label sits on the car's root object, so its transform gives the car's position,
            // not a part's.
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

        BuildHud();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // The farthest prop is about 215 m from the camera, so the far plane drops none. Culling
        // works by direction instead: the 14 rows from Z = -120 to -42, 700 props, lie behind the
        // camera.
        camera.Far = 400f;
        cameraObject.Transform.Position = new Vector3(0f, 4f, -40f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f), Vector3.UnitY);
        // The light's object stays at the origin, so the target point doubles as its direction,
        // downwards and slightly sideways.
        new SceneObject("Sun").AddComponent<Light>().Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        return (camera, labels, texts);
    }

    /// <summary>A driving HUD's worth of UI: panels, 24 icons, a speedometer, 16 text lines and a minimap frame.</summary>
    private static void BuildHud()
    {
        var canvas = UiObjects.CreateCanvas("HUD", new Vector2(1280, 720));
        var left = UiObjects.Create<Image>("Panel", canvas.Transform);
        left.Colour = new Colour(0f, 0f, 0f, 0.5f);
        left.RectTransform.Place(UiAnchor.TopLeft, new(16, -16), new(300, 420));
        for (var i = 0; i < 16; i++)
        {
            var line = UiObjects.Create<Label>("Line", left.Transform);
            line.RectTransform.Place(UiAnchor.TopLeft, new(10, -10 - i * 25), new(280, 24));
            line.Text = "Task " + i + ": drive <b>" + (i * 3) + "</b> miles";
        }
        for (var i = 0; i < 24; i++)
        {
            var icon = UiObjects.Create<Image>("Icon", canvas.Transform);
            icon.Colour = new Colour(1f, 0.6f, 0.1f, 1f);
            // Offsets run from -460 to 460 in steps of 40, which centres the row on the bottom
            // anchor.
            icon.RectTransform.Place(UiAnchor.Bottom, new(-460 + i * 40, 20), new(32, 32));
        }
        var speed = UiObjects.Create<Label>("Speed", canvas.Transform);
        speed.RectTransform.Place(UiAnchor.BottomRight, new(-20, 20), new(200, 80));
        speed.Text = "88 mph";
        var map = UiObjects.Create<Image>("Minimap", canvas.Transform);
        map.RectTransform.Place(UiAnchor.TopRight, new(-16, -16), new(220, 220));
    }

    private static void Part(SceneObject car, Kerbside.Engine.Rendering.Mesh mesh, Material material, Vector3 position)
    {
        var part = new SceneObject("Part");
        // Parented without keeping the world pose, then placed in the car's own space, so a part
        // follows wherever the car stands.
        part.Transform.SetParent(car.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}
