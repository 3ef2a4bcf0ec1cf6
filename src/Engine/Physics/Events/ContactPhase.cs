namespace Kerbside.Engine.Physics;

/// <summary>When a contact or trigger overlap is reported: its first step, each step after, the step it ended.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
