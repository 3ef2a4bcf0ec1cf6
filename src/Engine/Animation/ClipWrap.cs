namespace Kerbside.Engine.Animation;

/// <summary>What a playing clip state does when its time runs past the clip's length.</summary>
public enum ClipWrap
{
    /// <summary>Shows the end pose, then stops and rewinds.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Keeps playing, held on the end pose.</summary>
    Hold,
}
