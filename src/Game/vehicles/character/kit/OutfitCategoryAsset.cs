namespace Brelwyn.CharacterCustomization;

/// <summary>A body category of outfits and what it wears when nothing else of it is worn.</summary>
public sealed class OutfitCategoryAsset
{
    public string categoryName = "";
    public int sortingOrder;
    public bool isInvisible;
    public OutfitAsset? defaultOutfit;

    public override string ToString() => "Category '" + categoryName + "'";
}
