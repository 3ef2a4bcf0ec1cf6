using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Base of the actions on one variable of a data dictionary: the machine's variable holding it, or the one on the owner.</summary>
public abstract class DataDictionaryVariableBaseAction : StateMachineAction
{
    /// <summary>An object-reference variable holding the dictionary; filled with the owner's when empty.</summary>
    public Parameter<object?> m_dataDictionary = new();

    /// <summary>The dictionary variable's name.</summary>
    public string m_dictionaryVariable = string.Empty;

    /// <summary>The dictionary, filling <see cref="m_dataDictionary"/> with the owner's when it holds none.</summary>
    protected UIDataDictionary? TakeDictionary()
    {
        if (m_dataDictionary.Value is UIDataDictionary held) return held;
        UIDataDictionary? own = Owner?.GetComponent<UIDataDictionary>();
        if (own is not null) m_dataDictionary.Value = own;
        return own;
    }

    public override string ErrorCheck()
    {
        if (Owner is null) return string.Empty;
        UIDataDictionary? dictionary = m_dataDictionary.Value as UIDataDictionary ?? Owner.GetComponent<UIDataDictionary>();
        return ErrorCheckDataDictionaryVariable(dictionary, m_dictionaryVariable);
    }

    public string ErrorCheckDataDictionaryVariable(UIDataDictionary? dictionary, string name)
    {
        if (dictionary is null) return "No Data Dictionary found";
        if (dictionary.m_variableNames is null || dictionary.m_variableNames.Count == 0) return "Data Dictionary has no variables";
        return dictionary.m_variableNames.Contains(name) ? string.Empty : "Dictionary Variable not found";
    }

    public string ErrorCheckDataFsmVariable(string name) =>
        FsmVariableUtils.FindVariable(TryMachine(), name) is null ? "Fsm Variable not found" : string.Empty;

    /// <summary>Both texts, joined by a line break when both say something.</summary>
    protected static string Join(string a, string b) => a.Length > 0 && b.Length > 0 ? a + "\n" + b : a + b;

    private StateMachineInstance? TryMachine() => Owner is null ? null : Machine;
}
