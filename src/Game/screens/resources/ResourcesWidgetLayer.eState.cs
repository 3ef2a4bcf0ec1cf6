public partial class ResourcesWidgetLayer
{
    /// <summary>
    /// Roll passes through these in order, then returns to Off.
    /// </summary>
    public enum eState
    {
        Off = 0,
        TransOn = 1,
        On = 2,
        TransOff = 3,
    }
}
