namespace Brelwyn.CharacterCustomization;

/// <summary>A button that discovers one hidden outfit (hidden at start when it already is).</summary>
public class DiscoverOutfit : OutfitButton
{
    protected override bool IsDone(OutfitController controller, OutfitAsset outfit) => controller.becameVisibleOutfits.Contains(outfit);

    protected override void Do(OutfitController controller, OutfitAsset? outfit) => controller.ShowOutfit(outfit);
}
