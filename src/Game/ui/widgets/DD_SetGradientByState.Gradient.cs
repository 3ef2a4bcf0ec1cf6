using Kerbside.Engine;

public partial class DD_SetGradientByState
{
    /// <summary>The two ends of a gradient effect; white to white when empty.</summary>
    [Serializable]
    public class Gradient
    {
        public Colour m_top = Colour.White;
        public Colour m_bottom = Colour.White;
    }
}
