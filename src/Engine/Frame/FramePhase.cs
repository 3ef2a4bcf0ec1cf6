namespace Kerbside.Engine;

/// <summary>The steps of a frame, in order (see docs/frame-order.md).</summary>
public enum FramePhase
{
    Idle,
    Input,
    Physics,
    Start,
    Frame,
    Routines,
    AfterFrame,
    Render,
    EndOfFrame,
    Release,
}
