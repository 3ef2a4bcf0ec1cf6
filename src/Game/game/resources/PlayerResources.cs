using KV;

/// <summary>
/// The player's balances. The server owns them: local spends and rewards show a change at once and
/// the server's next "setPlayerResources" or "updatePlayerResources" replaces them.
/// </summary>
public class PlayerResources
{
    /// <summary>Every type but NUM, in enumeration order.</summary>
    public static List<eResourceType> ResourceTypes { get; private set; } = BuildResourceTypes();

    public int[] m_resources = new int[(int)eResourceType.NUM];

    /// <summary>Raised after balances change (when the operation asks for a signal).</summary>
    public event Action? m_resourcesUpdatedEvent;

    // The level-up this part asked for; the controller only knows a queued transaction once it is on the wire.
    private PlayerLevelUpLogic? m_levelUp;

    public PlayerResources()
    {
        ResourceTypes = BuildResourceTypes();
        ServerTransactionController.RegisterResponse("setPlayerResources", OnSetPlayerResources);
        ServerTransactionController.RegisterResponse("updatePlayerResources", OnUpdatePlayerResources);
        ServerTransactionController.RegisterResponse("logResourcesChanged", OnLogResourcesChanged);
    }

    public void Destroy()
    {
        ServerTransactionController.UnregisterResponse("setPlayerResources", OnSetPlayerResources);
        ServerTransactionController.UnregisterResponse("updatePlayerResources", OnUpdatePlayerResources);
        ServerTransactionController.UnregisterResponse("logResourcesChanged", OnLogResourcesChanged);
    }

    private static List<eResourceType> BuildResourceTypes()
    {
        var types = new List<eResourceType>((int)eResourceType.NUM);
        for (var type = (eResourceType)0; type < eResourceType.NUM; type++)
        {
            types.Add(type);
        }
        return types;
    }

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

    /// <summary>
    /// How many times the bundle can be paid. An item of amount 0 costs nothing and so sets no limit
    /// (a bundle that is all zeros is as unlimited as an empty one); a negative balance gives 0.
    /// </summary>
    public int GetQuantityAffordable(ResourceCollection cost)
    {
        int quantity = int.MaxValue;
        foreach (ResourceCollection.Item item in cost.m_items)
        {
            if (item.m_amount <= 0)
            {
                continue;
            }
            int times = Math.Max(0, GetResource(item.m_resourceType) / item.m_amount);
            quantity = Math.Min(quantity, times);
        }
        return quantity;
    }

    public void _SetResource(eResourceType type, int amount, bool signal)
    {
        m_resources[(int)type] = amount;
        Signal(signal);
    }

    /// <summary>Subtracts; the balance may go below 0, so callers test <see cref="CanAfford(ResourceCollection)"/> first.</summary>
    public void _SpendResource(eResourceType type, int amount, bool signal)
    {
        m_resources[(int)type] = unchecked(m_resources[(int)type] - amount);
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
        m_resources[(int)type] = unchecked(m_resources[(int)type] + amount);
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

    private void OnSetPlayerResources(string? json, TransactionLogic? logic) => SetResourcesFromJson(json, logic, true, true);

    private void OnUpdatePlayerResources(string? json, TransactionLogic? logic) => SetResourcesFromJson(json, logic, false, false);

    /// <summary>
    /// Balances from a server command: one key per type name; with <paramref name="clearValues"/> a
    /// missing key means 0, otherwise it keeps the balance. "update" (default
    /// <paramref name="defaultSendSignal"/>) says whether to signal. A full level then asks for the next one.
    /// </summary>
    public void SetResourcesFromJson(string? json, TransactionLogic? logic, bool clearValues, bool defaultSendSignal)
    {
        var reader = new DictReader(json);
        // Read every balance before taking any: a value of the wrong shape fails the command whole.
        var balances = new int[m_resources.Length];
        foreach (eResourceType type in ResourceTypes)
        {
            int amount = clearValues ? 0 : m_resources[(int)type];
            reader.Serialise(type.ToString(), ref amount);
            balances[(int)type] = amount;
        }
        bool update = defaultSendSignal;
        reader.Serialise("update", ref update);
        Array.Copy(balances, m_resources, balances.Length);
        Signal(update);
        if (IsLevelUpDue() && !IsLevelUpInFlight())
        {
            m_levelUp = new PlayerLevelUpLogic();
            m_levelUp.Submit(null);
        }
    }

    private static bool IsLevelUpDue()
    {
        LevelingParams? leveling = LevelingParams.Instance;
        if (leveling == null || !leveling.HasLevels())
        {
            // No level table, no level to complete.
            return false;
        }
        return PlayerData.GetXpNeededForLevelUp() <= 0;
    }

    private bool IsLevelUpInFlight()
    {
        if (m_levelUp != null && !m_levelUp.IsFinished())
        {
            return true;
        }
        return ServerTransactionController.Instance?.IsWaitingForResponse(typeof(PlayerLevelUpLogic)) ?? false;
    }

    private void OnLogResourcesChanged(string? json, TransactionLogic? logic)
    {
        Analytics.DoUserUpdate();
        var reader = new DictReader(json);
        reader.IterateArray("resources", (index, element) =>
        {
            if (element == null)
            {
                return;
            }
            string? type = null;
            int amount = 0;
            string? reason = null;
            int balance = 0;
            element.Serialise("type", ref type);
            element.Serialise("amount", ref amount);
            element.Serialise("reason", ref reason);
            element.Serialise("balance", ref balance);
            if (string.IsNullOrEmpty(type))
            {
                return;
            }
            if (amount <= 0)
            {
                LogSpendToBI(type, amount, balance, logic?.GetHandlerID() ?? "", reason ?? "");
            }
            else
            {
                LogRewardToBI(type, amount, balance, reason ?? "");
            }
        });
    }

    /// <summary>"currency_spent" for a negative amount, to the studio's collector and the two attribution providers.</summary>
    public void LogSpendToBI(string type, int amount, int balance, string source, string item)
    {
        if (amount >= 0)
        {
            return;
        }
        var parameters = new Dictionary<string, object?>
        {
            ["currency_type"] = type,
            ["amount"] = -amount,
            ["balance"] = balance,
            ["source"] = source,
            ["item"] = item,
            ["gems"] = GetResource(eResourceType.gems),
            ["cash"] = GetResource(eResourceType.cash),
        };
        Analytics.Log("currency_spent", parameters, Analytics.k_amplitudeAndAppsFlyer, true);
    }

    /// <summary>"currency_gained", batched; rewards carried by the login replies are the starting balance, not a gain.</summary>
    public void LogRewardToBI(string type, int amount, int balance, string source)
    {
        if (amount <= 0 || source is "login" or "createAccount" or "resumeGame")
        {
            return;
        }
        var parameters = new Dictionary<string, object?>
        {
            ["currency_type"] = type,
            ["amount"] = amount,
            ["balance"] = balance,
            ["source"] = source,
            ["gems"] = GetResource(eResourceType.gems),
            ["cash"] = GetResource(eResourceType.cash),
        };
        ClientTweakParams? tweaks = ClientTweakParams.Instance;
        int delay = tweaks?.m_currencyGainedLogBatchDelay ?? 5;
        Analytics.LogCurrencyGained("currency_gained", parameters, Analytics.k_amplitudeAndAppsFlyer, source, type, amount, delay);
        if (tweaks != null && tweaks.m_sendDebugCurrencyGainedLogs)
        {
            Analytics.Log("currency_gained_debug", new Dictionary<string, object?>(parameters), Analytics.k_amplitudeAndAppsFlyer, true);
        }
    }

    private void Signal(bool signal)
    {
        if (signal)
        {
            m_resourcesUpdatedEvent?.Invoke();
        }
    }
}
