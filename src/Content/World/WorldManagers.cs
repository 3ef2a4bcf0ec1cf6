using Kerbside.Content.Vehicles;
using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// What the world brings for the world load and the player in it: the local player coordinator, the car
/// and player replication managers, the activity managers the load waits for and initialises, the cars' collision
/// table, the keyboard driving controls of the local car and the main camera that follows it.
/// </summary>
public static class WorldManagers
{
    public static void Add(SceneObject managers)
    {
        managers.AddComponent<WorldNetController>();
        managers.AddComponent<NetVehicleManager>();
        managers.AddComponent<NetPlayerManager>();
        managers.AddComponent<MeetLocationManager>();
        managers.AddComponent<VehicleTradeMeetManager>();
        managers.AddComponent<TimeTrialManager>();
        managers.AddComponent<RaceRouteManager>();
        managers.AddComponent<CollisionManager>();

        var controls = new SceneObject("Driving Controls");
        SimpleButton Button(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(controls.Transform, keepWorldPose: false);
            return o.AddComponent<SimpleButton>();
        }
        var keys = controls.AddComponent<KeyboardCarButtons>();
        var buttons = controls.AddComponent<ButtonCarControls>();
        buttons.m_gasButton = Button("Gas");
        buttons.m_brakeButton = Button("Brake");
        buttons.m_leftButton = Button("Left");
        buttons.m_rightButton = Button("Right");
        buttons.m_handbrakeButton = Button("Handbrake");
        buttons.m_gearUpButton = Button("Gear Up");
        keys.Bind(buttons.m_gasButton, Key.Up, Key.W);
        keys.Bind(buttons.m_brakeButton, Key.Down, Key.S);
        keys.Bind(buttons.m_leftButton, Key.Left, Key.A);
        keys.Bind(buttons.m_rightButton, Key.Right, Key.D);
        keys.Bind(buttons.m_handbrakeButton, Key.Space);
        keys.Bind(buttons.m_gearUpButton, Key.LeftShift, Key.RightShift);

        // The main camera comes with the player's car, so a world looked at without a player keeps its own cameras.
        managers.AddComponent<FollowLocalPlayerCar>();
    }
}
