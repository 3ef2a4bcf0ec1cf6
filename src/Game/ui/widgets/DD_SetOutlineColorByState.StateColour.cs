/*
 * Pairs a state name with the outline colour used for it.
 */
using Kerbside.Engine;

public partial class DD_SetOutlineColorByState
{
    [Serializable]
    public class StateColour
    {
        public string m_state = string.Empty;
        public Colour m_color = Colour.White;
    }
}
