using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>A category's tab in the sample's selection: shows the category's name; its toggle shows or hides the category's container.</summary>
public class OutfitCategoryView : Component
{
    public Label? m_name;
    public Toggle? m_toggle;

    public OutfitCategoryAsset? Category { get; private set; }

    public OutfitCategoryContainerView? Container { get; private set; }

    public void Initialize(OutfitCategoryAsset category, OutfitCategoryContainerView container)
    {
        Category = category;
        Container = container;
        if (m_name != null) m_name.Text = category.categoryName;
        m_toggle ??= GetComponent<Toggle>();
        m_toggle?.OnValueChanged.AddListener(on => Container?.Show(on));
        Container.Show(m_toggle?.IsOn ?? false);
    }
}
