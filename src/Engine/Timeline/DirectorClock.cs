namespace Kerbside.Engine.Timeline;

/// <summary>Which clock moves a director's time forward.</summary>
public enum DirectorClock
{
    /// <summary>Scaled game time: slows and stops with the time scale.</summary>
    GameTime,

    /// <summary>Unscaled time: runs on while the game is slowed or stopped.</summary>
    UnscaledTime,

    /// <summary>Never moves by itself; game code sets the time and evaluates.</summary>
    Manual,
}
