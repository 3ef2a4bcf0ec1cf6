/*
 * Pairs a state with its sprite; a matching entry without one still overrides the default.
 */
using Kerbside.Engine.Ui;

public partial class DD_SetImageByState
{
    [Serializable]
    public class StateSprite
    {
        public string m_state = string.Empty;
        public Sprite? m_sprite;
    }
}
