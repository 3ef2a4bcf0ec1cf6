/*
 * Builds the transaction for a new star level: the constructor limits the level, sums the rewards
 * of the levels gained, writes the payload and credits the season tokens, and Apply then stores
 * the level on the activity.
 */
namespace KV;

/// <summary>"completeActivityLevel": a time trial or speed trap reached a new star level; the level shows at once.</summary>
public class CompleteActivityLevelLogic : TransactionLogic
{
    public const string k_handlerId = "completeActivityLevel";

    private readonly WorldData.LevelBasedActivity m_activity;
    private readonly int m_rewardLevel;

    public CompleteActivityLevelLogic(WorldData.LevelBasedActivity activity, int rewardLevel, List<ResourceCollection>? levelRewards)
        : base(eProperties.ORDER_DEPENDENT)
    {
        m_activity = activity;
        int count = levelRewards?.Count ?? 0;
        // With a null or empty table the level is kept as given and the reward sum stays empty.
        if (count > 0 && rewardLevel >= count)
        {
            // A level past the star table would read beyond it: the top star is the most there is.
            Debug.LogWarning("CompleteActivityLevelLogic: level " + rewardLevel + " of activity " + activity.m_id
                + " is beyond the " + count + " reward levels; the last one is used");
            rewardLevel = count - 1;
        }
        m_rewardLevel = rewardLevel;

        var sum = new ResourceCollection();
        // Starts after the level already held, so earlier rewards are not summed again: from level
        // 0 to 2 with three entries, entries 1 and 2 are added. A start below -1 skips the
        // negative indexes.
        for (int level = activity.m_level + 1; level <= rewardLevel && level < count; level++)
        {
            if (level >= 0)
            {
                sum.AddResources(levelRewards![level]);
            }
        }

        string? activityType = activity.GetActivityType().ToString();
        int activityId = activity.m_id;
        // Read before Apply overwrites m_level, so the payload carries the old level.
        int startLevel = activity.m_level;
        m_data.Serialise("activity_type", ref activityType);
        m_data.Serialise("activity_id", ref activityId);
        m_data.Serialise("start_level", ref startLevel);
        m_data.Serialise("level", ref rewardLevel);
        m_data.Serialise("rewards", ref sum);

        PlayerData.GetSeasonData()?._AddTokenReward(activityType!, sum.GetResourceAmount(eResourceType.season_tokens));
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply() => m_activity.m_level = m_rewardLevel;

    public override bool HandleResponse(string? json) => true;
}
