public partial class DD_SetSimpleStateFromVariableTest
{
#pragma warning disable IDE1006 // the widget's own name, as the system spells it
    /// <summary>
    /// Comparisons read with the variable on the left and the threshold on the right; Holds gives
    /// each its operator.
    /// </summary>
    public enum TestType
#pragma warning restore IDE1006
    {
        Equal = 0,
        NotEqual = 1,
        GreaterThan = 2,
        GreaterThanOrEqual = 3,
        LessThan = 4,
        LessThanOrEqual = 5,
    }
}
