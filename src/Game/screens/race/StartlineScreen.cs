using Kerbside.Engine;
using KV;
using KV.CameraManager;

/// <summary>
/// The screen "StartlineScreen": counts the last seconds before the race starts, cuts through the start-line cameras
/// (with n cameras the first at n seconds left, the last at 1) and hands over to the race once it runs.
/// </summary>
public class StartlineScreen : Component
{
    public const string k_screenName = "StartlineScreen";

    public List<string> m_cameras = new();
    public UIDataDictionary? m_dd;
    public int m_secondsRemaining = -1;
    public bool m_showTime = true;

    protected override void OnCreated() => m_dd = GetComponent<UIDataDictionary>();

    private void OnTransitionInStarted()
    {
        m_secondsRemaining = -1;
        CheckCountdown();
    }

    private void OnUpdateCurrent() => CheckCountdown();

    /// <summary>Shows or hides the countdown (the race-launch lesson hides it while it talks).</summary>
    public void SetShowTime(bool show)
    {
        if (show == m_showTime)
        {
            return;
        }
        m_showTime = show;
        if (!show)
        {
            m_dd?.SetVariable("seconds", "", true);
            return;
        }
        m_secondsRemaining = -1;
        CheckCountdown();
    }

    public void CheckCountdown()
    {
        NetRaceData? meet = WorldNetController.Instance?.LocalPlayer?.Meet;
        if (meet == null)
        {
            return;
        }
        if (meet.LocalRaceState == NetRaceData.eRaceState.RACING)
        {
            FEFlowController.Instance?.SendFlowEvent("ON_START_RACE", string.Empty);
            return;
        }
        // A run that ended while something covered this screen (a prompt on the overlay) never raced through it:
        // the start line then goes back to the world rather than counting down to a race that is over.
        if (RaceController.Instance is { IsRunning: false })
        {
            Debug.Log("StartlineScreen: no race runs any more (" + meet.LocalRaceState + "); back to the world");
            FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
            return;
        }
        if (!m_showTime)
        {
            return;
        }
        int seconds = (int)Math.Ceiling(meet.m_raceTs - (NetTime.Instance?.GetTime() ?? 0.0));
        if (seconds == m_secondsRemaining)
        {
            return;
        }
        string? camera = CameraFor(m_cameras, seconds);
        if (camera != null)
        {
            CameraManager.Instance?.SnapToCamera(camera);
        }
        m_secondsRemaining = seconds;
        // Past the start (a meet whose network clock has not settled yet) the count stays at 0 rather than going negative.
        m_dd?.SetVariable("seconds", Math.Max(seconds, 0), true);
    }

    /// <summary>The screen's way out: the player leaves the race from the start line and goes back to the open world.</summary>
    public void OnExit()
    {
        RaceController.Instance?.LeaveStartLine();
        FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
    }

    /// <summary>The start-line camera cut to with that many seconds left, or none.</summary>
    public static string? CameraFor(IReadOnlyList<string> cameras, int secondsLeft)
    {
        int k = cameras.Count - secondsLeft;
        return k >= 0 && k < cameras.Count ? cameras[k] : null;
    }
}
