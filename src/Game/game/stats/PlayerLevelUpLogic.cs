using KV;

/// <summary>
/// "playerLevelUp": asks for the next level once the xp balance fills the current one. The new level
/// and balances come back as the server's commands; the reply itself is only logged.
/// </summary>
public class PlayerLevelUpLogic : TransactionLogic
{
    public const string k_handlerId = "playerLevelUp";

    public PlayerLevelUpLogic() : base(eProperties.ORDER_DEPENDENT)
    {
        int level = PlayerData.GetLevel();
        int xp = PlayerData.GetResources()?.GetResource(eResourceType.xp) ?? 0;
        m_data.Serialise("level", ref level);
        m_data.Serialise("xp", ref xp);
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json)
    {
        PlayerData.Instance?.SendProgressionStats("level_up", null, "", "", true);
        return true;
    }
}
