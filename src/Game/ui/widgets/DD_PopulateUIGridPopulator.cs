using System.Collections;

/// <summary>Fills the populator on its object with one item per element of its variable.</summary>
public class DD_PopulateUIGridPopulator : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (value is not ICollection collection)
        {
            Debug.LogError("Variable is not a ICollection - " + m_variableName, SceneObject);
            return;
        }
        Populator(this)?.Populate(collection);
    }

    /// <summary>The grid populator on the widget's object, else the multi-template one.</summary>
    public static UIBasePopulator? Populator(UIDataDictionaryListener widget) =>
        (UIBasePopulator?)widget.GetComponent<UIGridPopulator>() ?? widget.GetComponent<UIMultiGridTypePopulator>();
}
