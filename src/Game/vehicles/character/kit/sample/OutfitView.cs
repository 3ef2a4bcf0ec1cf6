using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// One outfit in the sample's selection: its name and icon; every frame its content unless it is hidden and not
/// discovered, a lock and a buy button while it is locked and not bought (else a change button), a mark while worn,
/// and no change button when it is its category's worn default and the only worn outfit of that category.
/// </summary>
public class OutfitView : Component
{
    public Label? m_name;
    public Image? m_icon;
    public SceneObject? m_content;
    public SceneObject? m_lock;
    public Button? m_buyButton;
    public Button? m_changeButton;
    public SceneObject? m_equippedMark;

    public OutfitAsset? Outfit { get; private set; }

    private OutfitController? m_controller;

    public void Initialize(OutfitAsset outfit, OutfitController controller)
    {
        Outfit = outfit;
        m_controller = controller;
        if (m_name != null) m_name.Text = outfit.outfitName;
        if (m_icon != null) m_icon.Sprite = outfit.outfitIcon;
        m_changeButton?.OnClick.AddListener(() => m_controller?.ToggleOutfit(Outfit));
        m_buyButton?.OnClick.AddListener(() => m_controller?.BuyOutfit(Outfit));
        Refresh();
    }

    public bool IsShown => Outfit != null && m_controller != null && (!Outfit.isInvisible || m_controller.becameVisibleOutfits.Contains(Outfit));

    public bool IsLocked => Outfit != null && m_controller != null && Outfit.isLocked && !m_controller.becameUnlockedOutfits.Contains(Outfit);

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (Outfit == null || m_controller == null)
        {
            return;
        }
        bool worn = m_controller.IsEquipped(Outfit);
        OutfitCategoryAsset? category = Outfit.outfitCategory;
        bool onlyWornDefault = worn && category?.defaultOutfit == Outfit
            && m_controller.equippedOutfits.Keys.Count(o => o.outfitCategory == category) == 1;
        Set(m_content, IsShown);
        Set(m_lock, IsLocked);
        Set(m_buyButton?.SceneObject, IsLocked);
        Set(m_changeButton?.SceneObject, !IsLocked && !onlyWornDefault);
        Set(m_equippedMark, worn);
    }

    private static void Set(SceneObject? o, bool active)
    {
        if (o.IsAlive() && o!.ActiveSelf != active) o.SetActive(active);
    }
}
