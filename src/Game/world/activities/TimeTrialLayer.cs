/*
 * Feeds the data dictionary behind the time-trial display. When the layer's transition in starts,
 * it finds the manager and the dictionary and starts Run, which writes the star times once and
 * then copies the clock every frame. When the trial is no longer active, Run sends the player back
 * to the open world.
 */
using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>The head-up layer of a running time trial: the star target times, the clock, and the way back to the open world.</summary>
public class TimeTrialLayer : Component
{
    public UIDataDictionary? m_dd;

    /// <summary>
    /// Kept so that OnDisabled unsubscribes from the same manager it subscribed to.
    /// </summary>
    private TimeTrialManager? m_manager;

    /// <summary>The threshold for n stars (1 to 5) of a course, as the layer shows it.</summary>
    public static string StarTargetTime(TimeTrialRoute course, int stars) => Seconds(course.TargetTime + (5 - stars) * course.TimeIncrements);

    /// <summary>
    /// The invariant culture keeps the decimal point the same in every system language.
    /// </summary>
    public static string Seconds(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    private void OnTransitionInStarted(FELayer layer)
    {
        m_manager = TimeTrialManager.Instance;
        if (m_manager != null)
        {
            m_manager.m_trialGatePassedEvent -= OnGatePassed;
            m_manager.m_trialGatePassedEvent += OnGatePassed;
        }
        m_dd = GetComponent<UIDataDictionary>() ?? GetComponentInParent<UIDataDictionary>();
        StartRoutine(Run());
    }

    protected override void OnDisabled()
    {
        if (m_manager != null)
        {
            m_manager.m_trialGatePassedEvent -= OnGatePassed;
        }
    }

    private void OnGatePassed(TimeTrialGate gate)
    {
    }

    private IEnumerator Run()
    {
        TimeTrialManager? manager = m_manager;
        TimeTrialRoute? course = manager?.ActiveTimeTrial;
        if (course != null)
        {
            for (int stars = 5; stars >= 1; stars--)
            {
                // With a target of 60 s and steps of 5 s, five stars show 60.00 and one star
                // 80.00.
                m_dd?.SetVariable(string.Format(CultureInfo.InvariantCulture, "{0}_star_target_time", stars), StarTargetTime(course, stars), true);
            }
        }
        m_dd?.SetVariable("state", "STARTED", true);
        // The manager's clock already runs during this wait; only its display starts afterwards.
        yield return new WaitForSeconds(2f);
        m_dd?.SetVariable("state", "ACTIVE", true);
        // Finishing and timing out both end this loop, as does a missing or destroyed manager.
        while (manager.IsAlive() && manager.State == TimeTrialManager.eState.ACTIVE)
        {
            m_dd?.SetVariable("time", Seconds(manager.CurrentTime), true);
            m_dd?.SetVariable("target_time", Seconds(manager.TargetTime), true);
            m_dd?.SetVariable("reward_level", manager.RewardLevel, true);
            yield return null;
        }
        FEFlowController.Instance?.SendFlowEvent("ON_OPEN_WORLD", string.Empty);
        WorldNetController.Instance?.LocalPlayer?.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
    }
}
