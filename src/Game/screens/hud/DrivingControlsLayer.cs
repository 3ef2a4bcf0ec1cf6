using Kerbside.Engine;

/// <summary>
/// The driving controls' HUD layer component. Only the flags the race-launch lesson switches and reads are here
/// yet; the layer itself (control sets, entering cars, gear-change and launch grading) comes with the HUD.
/// </summary>
[StandIn("game screens")]
public class DrivingControlsLayer : Component
{
    /// <summary>While set, a race launch produces launch hints.</summary>
    public bool ShowLaunchHints { get; set; }

    /// <summary>While set, being inside a boost window also shows the gears tutorial.</summary>
    public bool ShowBoostHints { get; set; }

    /// <summary>True for a frame in which a launch that reached its window holds its revs inside it.</summary>
    public bool IsIdealLaunchState { get; set; }

    /// <summary>True for a frame in which the gear change is in its boost window.</summary>
    public bool IsBoostGearChange { get; set; }
}
