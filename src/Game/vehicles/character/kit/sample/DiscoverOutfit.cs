using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>A button that discovers one hidden outfit: hidden at start when already discovered; on press discovers it and hides.</summary>
public class DiscoverOutfit : Component
{
    public OutfitAsset? outfit;

    protected override void OnStart()
    {
        if (CharacterCustomizationFinderManager.GetOutfitController() is { } c && outfit != null && c.becameVisibleOutfits.Contains(outfit))
        {
            SceneObject.SetActive(false);
            return;
        }
        GetComponent<Button>()?.OnClick.AddListener(Press);
    }

    public void Press()
    {
        CharacterCustomizationFinderManager.GetOutfitController()?.ShowOutfit(outfit);
        SceneObject.SetActive(false);
    }
}
