namespace Kerbside.Engine.Timeline;

/// <summary>What a director does when its time reaches the timeline's duration.</summary>
public enum WrapMode
{
    /// <summary>Stays playing at the end, evaluating the last frame every frame.</summary>
    Hold,

    /// <summary>Starts again from 0; clips and markers fire again on each pass.</summary>
    Loop,

    /// <summary>Evaluates the end, then stops (time back to 0).</summary>
    None,
}
