using Kerbside.Engine.Ui;

public partial class TutorialScreen
{
    /// <summary>The glow look to use when the highlighted image shows this sprite.</summary>
    public class SpriteGlowState
    {
        public Sprite? m_sprite;
        public string m_state = string.Empty;
    }
}
