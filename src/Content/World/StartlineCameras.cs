using System.Numerics;
using Kerbside.Engine;
using KV;
using KV.CameraManager;

namespace Kerbside.Content.World;

/// <summary>
/// The start-line cameras the start line cuts between in its last seconds ("startline_0" to "startline_2"): a low
/// shot from beyond the start line back at the grid, one from the kerb beside the player's car, and one high behind
/// it down the road. Each stands at the race start of the race being run (its start gate), looking at the player's car,
/// and creeps towards it for as long as it is shown: the shot's pivot is posed, and a position tween (played from its
/// beginning whenever the camera is cut to, by <see cref="TweenerCamera"/>) moves the camera forward under it.
/// </summary>
public static class StartlineCameras
{
    public const string Prefix = "startline_";

    /// <summary>The shots, first to last: where the camera stands and where it looks, from the car's grid place in the start's frame (x across, y up, z along the road).</summary>
    public static readonly (Vector3 Eye, Vector3 Look)[] Shots =
    [
        (new Vector3(2.6f, 0.9f, 7.5f), new Vector3(0f, 0.8f, 0f)),
        (new Vector3(-5.5f, 1.2f, 1.2f), new Vector3(0f, 0.7f, 0f)),
        (new Vector3(1.4f, 3.6f, -9f), new Vector3(0f, 0.5f, 14f)),
    ];

    /// <summary>How far each shot creeps towards the car while it is shown, in metres, and over how long (a shot lasts a second).</summary>
    public const float PushIn = 0.8f, PushTime = 1f;

    public static string[] Names() => Enumerable.Range(0, Shots.Length).Select(i => Prefix + i).ToArray();

    public static void Add(Transform rig)
    {
        for (int i = 0; i < Shots.Length; i++)
        {
            var pivot = new SceneObject("Shot " + Prefix + i);
            pivot.Transform.SetParent(rig, keepWorldPose: false);
            var o = new SceneObject("Camera " + Prefix + i);
            o.Transform.SetParent(pivot.Transform, keepWorldPose: false);
            VirtualCamera camera = o.AddComponent<VirtualCamera>();
            camera.m_id = Prefix + i;
            camera.m_fov = 50f;
            StartlineShot shot = o.AddComponent<StartlineShot>();
            (shot.Eye, shot.Look) = Shots[i];
            shot.Pivot = pivot.Transform;
            // Along the view: moving the eye straight at what it looks at keeps the aim.
            TweenPosition creep = o.AddComponent<TweenPosition>();
            (creep.from, creep.to, creep.duration, creep.method) = (Vector3.Zero, new Vector3(0f, 0f, PushIn), PushTime, UITweener.Method.EaseOut);
            // Game time: the creep pauses with the game, as the countdown does.
            creep.ignoreTimeScale = false;
            creep.Enabled = false;
            o.AddComponent<TweenerCamera>();
        }
    }
}

/// <summary>
/// Poses a start-line camera at the current race's start gate (or, with none, around the player's car) looking at the
/// car: its pivot when it has one (the camera then keeps its own offset under it), else the camera itself.
/// </summary>
public sealed class StartlineShot : Component, ICameraBehaviour
{
    public Vector3 Eye;
    public Vector3 Look;
    public Transform? Pivot;

    public void CameraActivated(VirtualCamera camera) => UpdateCameraBehaviour(camera, 0f);

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        if (Pose() is var (position, rotation))
        {
            (Pivot ?? camera.Transform).SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>The pose around the player's car on the grid, turned with the race's start gate (or with the car where there is none).</summary>
    public (Vector3 Position, Quaternion Rotation)? Pose()
    {
        Transform? car = WorldNetController.Instance?.LocalPlayerVehicle?.Transform;
        Transform? gate = RaceController.Instance?.RaceMeet is { m_raceGates: [var first, ..] } ? first.Transform : null;
        Vector3 place;
        Quaternion heading;
        if (gate != null)
        {
            heading = gate.Rotation;
            place = car?.Position ?? gate.Position - gate.Forward * RaceRoute.k_startDistance;
        }
        else if (car != null)
        {
            heading = car.Rotation;
            place = car.Position;
        }
        else
        {
            return null;
        }
        Vector3 eye = place + Vector3.Transform(Eye, heading);
        Vector3 direction = place + Vector3.Transform(Look, heading) - eye;
        return direction.LengthSquared() < 1e-6f ? null : (eye, Rotations.LookRotation(direction, Vector3.UnitY));
    }
}
