using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// One outfit in the sample's selection: its name and icon; every frame its content unless it is hidden and not
/// discovered, a lock and a buy button while it is locked and not bought (else a change button), a mark while worn,
/// and no change button when it is its category's worn default and the only worn outfit of that category; the change
/// button's caption says whether a press puts the outfit on or takes it off.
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

    /// <summary>The change button's caption, when it has one: it says what a press does (put on, or take off the worn outfit).</summary>
    public Label? m_changeCaption;
    public string m_wearText = "Wear";
    public string m_takeOffText = "Take off";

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
        string caption = worn ? m_takeOffText : m_wearText;
        if (m_changeCaption != null && m_changeCaption.Text != caption) m_changeCaption.Text = caption;
    }

    private static void Set(SceneObject? o, bool active)
    {
        if (o.IsAlive() && o!.ActiveSelf != active) o.SetActive(active);
    }
}
