public partial class SeasonPathHUDWidget
{
    public enum eState
    {
        Full = 0,
        PathOnly = 1,
        Off = 2,
        /// <summary>
        /// OnFrame returns at once in this state; OnDialogClicked switches back to Full.
        /// </summary>
        Dialog = 3,
    }
}
