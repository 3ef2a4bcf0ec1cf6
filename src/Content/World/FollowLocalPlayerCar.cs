using Kerbside.Content.Vehicles;
using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// Puts the world's main camera behind the local player's car once the world load has created it, and keeps it
/// there (the chase camera does the following) until the game's cameras take over.
/// </summary>
public sealed class FollowLocalPlayerCar : Component
{
    private ChaseCamera? m_chase;

    protected override void OnAfterFrame()
    {
        Transform? car = WorldNetController.Instance?.LocalPlayerVehicle?.Transform;
        if (car is null)
        {
            return;
        }
        if (m_chase is null)
        {
            m_chase = SceneObject.AddComponent<ChaseCamera>();
            Transform.Position = car.Position - car.Forward * m_chase.Distance + System.Numerics.Vector3.UnitY * m_chase.Height;
            Transform.LookAt(car.Position, System.Numerics.Vector3.UnitY);
        }
        if (m_chase.Target != car)
        {
            m_chase.Target = car;
        }
    }
}
