using KV;

namespace DovikTasks;

/// <summary>
/// Complete once the player parks at the task's location. While it is open its delivery space is
/// listed for the world to show; on delivery the player gets out, and a lent car (not one of the player's roster) is
/// handed over.
/// </summary>
public class DeliverCarTask : LocationTask
{
    private bool m_deliverySpaceRegistered;

    public DeliverCarTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        if (m_stats != null)
        {
            m_stats.m_parkedAtLocationEvent += OnLocationEntered;
        }
    }

    public override void Serialise(DictReader reader)
    {
        base.Serialise(reader);
        UpdateDeliverySpace(!IsComplete());
    }

    public void UpdateDeliverySpace(bool showSpace)
    {
        if (showSpace == m_deliverySpaceRegistered)
        {
            return;
        }
        if (showSpace)
        {
            m_stats?.AddDeliverySpace(LocationId);
        }
        else
        {
            m_stats?.RemoveDeliverySpace(LocationId);
        }
        m_deliverySpaceRegistered = showSpace;
    }

    protected override void OnReached()
    {
        WorldNetController? world = WorldNetController.Instance;
        NetVehicle? car = world?.LocalPlayerVehicle;
        if (world != null && car != null)
        {
            world.ExitVehicle();
            // A car of the player's roster stays theirs: the server keeps it theirs after a delivery, and handed over
            // here it would stand beside them with no way back in. A car lent for the job (the rental) is handed over.
            if (PlayerData.GetVehicleRoster()?.GetVehicle(car.VehicleId) == null || car.VehicleId == NetVehicle.RENTAL_VEHICLE)
            {
                NetVehicleManager.Instance?.DisconnectLocalNetObject(car);
                car.SetOwnerless();
            }
        }
        UpdateDeliverySpace(false);
    }

    public override void GetItemData(out string description, out string progression, out float percentage) =>
        GetOneStepItemData("TEXT_TaskDescription_deliver_car_" + LocationId, out description, out progression, out percentage);

    public override void Destroy()
    {
        if (m_stats != null)
        {
            m_stats.m_parkedAtLocationEvent -= OnLocationEntered;
        }
        UpdateDeliverySpace(false);
    }
}
