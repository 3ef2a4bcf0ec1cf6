/*
 * Builds the request in the constructor, with the season token balance as it stands at that
 * moment, while Apply makes the local change: it marks the step claimed on the chosen track and
 * adds that track's rewards. The server's reply is accepted without being read.
 */
using KV;

/// <summary>"collectSeasonPathReward": claims one step of the pass path on the standard or the premium track.</summary>
public class CollectSeasonPathRewardLogic : TransactionLogic
{
    public const string k_handlerId = "collectSeasonPathReward";

    private readonly SeasonParams.PathTarget m_step;
    private readonly bool m_isPremium;

    public CollectSeasonPathRewardLogic(SeasonParams.PathTarget step, bool isPremium) : base(eProperties.ORDER_DEPENDENT)
    {
        m_step = step;
        m_isPremium = isPremium;
        string? pathId = step.PathId;
        int index = step.Index;
        int tokens = PlayerData.GetResources()?.GetResource(eResourceType.season_tokens) ?? 0;
        m_data.Serialise("path_id", ref pathId);
        m_data.Serialise("index", ref index);
        m_data.Serialise("season_tokens", ref tokens);
        m_data.Serialise("is_premium", ref isPremium);
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
        // Claimed before rewarded, because the reward raises the resources event and its listeners
        // should already find the step claimed.
        PlayerData.GetSeasonData()?._ClaimPathReward(m_step.Index, m_isPremium);
        PlayerData.GetResources()?._RewardResource(m_isPremium ? m_step.m_premiumRewards : m_step.m_basicRewards, true);
    }

    public override bool HandleResponse(string? json) => true;
}
