using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>One outfit: a named set of pieces worn together, in one category.</summary>
public sealed class OutfitAsset
{
    public string outfitName = "";
    public Sprite? outfitIcon;
    public bool isInvisible;
    public bool isLocked;
    public int sortingOrder;
    public OutfitCategoryAsset? outfitCategory;

    /// <summary>The template paths of the pieces, instantiated in this order.</summary>
    public List<string> outfitPieces = new();

    public override string ToString() => "Outfit '" + outfitName + "'";
}
