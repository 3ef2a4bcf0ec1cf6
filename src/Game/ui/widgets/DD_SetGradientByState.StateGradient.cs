public partial class DD_SetGradientByState
{
    [Serializable]
    public class StateGradient
    {
        /// <summary>
        /// Only the first entry that matches counts, so order matters.
        /// </summary>
        public string m_state = string.Empty;
        public Gradient m_gradient = new();
    }
}
