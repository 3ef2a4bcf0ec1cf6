using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The drive scene's way in and out of the car (E): at walking pace the player steps out by the driver's
/// door and the on-foot controls take over; close to the car, E gets back in. The coordinator makes the
/// camera moves that go with it.
/// </summary>
public sealed class SeatSwap : Component
{
    /// <summary>Fastest the car may go for the player to get out, mph.</summary>
    public const float MaxExitSpeedMPH = 4f;

    /// <summary>How near the car the player must stand to get in, m.</summary>
    public const float EnterDistance = 4f;

    public RaceCar? Car { get; set; }

    public NetVehicle? Vehicle { get; set; }

    public SceneObject? Character { get; set; }

    public SceneObject? DrivingControls { get; set; }

    public SceneObject? OnFootControls { get; set; }

    public Key Key { get; set; } = Key.E;

    public bool OnFoot => Character.IsAlive() && Character.ActiveSelf;

    /// <summary>Gets out when in the car and slow enough, in when on foot and near; false when neither could happen.</summary>
    public bool Swap()
    {
        var world = WorldNetController.Instance;
        if (world == null || !Car.IsAlive() || Vehicle == null || !Character.IsAlive())
        {
            return false;
        }
        if (!OnFoot)
        {
            if (MathF.Abs(Car.GetLongSpeedMPHFloat()) > MaxExitSpeedMPH)
            {
                return false;
            }
            var car = Car.Transform;
            var flatForward = Vector3.Normalize(new Vector3(car.Forward.X, 0f, car.Forward.Z));
            var left = new Vector3(-flatForward.Z, 0f, flatForward.X);
            Character.Transform.SetPositionAndRotation(car.Position + left * 1.6f + Vector3.UnitY * 0.05f, Kerbside.Engine.Rotations.LookRotation(flatForward, Vector3.UnitY));
            SetControls(onFoot: true);
            Character.SetActive(true);
            world.ExitVehicle();
            return true;
        }
        if (Vector3.Distance(Character.Transform.Position, Car.Transform.Position) > EnterDistance)
        {
            return false;
        }
        Character.SetActive(false);
        SetControls(onFoot: false);
        world.EnterVehicle(Vehicle);
        return true;
    }

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key) && !KeyboardCarButtons.IsTyping)
        {
            Swap();
        }
    }

    private void SetControls(bool onFoot)
    {
        DrivingControls?.SetActive(!onFoot);
        OnFootControls?.SetActive(onFoot);
        if (Car.IsAlive() && Car.GetControls() is { } controls)
        {
            controls.m_gas = 0f;
            controls.m_steering = 0f;
            controls.m_brake = 0f;
            controls.m_handbrake = onFoot ? 1f : 0f;
        }
    }
}
