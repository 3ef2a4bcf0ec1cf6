using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// The activity templates of the world: time-trial courses and gates and speed traps. Each is a car
/// trigger on the "VehicleTrigger" layer with a gate or sign built from boxes around it.
/// </summary>
public static class ActivityTemplates
{
    public const string TimeTrialRoute = "InGame/Activities/TimeTrialRoute";
    public const string TimeTrialGate = "InGame/Activities/TimeTrialGate";
    public const string SpeedTrap = "InGame/Activities/SpeedTrap";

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
        Arch(course, StartColour);
        course.AddComponent<UIDataDictionary>();
        course.AddComponent<TimeTrialRoute>();
        return course;
    }

    public static SceneObject BuildTimeTrialGate()
    {
        SceneObject gate = Trigger("TimeTrialGate", new Vector3(GateWidth, 5f, 4f));
        Arch(gate, GateColour);
        gate.AddComponent<UIDataDictionary>();
        gate.AddComponent<TimeTrialGate>();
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
        trap.AddComponent<SpeedTrap>();
        return trap;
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

    private static void Arch(SceneObject owner, Colour colour)
    {
        Box(owner, "PostLeft", new Vector3(-GateWidth / 2f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f), colour);
        Box(owner, "PostRight", new Vector3(GateWidth / 2f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f), colour);
        Box(owner, "Banner", new Vector3(0f, 5f, 0f), new Vector3(GateWidth + 0.4f, 0.8f, 0.2f), colour);
    }

    private static void Box(SceneObject owner, string name, Vector3 at, Vector3 size, Colour colour)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(owner.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(size);
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = name, Colour = colour };
    }
}
