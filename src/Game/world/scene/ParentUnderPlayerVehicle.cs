/*
 * A routine started in OnStart waits for a local player, then subscribes VehicleChanged to the
 * controller's car event, and OnDestroyed undoes that subscription.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;

/// <summary>Keeps its object attached to the local player's current car; without a car it goes back under the parent it started with.</summary>
public class ParentUnderPlayerVehicle : Component
{
    public Transform? m_parent;

    private WorldNetController? m_coordinator;

    protected override void OnStart()
    {
        // Read before the first reparenting, which would otherwise replace the parent to return
        // to.
        m_parent = Transform.Parent;
        StartRoutine(WaitForLocalPlayer());
    }

    private IEnumerator WaitForLocalPlayer()
    {
        while (WorldNetController.Instance?.LocalPlayer == null)
        {
            yield return null;
        }
        m_coordinator = WorldNetController.Instance;
        m_coordinator.m_localVehicleChangedEvents += VehicleChanged;
        // Handles a car the player already has, without waiting for the next change event.
        VehicleChanged(m_coordinator.LocalPlayerVehicle);
    }

    protected override void OnDestroyed()
    {
        // Still null if this object goes before the wait ends.
        if (m_coordinator.IsAlive())
        {
            m_coordinator!.m_localVehicleChangedEvents -= VehicleChanged;
        }
    }

    public void VehicleChanged(NetVehicle? car)
    {
        if (car != null)
        {
            Transform.SetParent(car.Transform, keepWorldPose: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            // Keeps the world pose, so the object stays where the car left it.
            Transform.SetParent(m_parent, keepWorldPose: true);
        }
    }
}
