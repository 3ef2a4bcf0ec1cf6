using Brelwyn.CharacterCustomization;
using Kerbside.Engine;

/// <summary>One outfit in the customise screen's list: its icon (or its name as text) and its name.</summary>
public class OutfitItem : Component, IGridPopulatorItem
{
    public UIDataDictionary? m_dd;

    public OutfitAsset? Outfit { get; private set; }

    protected override void OnCreated() => m_dd = GetComponent<UIDataDictionary>();

    public void OnInitItem(object? data)
    {
        Outfit = data as OutfitAsset;
        if (Outfit != null && m_dd != null)
        {
            m_dd.SetVariable("state", Outfit.outfitIcon == null ? "Text" : "Image", true);
            m_dd.SetVariable("icon", Outfit.outfitIcon, true);
            m_dd.SetVariable("name", Outfit.outfitName, true);
        }
        SceneObject.SetActive(Outfit != null);
    }
}
