using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// What the world brings for the world load and the player in it: the local player coordinator, the car
/// and player replication managers, the activity managers the load waits for and initialises, the cars' collision
/// table, the car editor and the decal and reflection managers, and the main camera that follows the local car. (The driving controls are the HUD's: the layer
/// "DrivingControlsLayer" of the in-world screen.)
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
        managers.AddComponent<RaceController>();
        AddRaceRoutes(managers);
        managers.AddComponent<CollisionManager>();
        managers.AddComponent<ImpostorManager>();
        managers.AddComponent<KV.CameraManager.TimelineManager>();
        managers.AddComponent<TutorialManager>();
        // Paint and decals: the garage's editor, and what every car needs to show its decals and reflections.
        // A new decal starts about a fifth of a side across (2 to the power of -2.2 of the decal map), not across the whole side.
        managers.AddComponent<CarEditor>().m_defaultDecalScale = 2.2f;
        managers.AddComponent<GarageDebugSection>();
        managers.AddComponent<RenderingDebugSection>();
        Vehicles.CarAppearanceManagers.Add(managers.Transform, packagedDecals: false);

        // The main camera comes with the player's car, so a world looked at without a player keeps its own cameras.
        managers.AddComponent<FollowLocalPlayerCar>();
    }

    /// <summary>The race starts' manager on its own object, with the ladder opponent's billboard below it.</summary>
    private static void AddRaceRoutes(SceneObject managers)
    {
        var routes = new SceneObject("Race Routes");
        routes.Transform.SetParent(managers.Transform, keepWorldPose: false);
        ActivityTemplates.BuildLadderBillboard().Transform.SetParent(routes.Transform, keepWorldPose: false);
        routes.AddComponent<RaceRouteManager>();
    }
}
