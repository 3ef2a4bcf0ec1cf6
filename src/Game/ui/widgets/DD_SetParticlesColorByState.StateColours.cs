/*
 * Holds a state name and the two end colours its start colour is drawn between.
 */
using Kerbside.Engine;

public partial class DD_SetParticlesColorByState
{
    [Serializable]
    public class StateColours
    {
        public string m_state = string.Empty;
        public Colour m_startColorMin = Colour.White;
        public Colour m_startColorMax = Colour.White;
    }
}
