using Kerbside.Engine;
using KV;

/// <summary>Plays the tweens of the states matching its variable from their start and disables those of every other state.</summary>
public partial class DD_TriggerTweenersByState : UIDataDictionaryListener
{
    public List<StateTweens> m_states = new();

    public override void OnVariableUpdated(object? value)
    {
        string state = DataWidgetUtils.StateOf(value);
        foreach (StateTweens entry in m_states)
        {
            bool match = DataWidgetUtils.IsState(entry.m_state, state);
            foreach (UITweener? tween in entry.m_tweens)
            {
                if (!tween.IsAlive()) continue;
                if (match)
                {
                    tween.ResetToBeginning();
                    tween.PlayForward();
                }
                else
                {
                    tween.Enabled = false;
                }
            }
        }
    }
}
