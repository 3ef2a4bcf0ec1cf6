/*
 * Pairs a state text with the tweens OnVariableUpdated plays or disables.
 */
using KV;

public partial class DD_TriggerTweenersByState
{
    [Serializable]
    public class StateTweens
    {
        public string m_state = string.Empty;
        public List<UITweener?> m_tweens = new();
    }
}
