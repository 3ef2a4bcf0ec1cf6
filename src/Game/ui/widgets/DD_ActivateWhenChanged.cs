/// <summary>Any update of its variable, null included, shows its object.</summary>
public class DD_ActivateWhenChanged : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value) => SceneObject.SetActive(true);
}
