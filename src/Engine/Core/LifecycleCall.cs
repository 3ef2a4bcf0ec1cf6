/*
 * Numbers lifecycle moments sequentially from 0, unlike LifecycleMask's combinable bits.
 */
namespace Kerbside.Engine;

internal enum LifecycleCall
{
    Created,
    Enabled,
    Disabled,
    Start,
    Frame,
    PhysicsStep,
    AfterFrame,
    EndOfFrame,
    Destroyed,
    Pause,
    Quit,
}
