using Kerbside.Engine;

namespace Kerbside.Content.Hud;

/// <summary>Keeps its object active only while its variable holds some text: a label with nothing to say shows no box.</summary>
public sealed class ShowWhenText : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value) => SceneObject.SetActive(!string.IsNullOrWhiteSpace(UIDataValue.ToText(value)));
}
