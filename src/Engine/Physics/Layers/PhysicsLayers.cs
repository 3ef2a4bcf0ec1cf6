namespace Kerbside.Engine.Physics;

/// <summary>
/// The layer numbers Kerbside's scenes use and the collision matrix between them. Layer 0 is the default layer;
/// the car and world layers follow from 8 on.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int IgnoreQueries = 2;
    public const int VehicleToWorld = 8;
    public const int VehicleToDrivableSurface = 9;
    public const int NetworkVehicle = 10;
    public const int Vehicle = 11;
    public const int DrivableCollision = 12;
    public const int WorldCollision = 13;
    public const int Environments = 14;
    public const int VehicleTrigger = 15;

    /// <summary>Number and name of every layer the scenes name.</summary>
    public static IReadOnlyList<(int Number, string Name)> Named { get; } =
    [
        (Default, "Default"),
        (IgnoreQueries, "Ignore Raycast"),
        (VehicleToWorld, "VehicleToWorld"),
        (VehicleToDrivableSurface, "VehicleToDrivableSurface"),
        (NetworkVehicle, "NetworkVehicle"),
        (Vehicle, "Vehicle"),
        (DrivableCollision, "DrivableCollision"),
        (WorldCollision, "WorldCollision"),
        (Environments, "Environments"),
        (VehicleTrigger, "VehicleTrigger"),
    ];

    public static int NumberOf(string name)
    {
        foreach (var (number, n) in Named)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return number;
            }
        }
        return -1;
    }

    public static uint Mask(params int[] layers)
    {
        uint mask = 0;
        foreach (int l in layers)
        {
            mask |= 1u << l;
        }
        return mask;
    }

    /// <summary>
    /// The game's matrix: the local car's world group meets obstacles, other cars' simple colliders and the
    /// car triggers; its ground groups meet only drivable ground; other cars' colliders meet only the local car.
    /// </summary>
    public static void ApplyGameMatrix(CollisionMatrix matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        matrix.SetAll(true);
        int[] carLayers = [VehicleToWorld, VehicleToDrivableSurface, NetworkVehicle, Vehicle];
        foreach (int car in carLayers)
        {
            for (int other = 0; other < 32; other++)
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
        for (int other = 0; other < 32; other++)
        {
            matrix.SetCollides(VehicleTrigger, other, false);
        }
        matrix.SetCollides(VehicleTrigger, VehicleToWorld, true);
        matrix.SetCollides(VehicleTrigger, Default, true);
    }
}
