using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

namespace Kerbside.Content.World;

/// <summary>
/// A bay in the garage's yard: a painted pad with a floating sign. Coming to a stop on it in a car the player owns
/// opens the bay's garage screen (the paint shop or the tuning screen) through the world's flow; the bay opens it
/// once per stop, and again only after the car has left the pad.
/// </summary>
public sealed class GarageBay : Component
{
    public static readonly Vector3 PadSize = new(3.6f, 0.03f, 5.6f);

    /// <summary>The flow event the bay sends.</summary>
    public string Event = GameFlows.CustomiseVehicleEvent;

    private bool m_armed = true;

    public bool IsArmed => m_armed;

    public static GarageBay Build(Transform parent, string name, Vector3 position, float yaw, string flowEvent, Colour colour)
    {
        var bay = new SceneObject(name);
        bay.Transform.SetParent(parent, keepWorldPose: true);
        bay.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        Box(bay, "Pad", new Vector3(0f, PadSize.Y / 2f, 0f), PadSize, colour.WithAlpha(1f), glow: false);
        Box(bay, "EdgeLeft", new Vector3(-PadSize.X / 2f, 0.02f, 0f), new Vector3(0.15f, 0.04f, PadSize.Z), Colour.White, glow: true);
        Box(bay, "EdgeRight", new Vector3(PadSize.X / 2f, 0.02f, 0f), new Vector3(0.15f, 0.04f, PadSize.Z), Colour.White, glow: true);
        var sign = new SceneObject("Sign");
        sign.Transform.SetParent(bay.Transform, keepWorldPose: false);
        sign.Transform.LocalPosition = new Vector3(0f, 3.2f, PadSize.Z / 2f);
        Box(sign, "Diamond", Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), colour, glow: true);
        sign.Transform.Find("Diamond")!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, MathF.PI / 4f);
        sign.AddComponent<Spin>().rotationsPerSecond = new Vector3(0f, 0.3f, 0f);
        GarageBay component = bay.AddComponent<GarageBay>();
        component.Event = flowEvent;
        return component;
    }

    /// <summary>Whether a world position lies over the pad (its height ignored up to 2 m).</summary>
    public bool Covers(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        return MathF.Abs(local.X) <= PadSize.X / 2f && MathF.Abs(local.Z) <= PadSize.Z / 2f && local.Y > -1f && local.Y < 2f;
    }

    protected override void OnFrame()
    {
        NetVehicle? car = WorldNetController.Instance?.LocalPlayerVehicle;
        RaceCar? body = car?.Vehicle;
        if (car == null || body == null || !Covers(car.Transform.Position))
        {
            m_armed = true;
            return;
        }
        if (!m_armed || !body.IsStationary || PlayerData.GetVehicleRoster()?.GetVehicle(car.VehicleId) == null)
        {
            return;
        }
        // Only from the open world: not over another screen, a race or the loading.
        FEFlowController? flow = FEFlowController.Instance;
        string state = flow?.GetCurrentStateName(string.Empty) ?? string.Empty;
        if (flow == null || (state != GameFlows.InWorld && state != GameFlows.World))
        {
            return;
        }
        if (WorldNetController.Instance!.LocalPlayer is { } player && player.m_gameState != NetPlayer.eGameState.OPEN_WORLD)
        {
            return;
        }
        m_armed = false;
        flow.SendFlowEvent(Event, string.Empty);
    }

    private static void Box(SceneObject owner, string name, Vector3 at, Vector3 size, Colour colour, bool glow)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(owner.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(size);
        renderer.SharedMaterial = new Material(Shader.Find(glow ? BuiltinShaders.Unlit : BuiltinShaders.Lit)!) { Name = name, Colour = colour };
    }
}
