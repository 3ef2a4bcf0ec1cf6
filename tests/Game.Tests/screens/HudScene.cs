using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Tests.Game;

namespace Kerbside.Game.Tests.Screens;

using Engine = global::Engine;

/// <summary>
/// A logged-in profile (player 5) with the local player coordinator, the car replication manager and a local player
/// standing at the origin; cars are added at positions with an owner.
/// </summary>
internal sealed class HudScene : IDisposable
{
    public const int Me = 5;

    public readonly ProfileScene Profile = new();
    public readonly WorldNetController World;
    public readonly NetVehicleManager Vehicles;
    public readonly NetPlayer Player;

    public HudScene()
    {
        Profile.SetPlayerId(Me);
        var managers = new SceneObject("World");
        World = managers.AddComponent<WorldNetController>();
        Vehicles = managers.AddComponent<NetVehicleManager>();
        Player = new SceneObject("Local Player").AddComponent<NetPlayer>();
        Player.IsLocal = true;
        Player.PlayerId = Me;
        World.LocalPlayer = Player;
        // No socket in these scenes: the replication manager says so once, on its first frame.
        using (Kerbside.TestSupport.ExpectLog.Error("NetObjectManager: no socket manager for route vehicles"))
        {
            Host.Step();
        }
    }

    public HeadlessHost Host => Profile.Backend.Host;

    /// <summary>A car at rest (no gravity, no wheels) owned by a player, at a position.</summary>
    public NetVehicle Car(int owner, Vector3 position, int vehicleId = 1)
    {
        var o = new SceneObject("Car " + vehicleId);
        o.Transform.Position = position;
        o.AddComponent<CarControls>();
        o.AddComponent<Engine>();
        o.AddComponent<Rigidbody>().UseGravity = false;
        o.AddComponent<RaceCar>();
        NetVehicle vehicle = o.AddComponent<NetVehicle>();
        vehicle.OwnerId = owner;
        vehicle.VehicleId = vehicleId;
        Vehicles.m_vehicles.Add(vehicle);
        return vehicle;
    }

    public static UIDataDictionary Dictionary(SceneObject on) => on.GetComponent<UIDataDictionary>() ?? on.AddComponent<UIDataDictionary>();

    public void Dispose() => Profile.Dispose();
}
