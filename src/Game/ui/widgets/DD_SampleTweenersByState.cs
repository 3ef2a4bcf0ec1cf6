using Kerbside.Engine;
using KV;

/// <summary>Samples the tweens of the first state matching its variable, each at its own point.</summary>
public partial class DD_SampleTweenersByState : UIDataDictionaryListener
{
    public List<StateTweens> m_states = new();

    public override void OnVariableUpdated(object? value)
    {
        string state = DataWidgetUtils.StateOf(value);
        StateTweens? entry = m_states.Find(e => DataWidgetUtils.IsState(e.m_state, state));
        if (entry is null) return;
        foreach (TweenPoint point in entry.m_tweens)
        {
            if (point.m_tweener.IsAlive()) point.m_tweener.Sample(point.m_normalisedT, false);
        }
    }
}
