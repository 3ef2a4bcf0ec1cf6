/*
 * Assembles the car from primitive meshes under one parent object, then hangs a capture camera and
 * an engine sound on it. Add runs once per scene build and creates the paint and glass materials
 * first, because the car's parts and DemoReflection must share the same instances: the cube map
 * set on them there then shows on the body and cabin. Part puts its objects on the car layer,
 * which the capture camera leaves out. The audio attempt is the one piece of state kept between
 * builds.
 */
using Kerbside.Content.Rendering;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Demo;

/// <summary>
/// The rendering and sound part of the engine scene: a sun with shadows, a car body in reflective
/// paint with a baked decal and glass, its reflections captured around it, and an engine note that
/// rises while the throttle key (Up or W) is held.
/// </summary>
public static class DemoRendering
{
    private static bool s_audioTried;

    public static void Add()
    {
        InstallAudio();
        SceneLighting.AmbientSkyColour = new Colour(0.3f, 0.33f, 0.4f);
        SceneLighting.SkyColour = new Colour(0.19f, 0.3f, 0.47f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        sun.Intensity = 1.1f;

        var car = new SceneObject("Demo Car");
        car.Transform.Position = new Vector3(3.6f, 0f, 0.8f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        // Registration comes before the Shader.Find calls for the paint and glass, whose results
        // are used without a null check.
        CarShaders.Register();
        var paint = new Material(Shader.Find(CarShaders.PaintCubeMap)!) { Name = "CarPaint", Colour = new Colour(0.75f, 0.05f, 0.05f) };
        paint.SetFloat("_ReflectStrength", 0.6f);
        paint.SetFloat("_Metallic", 0.4f);
        paint.SetFloat("_Smoothness", 0.85f);
        var glass = new Material(Shader.Find(CarShaders.GlassCubeMap)!) { Name = "CarGlass", Colour = new Colour(0.1f, 0.12f, 0.15f, 0.6f) };
        var tyre = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Tyre", Colour = new Colour(0.08f, 0.08f, 0.08f) };

        Part(car, "Body", MeshShapes.RoundedBox(new Vector3(1.8f, 0.55f, 4.2f), 0.2f), new Vector3(0f, 0.55f, 0f), paint);
        Part(car, "Cabin", MeshShapes.RoundedBox(new Vector3(1.5f, 0.5f, 2f), 0.2f), new Vector3(0f, 1.05f, -0.2f), glass);
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
        {
            var wheel = Part(car, "Wheel", MeshShapes.Cylinder(0.36f, 0.3f), new Vector3(x, 0.36f, z), tyre);
            // A quarter turn about Z brings the mesh's Y axis onto the car's X axis, so the
            // wheel's axle runs from side to side.
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }

        var capture = new SceneObject("Reflection Capture");
        capture.Transform.SetParent(car.Transform, keepWorldPose: false);
        // One unit above the car's origin; the car turns only about Y, so this is (3.6, 1, 0.8) in
        // the world.
        capture.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var camera = capture.AddComponent<Camera>();
        // Disabled as a regular camera; DemoReflection calls RenderToCubeMap on it when a face is
        // due.
        camera.Enabled = false;
        camera.Near = 0.05f;
        camera.Far = 60f;
        camera.ClearColour = SceneLighting.SkyColour;
        // Clears only the car layer's bit, so the car's own body and cabin do not block the view
        // from inside it.
        camera.CullingMask = ~(1 << DemoReflection.CarLayer);
        var reflection = capture.AddComponent<DemoReflection>();
        reflection.Paint = paint;
        reflection.Glass = glass;

        var sound = car.AddComponent<EngineSound>();
        // DemoThrottle spreads its revs of 0 to 1 between these limits: 0.5 gives 850 + 6150 * 0.5
        // = 3925 rpm.
        sound.Configure(maxRpm: 7000f, idleRpm: 850f, cylinders: 4);
        sound.Volume = 0.5f;
        var throttle = car.AddComponent<DemoThrottle>();
        throttle.Engine = sound;
    }

    private static MeshRenderer Part(SceneObject car, string name, Kerbside.Engine.Rendering.Mesh mesh, Vector3 position, Material material)
    {
        var part = new SceneObject(name) { Layer = DemoReflection.CarLayer };
        // The pose is taken as local, so the part follows the position and rotation already given
        // to the car.
        part.Transform.SetParent(car.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>Plays sound on the machine's device when it has one; otherwise the sound stays silent.</summary>
    private static void InstallAudio()
    {
        if (s_audioTried || Application.IsHeadless) return;
        // Set before the attempt, so a device that fails to open is not tried again on the next
        // scene build. A headless run returns earlier and leaves the flag unset.
        s_audioTried = true;
        if (RaylibAudioOutput.TryOpen() is { } output) AudioSystem.Output = output;
    }
}
