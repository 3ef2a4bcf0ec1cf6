/*
 * Pairs a state name with the width and height used for it.
 */
using System.Numerics;

public partial class DD_SetRectSizeByState
{
    [Serializable]
    public class StateSize
    {
        public string m_state = string.Empty;
        public Vector2 m_size;
    }
}
