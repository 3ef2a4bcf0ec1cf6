/*
 * Turns a number into a switcher state by trying the tests in list order and stopping at the first
 * that Holds accepts. Order therefore matters: with GreaterThanOrEqual 10 before
 * GreaterThanOrEqual 5, 12 takes the first, 7 the second and 3 the default, but in the reverse
 * order 12 would take the rule for 5.
 */
using KV;

/// <summary>Shows the switcher state of the first numeric test its variable passes, else the default state.</summary>
public partial class DD_SetSimpleStateFromVariableTest : UIDataDictionaryListener
{
    public List<Test> m_tests = new();
    public string m_defaultState = string.Empty;

    public override void OnVariableUpdated(object? value)
    {
        SimpleStateMachine? machine = GetComponent<SimpleStateMachine>();
        if (machine is null) return;
        float v = UIDataValue.ToSingle(value);
        foreach (Test test in m_tests)
        {
            if (Holds(test.m_type, v, test.m_targetThreshold))
            {
                machine.SetState(test.m_state);
                return;
            }
        }
        machine.SetState(m_defaultState);
    }

    /// <summary>
    /// Equality is exact, with no tolerance, and an undefined type never passes.
    /// </summary>
    public static bool Holds(TestType type, float v, float threshold) => type switch
    {
        TestType.Equal => v == threshold,
        TestType.NotEqual => v != threshold,
        TestType.GreaterThan => v > threshold,
        TestType.GreaterThanOrEqual => v >= threshold,
        TestType.LessThan => v < threshold,
        TestType.LessThanOrEqual => v <= threshold,
        _ => false,
    };
}
