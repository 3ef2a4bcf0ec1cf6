using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// The activity templates of the world: time-trial courses and gates, speed traps, race routes with their gates and parking spaces. Each is a car
/// trigger on the "VehicleTrigger" layer with a gate or sign built from boxes around it.
/// </summary>
public static class ActivityTemplates
{
    public const string TimeTrialRoute = "InGame/Activities/TimeTrialRoute";
    public const string TimeTrialGate = "InGame/Activities/TimeTrialGate";
    public const string SpeedTrap = "InGame/Activities/SpeedTrap";
    public const string RaceRoute = "InGame/Activities/RaceRoute";
    public const string RaceGate = "InGame/Activities/RaceGate";
    public const string ParkingSpace = "InGame/Activities/ParkingSpace";

    /// <summary>A parking box: a car's width and length with room to spare.</summary>
    public static readonly Vector3 SpaceSize = new(3f, 2f, 5.5f);

    /// <summary>A gate spans a two-lane road: 12 m wide, 5 m high posts, a 4 m deep trigger.</summary>
    public const float GateWidth = 12f;

    public static readonly Colour StartColour = new(0.16f, 0.78f, 0.35f);
    public static readonly Colour GateColour = new(1f, 0.62f, 0.1f);
    public static readonly Colour FinishColour = new(0.92f, 0.18f, 0.2f);
    public static readonly Colour TrapColour = new(0.14f, 0.5f, 0.95f);

    public static IDisposable Register()
    {
        var registrations = new List<Registration>
        {
            Templates.Register(TimeTrialRoute, BuildTimeTrialRoute),
            Templates.Register(TimeTrialGate, BuildTimeTrialGate),
            Templates.Register(SpeedTrap, BuildSpeedTrap),
            Templates.Register(RaceRoute, BuildRaceRoute),
            Templates.Register(RaceGate, BuildRaceGate),
            Templates.Register(ParkingSpace, BuildParkingSpace),
        };
        return new Group(registrations);
    }

    private sealed class Group(List<Registration> registrations) : IDisposable
    {
        public void Dispose()
        {
            for (int i = registrations.Count - 1; i >= 0; i--)
            {
                registrations[i].Dispose();
            }
        }
    }

    public static SceneObject BuildTimeTrialRoute()
    {
        SceneObject course = Trigger("TimeTrialRoute", new Vector3(GateWidth, 5f, 4f));
        LitArch(course, StartColour);
        FloatingSign(course, StartColour, Colour.White);
        course.AddComponent<UIDataDictionary>();
        course.AddComponent<global::TimeTrialRoute>();
        Sign(course, "START");
        return course;
    }

    public static SceneObject BuildTimeTrialGate()
    {
        SceneObject gate = Trigger("TimeTrialGate", new Vector3(GateWidth, 5f, 4f));
        LitArch(gate, GateColour);
        gate.AddComponent<UIDataDictionary>();
        gate.AddComponent<global::TimeTrialGate>();
        Sign(gate, null);
        return gate;
    }

    public static SceneObject BuildSpeedTrap()
    {
        SceneObject trap = Trigger("SpeedTrap", new Vector3(GateWidth, 5f, 3f));
        // A camera post at the roadside with a sign board above the lanes.
        Box(trap, "Post", new Vector3(GateWidth / 2f + 0.6f, 2.5f, 0f), new Vector3(0.3f, 5f, 0.3f), new Colour(0.3f, 0.32f, 0.35f));
        Box(trap, "Board", new Vector3(GateWidth / 2f - 1.2f, 5.2f, 0f), new Vector3(3f, 1.2f, 0.15f), TrapColour);
        Box(trap, "Lens", new Vector3(GateWidth / 2f + 0.6f, 4.6f, -0.3f), new Vector3(0.4f, 0.3f, 0.4f), new Colour(0.08f, 0.08f, 0.1f));
        trap.AddComponent<UIDataDictionary>();
        trap.AddComponent<global::SpeedTrap>();
        return trap;
    }

    public static SceneObject BuildRaceRoute()
    {
        var route = new SceneObject("RaceRoute");
        FloatingSign(route, FinishColour, Colour.White);
        route.AddComponent<UIDataDictionary>();
        route.AddComponent<global::RaceRoute>();
        return route;
    }

    public static SceneObject BuildRaceGate()
    {
        SceneObject gate = Trigger("RaceGate", new Vector3(GateWidth, 5f, 4f));
        Arch(gate, FinishColour);
        gate.AddComponent<UIDataDictionary>();
        gate.AddComponent<global::RaceGate>();
        return gate;
    }

    public static SceneObject BuildParkingSpace()
    {
        var space = new SceneObject("ParkingSpace") { Layer = Physics.PhysicsLayers.VehicleTrigger };
        var volume = space.AddComponent<BoxCollider>();
        volume.Size = SpaceSize;
        volume.Centre = new Vector3(0f, SpaceSize.Y / 2f, 0f);
        volume.IsTrigger = true;
        // Painted lines on the road: both sides and the far end of the box.
        var paint = new Colour(0.95f, 0.95f, 0.92f);
        Box(space, "LineLeft", new Vector3(-SpaceSize.X / 2f, 0.02f, 0f), new Vector3(0.12f, 0.02f, SpaceSize.Z), paint);
        Box(space, "LineRight", new Vector3(SpaceSize.X / 2f, 0.02f, 0f), new Vector3(0.12f, 0.02f, SpaceSize.Z), paint);
        Box(space, "LineEnd", new Vector3(0f, 0.02f, SpaceSize.Z / 2f), new Vector3(SpaceSize.X, 0.02f, 0.12f), paint);
        space.AddComponent<UIDataDictionary>();
        space.AddComponent<global::ParkingSpace>();
        return space;
    }

    /// <summary>
    /// The sign over the ladder opponent's parked car: a post at the roadside carrying a chequered board (the
    /// opponent's name and picture are the billboard's data variables, for the world UI to show).
    /// </summary>
    public static SceneObject BuildLadderBillboard()
    {
        var sign = new SceneObject("LadderRaceWorldUI");
        Box(sign, "Post", new Vector3(-2.2f, 2.2f, 0f), new Vector3(0.2f, 4.4f, 0.2f), new Colour(0.3f, 0.32f, 0.35f));
        Box(sign, "Board", new Vector3(-1.2f, 4.6f, 0f), new Vector3(2.4f, 1.0f, 0.12f), FinishColour);
        var dark = new Colour(0.08f, 0.08f, 0.1f);
        var light = new Colour(0.95f, 0.95f, 0.92f);
        for (int column = 0; column < 6; column++)
        {
            for (int row = 0; row < 2; row++)
            {
                Box(sign, "Chequer", new Vector3(-2.2f + 0.2f + column * 0.32f, 4.45f + row * 0.3f, -0.07f), new Vector3(0.3f, 0.28f, 0.02f), (column + row) % 2 == 0 ? dark : light);
            }
        }
        sign.AddComponent<UIDataDictionary>();
        sign.AddComponent<global::LadderRaceWorldUI>();
        return sign;
    }

    private static SceneObject Trigger(string name, Vector3 size)
    {
        var owner = new SceneObject(name) { Layer = Physics.PhysicsLayers.VehicleTrigger };
        var volume = owner.AddComponent<BoxCollider>();
        volume.Size = size;
        volume.Centre = new Vector3(0f, size.Y / 2f, 0f);
        volume.IsTrigger = true;
        owner.AddComponent<VehicleTriggerBox>();
        return owner;
    }

    private const float k_bannerHeight = 5.3f;
    private const float k_bannerDepth = 0.3f;

    /// <summary>
    /// A start/finish gate: dark posts with strips of light down their inner faces and lamps on top, and a dark banner
    /// between them edged in light, which carries the gate's lettering (<see cref="GateSign"/>).
    /// </summary>
    private static void LitArch(SceneObject owner, Colour light)
    {
        var post = new Colour(0.16f, 0.17f, 0.2f);
        float half = GateWidth / 2f;
        foreach (float side in new[] { -1f, 1f })
        {
            Box(owner, "Post", new Vector3(side * half, 3f, 0f), new Vector3(0.5f, 6f, 0.5f), post);
            Box(owner, "Post Light", new Vector3(side * (half - 0.27f), 2.5f, 0f), new Vector3(0.06f, 4.4f, 0.3f), light, glow: true);
            Box(owner, "Post Lamp", new Vector3(side * half, 6.15f, 0f), new Vector3(0.6f, 0.3f, 0.6f), light, glow: true);
            Box(owner, "Foot", new Vector3(side * half, 0.1f, 0f), new Vector3(0.9f, 0.2f, 0.9f), post);
        }
        Box(owner, "Banner", new Vector3(0f, k_bannerHeight, 0f), new Vector3(GateWidth - 0.5f, 1.4f, k_bannerDepth), new Colour(0.1f, 0.11f, 0.13f));
        Box(owner, "Banner Top Light", new Vector3(0f, k_bannerHeight + 0.76f, 0f), new Vector3(GateWidth - 0.5f, 0.12f, k_bannerDepth + 0.04f), light, glow: true);
        Box(owner, "Banner Bottom Light", new Vector3(0f, k_bannerHeight - 0.76f, 0f), new Vector3(GateWidth - 0.5f, 0.12f, k_bannerDepth + 0.04f), light, glow: true);
    }

    private static void Sign(SceneObject gate, string? caption)
    {
        GateSign sign = gate.AddComponent<GateSign>();
        sign.BannerCentre = new Vector3(0f, k_bannerHeight, 0f);
        sign.BannerDepth = k_bannerDepth;
        sign.FixedCaption = caption;
    }

    /// <summary>Two posts and a banner in one colour, merged into one mesh when the gate starts (one draw for the three).</summary>
    private static void Arch(SceneObject owner, Colour colour)
    {
        var arch = new SceneObject("Arch");
        arch.Transform.SetParent(owner.Transform, keepWorldPose: false);
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Arch", Colour = colour };
        Part(arch, "PostLeft", new Vector3(-GateWidth / 2f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f), material);
        Part(arch, "PostRight", new Vector3(GateWidth / 2f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f), material);
        Part(arch, "Banner", new Vector3(0f, 5f, 0f), new Vector3(GateWidth + 0.4f, 0.8f, 0.2f), material);
        arch.AddComponent<global::KV.CombineChildren>();
    }

    private static void Part(SceneObject owner, string name, Vector3 at, Vector3 size, Material material)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(owner.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        part.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size);
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// The floating sign over an activity's start: a diamond icon in the activity's colour that rises, grows and turns
    /// to the camera with distance, and a near board with the activity's mark that shows within 50 m.
    /// </summary>
    private static void FloatingSign(SceneObject owner, Colour colour, Colour mark)
    {
        var sign = new SceneObject("Sign");
        sign.Transform.SetParent(owner.Transform, keepWorldPose: false);
        var iconMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "SignIcon", Colour = colour };
        var markMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "SignMark", Colour = mark };
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(sign.Transform, keepWorldPose: false);
        var diamond = new SceneObject("Diamond");
        diamond.Transform.SetParent(icon.Transform, keepWorldPose: false);
        diamond.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        diamond.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(1.4f, 1.4f, 0.2f));
        diamond.AddComponent<MeshRenderer>().SharedMaterial = iconMaterial;
        var centre = new SceneObject("Mark");
        centre.Transform.SetParent(icon.Transform, keepWorldPose: false);
        centre.Transform.LocalPosition = new Vector3(0f, 0f, -0.12f);
        centre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        centre.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.6f, 0.6f, 0.05f));
        centre.AddComponent<MeshRenderer>().SharedMaterial = markMaterial;
        var board = new SceneObject("Billboard");
        board.Transform.SetParent(sign.Transform, keepWorldPose: false);
        board.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        var plate = new SceneObject("Plate");
        plate.Transform.SetParent(board.Transform, keepWorldPose: false);
        plate.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(2.6f, 0.9f, 0.12f));
        plate.AddComponent<MeshRenderer>().SharedMaterial = iconMaterial;
        var stripe = new SceneObject("Stripe");
        stripe.Transform.SetParent(board.Transform, keepWorldPose: false);
        stripe.Transform.LocalPosition = new Vector3(0f, 0f, -0.08f);
        stripe.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(2.2f, 0.25f, 0.04f));
        stripe.AddComponent<MeshRenderer>().SharedMaterial = markMaterial;
        sign.AddComponent<global::WorldUIBillboard>();
    }

    /// <summary>A box part of a built object: lit in its colour, or glowing (unlit, no shadow).</summary>
    internal static void Box(SceneObject owner, string name, Vector3 at, Vector3 size, Colour colour, bool glow = false)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(owner.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(size);
        renderer.SharedMaterial = new Material(Shader.Find(glow ? BuiltinShaders.Unlit : BuiltinShaders.Lit)!) { Name = name, Colour = colour };
        if (glow)
        {
            renderer.ShadowCasting = ShadowCasting.Off;
        }
    }
}
