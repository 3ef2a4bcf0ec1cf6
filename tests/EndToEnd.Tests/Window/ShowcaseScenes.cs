using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>
/// Scenes the window tests build, marked so the desktop can open them for a look:
/// <c>Kerbside --scenes-from tests/EndToEnd.Tests/bin/Debug/net10.0/Kerbside.EndToEnd.Tests.dll --scene Tests.Showcase.Shapes</c>.
/// </summary>
internal static class ShowcaseScenes
{
    public const string Shapes = "Tests.Showcase.Shapes";
    public const string Profile = "Tests.Showcase.Profile";

    /// <summary>The shapes with a transaction controller and a player profile (no one logged in): what the debug panel's "Profile" section shows.</summary>
    [SceneBuilder(Profile)]
    internal static void BuildProfile(Scene scene)
    {
        BuildShapes(scene);
        new SceneObject("Backend").AddComponent<KV.ServerTransactionController>();
        new SceneObject("PlayerData").AddComponent<PlayerData>();
    }

    /// <summary>A red box, a green sphere and a blue cylinder on a grey ground under the sun, against a dark sky.</summary>
    [SceneBuilder(Shapes)]
    internal static void BuildShapes(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColour = new Colour(0.05f, 0.05f, 0.1f);
        cameraObject.Transform.Position = new Vector3(0f, 2f, -7f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 0f), Vector3.UnitY);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.7f), Vector3.UnitY);
        Solid("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(30f, 1f, 30f), new Colour(0.5f, 0.5f, 0.5f));
        Solid("Box", PrimitiveShape.Box, new Vector3(0f, 0.8f, 0f), new Vector3(1.6f, 1.6f, 1.6f), new Colour(0.9f, 0.15f, 0.1f));
        Solid("Sphere", PrimitiveShape.Sphere, new Vector3(-2.6f, 0.8f, 0.5f), new Vector3(1.4f, 1.4f, 1.4f), new Colour(0.15f, 0.8f, 0.2f));
        Solid("Cylinder", PrimitiveShape.Cylinder, new Vector3(2.6f, 0.8f, 0.5f), new Vector3(1.2f, 0.8f, 1.2f), new Colour(0.15f, 0.3f, 0.9f));
    }

    private static void Solid(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Colour colour)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Colour = colour;
    }
}
