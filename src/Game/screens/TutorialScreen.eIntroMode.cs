public partial class TutorialScreen
{
    /// <summary>How the overlay comes in when its screen transitions in.</summary>
    public enum eIntroMode
    {
        None = 0,
        ZoomIn = 1,
        FadeIn = 2,
    }
}
