using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Content.Demo;

/// <summary>Holding Up or W revs the demo engine towards its limit; letting go lets it fall back to idle.</summary>
public sealed class DemoThrottle : Component
{
    private float m_revs;

    public EngineSound? Engine { get; set; }

    protected override void OnFrame()
    {
        if (Engine is null) return;
        var gas = Input.KeyHeld(Key.Up) || Input.KeyHeld(Key.W);
        m_revs = Math.Clamp(m_revs + (gas ? 0.7f : -0.9f) * Time.DeltaTime, 0f, 1f);
        Engine.Gas = gas;
        Engine.RpmLimiter = true;
        Engine.Rpm = Engine.IdleRpm + (Engine.MaxRpm - Engine.IdleRpm) * m_revs;
    }
}
