using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>A button that buys one locked outfit: hidden at start when already bought; on press buys it and hides.</summary>
public class BuyOutfit : Component
{
    public OutfitAsset? outfit;

    protected override void OnStart()
    {
        if (CharacterCustomizationFinderManager.GetOutfitController() is { } c && outfit != null && c.becameUnlockedOutfits.Contains(outfit))
        {
            SceneObject.SetActive(false);
            return;
        }
        GetComponent<Button>()?.OnClick.AddListener(Press);
    }

    public void Press()
    {
        CharacterCustomizationFinderManager.GetOutfitController()?.BuyOutfit(outfit);
        SceneObject.SetActive(false);
    }
}
