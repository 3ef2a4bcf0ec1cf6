using KV;

/// <summary>
/// "buyResource": pays gems for another resource. The purchase shows at once; the server's balances
/// that come back with the reply settle it.
/// </summary>
public class BuyResourceLogic : TransactionLogic
{
    public const string k_handlerId = "buyResource";

    private readonly eResourceType m_resource;
    private readonly int m_gems;

    public BuyResourceLogic(eResourceType resource, int gems) : base(eProperties.ORDER_DEPENDENT)
    {
        m_resource = resource;
        m_gems = gems;
        m_data.SerialiseEnum("resource_type", ref resource);
        m_data.Serialise("gems", ref gems);
        PlayerResources? resources = PlayerData.GetResources();
        if (resources != null)
        {
            resources._SpendResource(eResourceType.gems, gems, true);
            int bought = EconomyParams.Instance?.GetResourceAmountForGems(resource, gems) ?? 0;
            resources._RewardResource(resource, bought, true);
        }
    }

    public eResourceType Resource => m_resource;

    public int Gems => m_gems;

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
