namespace Kerbside.Content.Screens.Garage;

/// <summary>Its object is active exactly while its variable passes the test.</summary>
public sealed class DdVisible : UIDataDictionaryListener
{
    public Func<object?, bool> Test = value => UIDataValue.ToBoolean(value);

    public override void OnVariableUpdated(object? value) => SceneObject.SetActive(value is not null && Test(value));
}
