/*
 * Pairs a state with the transform DD_AlignScrollByState brings to its alignment point.
 */
using Kerbside.Engine;

public partial class DD_AlignScrollByState
{
    [Serializable]
    public class StateTarget
    {
        public string m_state = string.Empty;
        public Transform? m_target;
    }
}
