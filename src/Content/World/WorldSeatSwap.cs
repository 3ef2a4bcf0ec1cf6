/*
 * Swaps the local player between driving and walking on a key press. OnCreated builds the walking
 * buttons unless a set was supplied, and OnFrame calls Swap, which leaves or enters the car
 * through WorldNetController and then shows the matching controls. The car last left is
 * remembered, and it is the one the player can get back into.
 */
using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// The world's way out of the car and back (E): at walking pace the local player steps out and walks with the
/// same keys (WASD or the arrows, Space to jump); near the car again, E gets back in.
/// </summary>
public sealed class WorldSeatSwap : Component
{
    public const float MaxExitSpeedMPH = 4f;
    public const float EnterDistance = 4f;

    public SceneObject? DrivingControls { get; set; }

    public SceneObject? OnFootControls { get; set; }

    public Key Key { get; set; } = Key.E;

    /// <summary>
    /// Set only when Swap lets the player out, so before the first exit there is no car to return
    /// to.
    /// </summary>
    private NetVehicle? m_lastCar;

    protected override void OnCreated()
    {
        if (OnFootControls != null)
        {
            return;
        }
        var root = new SceneObject("On Foot Controls");
        root.Transform.SetParent(Transform, keepWorldPose: false);
        var keys = root.AddComponent<Vehicles.KeyboardCarButtons>();
        SimpleButton Button(string name, params Key[] bound)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, keepWorldPose: false);
            var button = o.AddComponent<SimpleButton>();
            keys.Bind(button, bound);
            return button;
        }
        var controls = root.AddComponent<ButtonCharacterControls>();
        controls.m_upButton = Button("Up", Key.W, Key.Up);
        controls.m_downButton = Button("Down", Key.S, Key.Down);
        controls.m_leftButton = Button("Left", Key.A, Key.Left);
        controls.m_rightButton = Button("Right", Key.D, Key.Right);
        controls.m_jumpButton = Button("Jump", Key.Space);
        // Stays hidden until Swap puts the player on foot.
        root.SetActive(false);
        OnFootControls = root;
    }

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key))
        {
            Swap();
        }
    }

    /// <summary>Out of the car when slow enough, back in when near it; false when neither could happen.</summary>
    public bool Swap()
    {
        WorldNetController? world = WorldNetController.Instance;
        if (world?.LocalPlayer == null)
        {
            return false;
        }
        if (world.LocalPlayerVehicle is { } car)
        {
            // The absolute value makes reversing count too: -6 mph is refused, exactly 4 is
            // allowed. A car without a body skips both this test and the control reset.
            RaceCar? body = car.Vehicle;
            if (body != null && MathF.Abs(body.GetLongSpeedMPHFloat()) > MaxExitSpeedMPH)
            {
                return false;
            }
            if (body?.GetControls() is { } held)
            {
                // Clears the driver's last inputs and pulls the handbrake before leaving, so the
                // empty car does not drive on with them.
                held.m_gas = 0f;
                held.m_steering = 0f;
                held.m_brake = 0f;
                held.m_handbrake = 1f;
            }
            m_lastCar = car;
            world.ExitVehicle();
            SetControls(onFoot: true);
            return true;
        }
        // Measured in three dimensions to the car's own position, not its doors; exactly 4 still
        // counts as near.
        if (!m_lastCar.IsAlive() || System.Numerics.Vector3.Distance(world.LocalPlayer.Transform.Position, m_lastCar.Transform.Position) > EnterDistance)
        {
            return false;
        }
        // Undoes the handbrake set on the way out, otherwise the car would still be held when the
        // player drives again.
        if (m_lastCar.Vehicle?.GetControls() is { } controls)
        {
            controls.m_handbrake = 0f;
        }
        world.EnterVehicle(m_lastCar);
        SetControls(onFoot: false);
        return true;
    }

    private void SetControls(bool onFoot)
    {
        DrivingControls?.SetActive(!onFoot);
        OnFootControls?.SetActive(onFoot);
    }
}
