public partial class GameManager
{
    /// <summary>Why a cost is checked (<see cref="CanAffordFlow"/>); the dialog does not use it.</summary>
    public enum eCantAffordReasons
    {
        BUY_CAR = 0,
        CUSTOMISE_CAR = 1,
        UPGRADE_CAR = 2,
    }
}
