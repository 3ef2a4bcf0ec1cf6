namespace Kerbside.Engine;

/// <summary>The per-frame calls a component type overrides.</summary>
[Flags]
internal enum LifecycleMask
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    AfterFrame = 4,
    EndOfFrame = 8,
}
