namespace Brelwyn.CharacterCustomization;

/// <summary>A button that buys one locked outfit (hidden at start when it already is bought).</summary>
public class BuyOutfit : OutfitButton
{
    protected override bool IsDone(OutfitController controller, OutfitAsset outfit) => controller.becameUnlockedOutfits.Contains(outfit);

    protected override void Do(OutfitController controller, OutfitAsset? outfit) => controller.BuyOutfit(outfit);
}
