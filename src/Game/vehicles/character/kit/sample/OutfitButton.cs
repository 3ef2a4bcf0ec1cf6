using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// A button for one outfit that does one thing to it once: hidden at start when that is already done; on press it
/// does it and hides.
/// </summary>
public abstract class OutfitButton : Component
{
    public OutfitAsset? outfit;

    protected abstract bool IsDone(OutfitController controller, OutfitAsset outfit);

    protected abstract void Do(OutfitController controller, OutfitAsset? outfit);

    protected override void OnStart()
    {
        if (CharacterCustomizationFinderManager.GetOutfitController() is { } c && outfit != null && IsDone(c, outfit))
        {
            SceneObject.SetActive(false);
            return;
        }
        GetComponent<Button>()?.OnClick.AddListener(Press);
    }

    public void Press()
    {
        if (CharacterCustomizationFinderManager.GetOutfitController() is { } c)
        {
            Do(c, outfit);
        }
        SceneObject.SetActive(false);
    }
}
