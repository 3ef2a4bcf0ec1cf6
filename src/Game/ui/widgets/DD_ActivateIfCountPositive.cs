using System.Collections;

/// <summary>Active exactly while its variable is a 32-bit number above 0 or a list with elements.</summary>
public class DD_ActivateIfCountPositive : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        bool active = value switch
        {
            int n => n > 0,
            IList list => list.Count > 0,
            _ => false,
        };
        SceneObject.SetActive(active);
    }
}
