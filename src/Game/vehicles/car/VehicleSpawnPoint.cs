using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

/// <summary>A place where cars are created: its object's position, rotation and name ("default" being the usual one).</summary>
public class VehicleSpawnPoint : Component
{
    /// <summary>Moves the marker down (or up, from 2 m above it) onto whatever lies below.</summary>
    public void Settle()
    {
        Vector3 origin = Transform.Position + new Vector3(0f, 2f, 0f);
        if (PhysicsSystem.Raycast(origin, -Vector3.UnitY, out PhysicsHit hit))
        {
            Transform.Position = hit.Point;
        }
    }
}
