public partial class TutorialScreen
{
    /// <summary>What a touch on the overlay does.</summary>
    public enum eClickMode
    {
        /// <summary>Every touch is swallowed.</summary>
        Blocking = 0,
        /// <summary>Touches go on to the highlighted target; the overlay stays.</summary>
        Tutorial = 1,
        /// <summary>A tap closes the overlay and ends the tutorial manager's current guide.</summary>
        Normal = 2,
        /// <summary>A tap closes the overlay; the guide goes on.</summary>
        NormalDontEndTutorial = 3,
    }
}
