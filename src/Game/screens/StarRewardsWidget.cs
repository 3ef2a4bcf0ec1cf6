using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// The star result of a time trial or a speed trap on the HUD: the stars held before appear, then each newly won star
/// in turn, the phone button pulses when any was won, and the widget hides again. A new result cancels the running one.
/// </summary>
public class StarRewardsWidget : SingletonBehaviour<StarRewardsWidget>
{
    /// <summary>The star count the animation always shows.</summary>
    public const int k_numStars = 5;

    /// <summary>One shown result: the activity icon, "TIME" or "SPEED", the goal reached and the next goal, the stars before and now.</summary>
    public record Shown(string Activity, string GoalType, float Result, float NextGoal, int OldStars, int NewStars);

    /// <summary>The last result asked for, whether or not a widget was there to show it.</summary>
    public static Shown? g_lastShown;

    public float m_delay = 1f;
    public float m_starInterval = 0.1f;
    public float m_phonePulseDelayTime = 1f;
    public float m_phoneRefreshDelay = 0.25f;
    public float m_phonePulseTime = 2f;
    public float m_disableTime = 1f;
    public UIDataDictionary? m_dd;

    private RoutineHandle? m_animation;

    protected override void OnEnabled()
    {
        m_dd = GetComponent<UIDataDictionary>();
        Set("is_active", false);
    }

    public static void ShowSpeedBasedRewards(string activity, int speed, int nextSpeed, int oldStars, int newStars)
    {
        newStars = Math.Max(newStars, oldStars);
        g_lastShown = new Shown(activity, "SPEED", speed, nextSpeed, oldStars, newStars);
        if (Instance is { } widget)
        {
            widget.Set("activity", activity);
            widget.Set("goal_type", "SPEED");
            widget.Set("goal_result", speed);
            widget.Set("next_goal", nextSpeed);
            widget.ShowStars(oldStars, newStars, k_numStars);
        }
    }

    public static void ShowTimeBasedRewards(string activity, float time, float nextTime, int oldStars, int newStars)
    {
        newStars = Math.Max(newStars, oldStars);
        g_lastShown = new Shown(activity, "TIME", time, nextTime, oldStars, newStars);
        if (Instance is { } widget)
        {
            CultureInfo culture = Locale.GetCultureInfo();
            widget.Set("activity", activity);
            widget.Set("goal_type", "TIME");
            widget.Set("goal_result", time.ToString("n2", culture));
            widget.Set("next_goal", nextTime.ToString("n2", culture));
            widget.ShowStars(oldStars, newStars, k_numStars);
        }
    }

    public void ShowStars(int oldStars, int newStars, int count)
    {
        Set("is_max_stars", newStars >= count);
        StopRoutine(m_animation);
        m_animation = StartRoutine(Animate(oldStars, newStars));
    }

    private IEnumerator Animate(int oldStars, int newStars)
    {
        Set("is_active", false);
        Set("num_stars", k_numStars);
        for (int j = 0; j < k_numStars; j++)
        {
            Set(StarState(j), j < oldStars ? "EXISTING" : "REQUIRED");
        }
        Set("is_active", true);
        yield return new WaitForSeconds(m_delay);
        for (int j = oldStars; j < newStars; j++)
        {
            Set(StarState(j), "WON");
            yield return new WaitForSeconds(m_starInterval);
        }
        if (newStars > oldStars)
        {
            PhoneWidget.Instance?.PulseActive(m_phonePulseDelayTime, m_phoneRefreshDelay, m_phonePulseTime);
        }
        yield return new WaitForSeconds(m_disableTime);
        Set("is_active", false);
    }

    public static string StarState(int index) => "star_state_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>A sample speed-trap result for looking at the widget.</summary>
    public void TestSpeedTrap() => ShowSpeedBasedRewards("speed_traps", 123, 125, 2, 4);

    /// <summary>A sample time-trial result for looking at the widget.</summary>
    public void TestTimeTrial() => ShowTimeBasedRewards("time_trials", 5.1f, 10.1f, 2, 4);

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
