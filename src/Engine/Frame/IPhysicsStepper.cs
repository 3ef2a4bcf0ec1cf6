namespace Kerbside.Engine;

/// <summary>
/// The physics module's hook into the frame loop. At every fixed step the runtime first calls the
/// components' OnPhysicsStep, then <see cref="Step"/>, which simulates and delivers contact and trigger calls.
/// </summary>
public interface IPhysicsStepper
{
    void Step(float dt);
}
