/*
 * Records a race meet result; the constructor writes the payload and credits the cash, which
 * leaves Apply nothing to do.
 */
namespace KV;

/// <summary>"completeRaceMeet": the local player's result of a race meet; the cash shows at once.</summary>
public class CompleteRaceMeetLogic : TransactionLogic
{
    public const string k_handlerId = "completeRaceMeet";

    public CompleteRaceMeetLogic(WorldData.RaceActivity activity, bool wasNew, int position, int numFinished, int cashReward)
        : base(eProperties.ORDER_DEPENDENT)
    {
        int activityId = activity.m_id;
        m_data.Serialise("activity_id", ref activityId);
        m_data.Serialise("is_new", ref wasNew);
        m_data.Serialise("position", ref position);
        m_data.Serialise("num_finished", ref numFinished);
        m_data.Serialise("cash_reward", ref cashReward);
        // Runs on construction, so a second object for the same result would credit the cash
        // again.
        PlayerData.GetResources()?._RewardResource(eResourceType.cash, cashReward, true);
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
    }

    /// <summary>
    /// Accepts any reply, null included, without reading it.
    /// </summary>
    public override bool HandleResponse(string? json) => true;
}
