/*
 * Sets the start colour of the ParticleEmitter on the same object at each variable update. The
 * first entry matching the value's state decides it and ends the method, so the default at the end
 * is reached only for a null value or an unmatched state.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>The particle emitter's start colour by state: a random colour between the state's two, or the default.</summary>
public partial class DD_SetParticlesColorByState : UIDataDictionaryListener
{
    public StateColours[] m_states = [new StateColours()];
    public Colour m_defaultColor = Colour.White;

    public override void OnVariableUpdated(object? value)
    {
        ParticleEmitter? emitter = GetComponent<ParticleEmitter>();
        if (emitter is null) return;
        if (value is not null)
        {
            string state = DataWidgetUtils.StateOf(value);
            foreach (StateColours entry in m_states)
            {
                if (!DataWidgetUtils.IsState(entry.m_state, state)) continue;
                // One random factor blends the whole colour and is drawn once per update; equal
                // end colours give a fixed colour.
                emitter.StartColour = Colour.Lerp(entry.m_startColorMin, entry.m_startColorMax, EngineRandom.Value());
                return;
            }
        }
        emitter.StartColour = m_defaultColor;
    }
}
