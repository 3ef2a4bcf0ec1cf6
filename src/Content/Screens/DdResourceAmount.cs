using KV;

namespace Kerbside.Content.Screens;

/// <summary>Shows an amount of one resource, bound to a number variable of the screen's dictionary, on a <see cref="ResourceAmountView"/> of its object.</summary>
public sealed class DdResourceAmount : UIDataDictionaryListener
{
    public eResourceType Type { get; set; } = eResourceType.cash;
    public string? Lead { get; set; }

    public override void OnVariableUpdated(object? value) =>
        GetComponent<ResourceAmountView>()?.Show(Type.ToString(), value is null ? 0 : UIDataValue.ToInt32(value), Lead);

    /// <summary>Binds the view to the variable.</summary>
    public static ResourceAmountView Bind(ResourceAmountView view, string variable, eResourceType type = eResourceType.cash, string? lead = null)
    {
        DdResourceAmount bound = view.SceneObject.AddComponent<DdResourceAmount>();
        bound.Type = type;
        bound.Lead = lead;
        bound.m_variableName = variable;
        view.Show(type.ToString(), 0, lead);
        return view;
    }
}
