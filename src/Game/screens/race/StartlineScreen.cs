using Kerbside.Engine;

/// <summary>
/// The start-line countdown screen's component. Only whether it shows the remaining time is here yet; the
/// countdown and the start-line cameras come with the race screens.
/// </summary>
[StandIn("game screens")]
public class StartlineScreen : Component
{
    public bool m_showTime = true;

    /// <summary>Shows or hides the time display (the race-launch lesson holds the countdown with it hidden).</summary>
    public void SetShowTime(bool show) => m_showTime = show;
}
