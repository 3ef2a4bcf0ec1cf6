/// <summary>Fills the populator on its object with N items, N being its variable.</summary>
public class DD_PopulateGridPopulatorFromCount : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        int n = UIDataValue.ToInt32(value);
        if (n < 0)
        {
            Debug.LogError("Negative count " + n + " for " + m_variableName + " on " + Name, this);
            n = 0;
        }
        DD_PopulateUIGridPopulator.Populator(this)?.Populate(new int[n]);
    }
}
