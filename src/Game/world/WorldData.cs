using KV;

/// <summary>The player's world activities. So far only the command it answers and the drag-ladder level.</summary>
[StandIn("world")]
public class WorldData
{
    /// <summary>The player's drag-ladder level.</summary>
    public int m_ladderLevel;

    public WorldData()
    {
        ServerTransactionController.RegisterResponse("SetWorldActivities", OnSetWorldActivities);
    }

    public void Destroy() => ServerTransactionController.UnregisterResponse("SetWorldActivities", OnSetWorldActivities);

    private void OnSetWorldActivities(string? json, TransactionLogic? logic)
    {
    }
}
