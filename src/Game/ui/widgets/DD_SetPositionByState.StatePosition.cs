/*
 * Pairs a state name with the local position used for it.
 */
using System.Numerics;

public partial class DD_SetPositionByState
{
    [Serializable]
    public class StatePosition
    {
        public string m_state = string.Empty;
        public Vector3 m_position;
    }
}
