public partial class DD_SetFsmVariable
{
    public enum eEnableBehaviour
    {
        /// <summary>
        /// Each enable repeats the last non-null value, and the event if one is named.
        /// </summary>
        SetVariable = 0,
        DoNothing = 1,
    }
}
