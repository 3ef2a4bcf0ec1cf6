/*
 * Looks a value up by name in the dictionary and hands it to the machine's variables, on entry and
 * then on each update while the action runs. A missing value leaves the machine variable as it
 * was.
 */
namespace KV;

/// <summary>Copies a data-dictionary value into a machine variable, once or every frame.</summary>
public class GetDataDictionaryVariable : DataDictionaryVariableBaseAction
{
    public string m_fsmVariableName = string.Empty;
    public bool m_everyFrame;
    public bool m_ignoreMissingVariable;

    protected override void OnEnter()
    {
        // Only this first read can log a missing value; updates stay silent, so an absent entry
        // doesn't log each frame.
        Read(TakeDictionary(), !m_ignoreMissingVariable);
        if (!m_everyFrame && !EveryFrame) Finish();
    }

    protected override void OnUpdate() => Read(TakeDictionary(), report: false);

    // A stored null counts as missing.
    private void Read(UIDataDictionary? dictionary, bool report)
    {
        object? value = dictionary?.GetVariable(m_dictionaryVariable, null);
        if (value is not null) FsmVariableUtils.SetVariableFromObject(Machine.Variables, m_fsmVariableName, value);
        else if (report) Debug.LogError("Couldn't find variable in dictionary " + m_dictionaryVariable, Owner);
    }

    public override string ErrorCheck() => Owner is null ? string.Empty : Join(base.ErrorCheck(), ErrorCheckDataFsmVariable(m_fsmVariableName));
}
