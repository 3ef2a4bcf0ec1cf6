using KV;

namespace DovikTasks;

/// <summary>
/// Complete once the player parks at the task's location. While it is open its delivery space is
/// listed for the world to show; on delivery the car is handed over and leaves the player.
/// </summary>
public class DeliverCarTask : Task
{
    private readonly string m_locationId;
    private bool m_isComplete;
    private bool m_isDirty;
    private bool m_deliverySpaceRegistered;
    private readonly PlayerStats? m_stats;

    public DeliverCarTask(TaskList list, TaskDefinition definition) : base(list, definition)
    {
        m_locationId = (definition as GotoTaskDefinition)?.m_locationId ?? "";
        m_stats = PlayerData.GetStats();
        if (m_stats != null)
        {
            m_stats.m_parkedAtLocationEvent += OnLocationEntered;
        }
    }

    public string LocationId => m_locationId;

    public override void Serialise(DictReader reader)
    {
        base.Serialise(reader);
        int progress = m_isComplete ? 1 : 0;
        reader.Serialise("progress", ref progress);
        m_isComplete = progress == 1;
        UpdateDeliverySpace(!m_isComplete);
    }

    public override bool IsComplete() => m_isComplete;

    public void UpdateDeliverySpace(bool showSpace)
    {
        if (showSpace == m_deliverySpaceRegistered)
        {
            return;
        }
        if (showSpace)
        {
            m_stats?.AddDeliverySpace(m_locationId);
        }
        else
        {
            m_stats?.RemoveDeliverySpace(m_locationId);
        }
        m_deliverySpaceRegistered = showSpace;
    }

    public void OnLocationEntered(string location)
    {
        if (m_isComplete || location != m_locationId)
        {
            return;
        }
        m_isComplete = true;
        m_isDirty = true;
        List.TaskUpdated(this);
        WorldNetController? world = WorldNetController.Instance;
        NetVehicle? car = world?.LocalPlayerVehicle;
        if (world != null && car != null)
        {
            world.ExitVehicle();
            NetVehicleManager.Instance?.DisconnectLocalNetObject(car);
            car.SetOwnerless();
        }
        UpdateDeliverySpace(false);
    }

    public override void GetItemData(out string description, out string progression, out float percentage) =>
        GetOneStepItemData("TEXT_TaskDescription_deliver_car_" + m_locationId, out description, out progression, out percentage);

    public override bool AddAndClearUpdates(ref Dictionary<string, object?> updates)
    {
        if (!m_isDirty)
        {
            return false;
        }
        m_isDirty = false;
        AddUpdate(updates, m_isComplete ? 1 : 0);
        return true;
    }

    public override void Destroy()
    {
        if (m_stats != null)
        {
            m_stats.m_parkedAtLocationEvent -= OnLocationEntered;
        }
        UpdateDeliverySpace(false);
    }
}
