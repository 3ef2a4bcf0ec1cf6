public partial class GameManager
{
    /// <summary>The level the game is on. CONNECTION_ISSUES is never entered: connection trouble is a screen.</summary>
    public enum eScene
    {
        NONE = 0,
        LOGIN = 1,
        WORLD = 2,
        UPDATE_CLIENT = 3,
        CONNECTION_ISSUES = 4,
        BANNED_CLIENT = 5,
    }
}
