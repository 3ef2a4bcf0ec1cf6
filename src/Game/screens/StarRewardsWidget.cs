using KV;

/// <summary>The star result shown after a timed or speed activity. So far it keeps the last result it was asked to show.</summary>
[StandIn("game screens")]
public class StarRewardsWidget : SingletonBehaviour<StarRewardsWidget>
{
    /// <summary>One shown result: the activity icon, "TIME" or "SPEED", the goal reached and the next goal, the stars before and now.</summary>
    public record Shown(string Activity, string GoalType, float Result, float NextGoal, int OldStars, int NewStars);

    public static Shown? g_lastShown;

    public static void ShowTimeBasedRewards(string activity, float time, float nextTime, int oldStars, int newStars) =>
        g_lastShown = new Shown(activity, "TIME", time, nextTime, oldStars, Math.Max(oldStars, newStars));

    public static void ShowSpeedBasedRewards(string activity, int speed, int nextSpeed, int oldStars, int newStars) =>
        g_lastShown = new Shown(activity, "SPEED", speed, nextSpeed, oldStars, Math.Max(oldStars, newStars));
}
