using Kerbside.Engine;

namespace Brelwyn.CharacterCustomization;

/// <summary>Holds one category's outfit views in the sample's selection.</summary>
public class OutfitCategoryContainerView : Component
{
    /// <summary>Where the outfit views go (this object when not set).</summary>
    public Transform? m_container;

    public Transform Container => m_container ?? Transform;

    public void Show(bool shown)
    {
        if (SceneObject.ActiveSelf != shown) SceneObject.SetActive(shown);
    }
}
