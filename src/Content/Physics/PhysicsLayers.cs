using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Content.Physics;

/// <summary>
/// The game's physics layers and which of them collide. Layer 0 ("Default") and 2 ("Ignore Raycast") are the
/// engine's own; the car and world layers follow from 8 on. Game code names layers by their names
/// (<see cref="Layers.NameToLayer"/>), which exist once <see cref="Register"/> has run.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = Layers.Default;
    public const int IgnoreRaycast = Layers.IgnoreRaycast;
    public const int VehicleToWorld = 8;
    public const int VehicleToDrivableSurface = 9;
    public const int NetworkVehicle = 10;
    public const int Vehicle = 11;
    public const int DrivableCollision = 12;
    public const int WorldCollision = 13;
    public const int Environments = 14;
    public const int VehicleTrigger = 15;

    /// <summary>Makes the game's table the project's physics settings; disposing the result undoes it.</summary>
    public static Registration Register() => PhysicsSettings.Register(CreateTable());

    /// <summary>
    /// The game's table: the local car's world group meets obstacles, other cars' simple colliders and the car
    /// triggers; its ground groups meet only drivable ground; other cars' colliders meet only the local car.
    /// </summary>
    public static PhysicsLayerTable CreateTable()
    {
        var table = new PhysicsLayerTable()
            .Name(VehicleToWorld, "VehicleToWorld")
            .Name(VehicleToDrivableSurface, "VehicleToDrivableSurface")
            .Name(NetworkVehicle, "NetworkVehicle")
            .Name(Vehicle, "Vehicle")
            .Name(DrivableCollision, "DrivableCollision")
            .Name(WorldCollision, "WorldCollision")
            .Name(Environments, "Environments")
            .Name(VehicleTrigger, "VehicleTrigger");
        var matrix = table.Matrix;
        matrix.SetAll(true);
        int[] carLayers = [VehicleToWorld, VehicleToDrivableSurface, NetworkVehicle, Vehicle];
        foreach (int car in carLayers)
        {
            for (int other = 0; other < Layers.Count; other++)
            {
                matrix.SetCollides(car, other, false);
            }
        }
        matrix.SetCollides(VehicleToWorld, WorldCollision, true);
        matrix.SetCollides(VehicleToWorld, Environments, true);
        matrix.SetCollides(VehicleToWorld, VehicleTrigger, true);
        matrix.SetCollides(VehicleToWorld, NetworkVehicle, true);
        matrix.SetCollides(VehicleToWorld, Default, true);
        matrix.SetCollides(VehicleToDrivableSurface, DrivableCollision, true);
        matrix.SetCollides(Vehicle, Default, true);
        matrix.SetCollides(Vehicle, DrivableCollision, true);
        matrix.SetCollides(Vehicle, WorldCollision, true);
        matrix.SetCollides(Vehicle, Vehicle, true);
        for (int other = 0; other < Layers.Count; other++)
        {
            matrix.SetCollides(VehicleTrigger, other, false);
        }
        matrix.SetCollides(VehicleTrigger, VehicleToWorld, true);
        matrix.SetCollides(VehicleTrigger, Default, true);
        return table;
    }
}
