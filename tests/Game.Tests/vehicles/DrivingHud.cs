/*
 * Builds a local player, a world coordinator and a button control scheme around a VehicleScene,
 * which must already exist. Tests then drive the scheme through the static helpers, which send
 * pointer events to a button. Hold and Release run no frames, so the caller must step the scene
 * for them to show, whereas Tap steps it itself.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Game.Tests.Vehicles;

/// <summary>The button scheme bound to the scene's car through the local player coordinator, with buttons a test holds and lets go.</summary>
internal sealed class DrivingHud
{
    public readonly WorldNetController World;
    public readonly NetPlayer Player;
    public readonly ButtonCarControls Controls;
    public readonly SimpleButton Left, Right, Brake, Handbrake, Gas, GearUp;

    /// <summary>
    /// Pass false for bindCar to start with no vehicle; the test can then call
    /// World.SetLocalPlayerVehicle itself.
    /// </summary>
    public DrivingHud(VehicleScene scene, bool bindCar = true)
    {
        World = new SceneObject("World").AddComponent<WorldNetController>();
        Player = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
        World.LocalPlayer = Player;
        Left = Button("Left");
        Right = Button("Right");
        Brake = Button("Brake");
        Handbrake = Button("Handbrake");
        Gas = Button("Gas");
        GearUp = Button("GearUp");
        var hud = new SceneObject("DrivingHud");
        // Inactive while the button fields are filled in, so the scheme wakes with its buttons
        // assigned and the local player already known to World.
        hud.SetActive(false);
        Controls = hud.AddComponent<ButtonCarControls>();
        (Controls.m_leftButton, Controls.m_rightButton, Controls.m_brakeButton) = (Left, Right, Brake);
        (Controls.m_handbrakeButton, Controls.m_gasButton, Controls.m_gearUpButton) = (Handbrake, Gas, GearUp);
        hud.SetActive(true);
        if (bindCar)
        {
            World.SetLocalPlayerVehicle(scene.CarObject.AddComponent<NetVehicle>());
        }
    }

    private static SimpleButton Button(string name) => new SceneObject(name).AddComponent<SimpleButton>();

    public static void Hold(SimpleButton button) => button.OnPointerDown(new PointerData(null) { Button = PointerButton.Left });

    public static void Release(SimpleButton button) => button.OnPointerUp(new PointerData(null) { Button = PointerButton.Left });

    /// <summary>A press of one frame.</summary>
    public static void Tap(VehicleScene scene, SimpleButton button)
    {
        Hold(button);
        scene.Frames(1);
        // The second frame lets the scheme see the button up, so a following Tap counts as a new
        // press. A Tap therefore costs two frames of simulated time, which matters to tests that
        // measure delays.
        Release(button);
        scene.Frames(1);
    }
}
