using KV;

/// <summary>
/// The player's balances. The server owns them: local spends and rewards show a change at once and
/// the server's next balances replace them.
/// </summary>
public class PlayerResources
{
    public int[] m_resources = new int[(int)eResourceType.NUM];

    /// <summary>Raised after balances change (when the operation asks for a signal).</summary>
    public event Action? m_resourcesUpdatedEvent;

    public PlayerResources()
    {
        ServerTransactionController.RegisterResponse("setPlayerResources", OnSetPlayerResources);
        ServerTransactionController.RegisterResponse("updatePlayerResources", OnUpdatePlayerResources);
    }

    /// <summary>Unregisters the server commands; the profile calls it when it goes.</summary>
    public void Destroy()
    {
        ServerTransactionController.UnregisterResponse("setPlayerResources", OnSetPlayerResources);
        ServerTransactionController.UnregisterResponse("updatePlayerResources", OnUpdatePlayerResources);
    }

    private void OnSetPlayerResources(string? json, TransactionLogic? logic) => SetResourcesFromJson(json, true, true);

    private void OnUpdatePlayerResources(string? json, TransactionLogic? logic) => SetResourcesFromJson(json, false, false);

    public int GetResource(eResourceType type) => m_resources[(int)type];

    /// <summary>Every item covered by its balance; an empty bundle is affordable.</summary>
    public bool CanAfford(ResourceCollection cost)
    {
        foreach (ResourceCollection.Item item in cost.m_items)
        {
            if (!CanAfford(item))
            {
                return false;
            }
        }
        return true;
    }

    public bool CanAfford(ResourceCollection.Item item) => GetResource(item.m_resourceType) >= item.m_amount;

    public void _SetResource(eResourceType type, int amount, bool signal)
    {
        m_resources[(int)type] = amount;
        Signal(signal);
    }

    /// <summary>Subtracts; the balance may go below 0, so callers test <see cref="CanAfford(ResourceCollection)"/> first.</summary>
    public void _SpendResource(eResourceType type, int amount, bool signal)
    {
        m_resources[(int)type] -= amount;
        Signal(signal);
    }

    public void _SpendResources(ResourceCollection cost, bool signal)
    {
        foreach (ResourceCollection.Item item in cost.m_items)
        {
            _SpendResource(item.m_resourceType, item.m_amount, false);
        }
        Signal(signal);
    }

    public void _RewardResource(eResourceType type, int amount, bool signal)
    {
        m_resources[(int)type] += amount;
        Signal(signal);
    }

    public void _RewardResource(ResourceCollection reward, bool signal)
    {
        foreach (ResourceCollection.Item item in reward.m_items)
        {
            _RewardResource(item.m_resourceType, item.m_amount, false);
        }
        Signal(signal);
    }

    public void SignalResourcesUpdated() => m_resourcesUpdatedEvent?.Invoke();

    /// <summary>
    /// Balances from a server command: one key per type name; with <paramref name="clearValues"/> a
    /// missing key means 0, otherwise it keeps the balance. "update" (default
    /// <paramref name="defaultSendSignal"/>) says whether to signal.
    /// </summary>
    public void SetResourcesFromJson(string? json, bool clearValues, bool defaultSendSignal)
    {
        var reader = new DictReader(json);
        for (var type = eResourceType.gems; type < eResourceType.NUM; type++)
        {
            int amount = clearValues ? 0 : m_resources[(int)type];
            reader.Serialise(type.ToString(), ref amount);
            m_resources[(int)type] = amount;
        }
        bool update = defaultSendSignal;
        reader.Serialise("update", ref update);
        Signal(update);
    }

    private void Signal(bool signal)
    {
        if (signal)
        {
            m_resourcesUpdatedEvent?.Invoke();
        }
    }
}
