/*
 * Registers a builder under the scene's name and fills the scene with the camera, ground, grid,
 * box and frame rate text before handing over to the other demos. The objects are tied together by
 * name and by component: the flow's ShowFlowState looks up "Box" to recolour it, and
 * FrameRateLabel writes to the ScreenText beside it. Renaming the box would stop the colour change
 * without an error, since a failed lookup is skipped.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Content.Demo;

/// <summary>
/// The engine's demo scene (the desktop's --demo, and its start until the game boots): a ground grid, a turning
/// box and the frame rate, with the flow, UI, rendering and physics demos.
/// </summary>
public static class DemoScene
{
    public const string Name = "Kerbside.Demo";

    public static Registration Register() => SceneManager.Register(Name, Build);

    [SceneBuilder(Name)]
    private static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.Transform.Position = new Vector3(0f, 4f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f), Vector3.UnitY);

        var ground = new SceneObject("Ground");
        var plane = ground.AddComponent<MeshRenderer>();
        plane.Shape = PrimitiveShape.Plane;
        plane.Colour = new Colour(0.2f, 0.24f, 0.22f);
        ground.Transform.LocalScale = new Vector3(20f, 1f, 20f);

        var grid = new SceneObject("Grid");
        const int lines = 21;
        for (int i = 0; i < lines; i++)
        {
            // Centres the lines on the origin: with 21 lines, i = 0 gives -10, i = 10 gives 0 and
            // i = 20 gives 10. Each line is lines - 1 = 20 long, so the outermost ones meet at the
            // corners.
            float offset = i - (lines - 1) / 2f;
            // Raised by 0.01 so that the lines do not share the ground's plane and flicker against
            // it.
            AddLine(grid, $"Line X {i}", new Vector3(offset, 0.01f, 0f), new Vector3(0.03f, 0.01f, lines - 1));
            AddLine(grid, $"Line Z {i}", new Vector3(0f, 0.01f, offset), new Vector3(lines - 1, 0.01f, 0.03f));
        }

        var box = new SceneObject("Box");
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Box;
        mesh.Colour = new Colour(0.95f, 0.55f, 0.15f);
        // Half of the 1.5 height, so the box rests on the ground.
        box.Transform.Position = new Vector3(0f, 0.75f, 0f);
        box.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        box.AddComponent<Spinner>();
        var label = box.AddComponent<Label3D>();
        label.Text = "Kerbside engine";
        label.FontSize = 18;

        var hud = new SceneObject("Frame Rate");
        var text = hud.AddComponent<ScreenText>();
        // Ends above the flow's text, which has the same left edge and font size but starts at 36.
        text.Position = new Vector2(12f, 10f);
        text.FontSize = 20;
        text.Colour = Colour.White;
        // Needs the ScreenText above, which it looks up on its own object when created; without
        // one it shows nothing.
        hud.AddComponent<FrameRateLabel>();

        // Comes after the box, so that the flow's first state can find it and set its colour.
        DemoFlow.Build();
        DemoUi.Build();
        DemoRendering.Add();
        DemoCar.Build();
    }

    private static void AddLine(SceneObject parent, string name, Vector3 position, Vector3 scale)
    {
        var line = new SceneObject(name);
        line.Transform.SetParent(parent.Transform, keepWorldPose: false);
        line.Transform.LocalPosition = position;
        line.Transform.LocalScale = scale;
        var r = line.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Colour = new Colour(0.55f, 0.6f, 0.58f);
    }
}
