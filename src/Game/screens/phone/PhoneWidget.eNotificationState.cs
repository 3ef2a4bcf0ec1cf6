public partial class PhoneWidget
{
    /// <summary>
    /// The values index g_boxedStates, so both must keep the same order.
    /// </summary>
    public enum eNotificationState
    {
        UPGRADE = 0,
        MAIL = 1,
        CHAT = 2,
        LADDER = 3,
        NONE = 4,
    }
}
