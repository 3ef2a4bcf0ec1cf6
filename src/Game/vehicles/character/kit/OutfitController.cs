using Kerbside.Engine;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// Dresses one character from its type's catalogue: what is worn (in the order it was put on), the collision
/// matrix that decides what a newly worn outfit takes off, and each category's default, which comes back
/// whenever nothing else of its category is worn.
/// </summary>
public class OutfitController : Component
{
    public List<OutfitAsset> becameVisibleOutfits = new();
    public List<OutfitAsset> becameUnlockedOutfits = new();
    public Dictionary<OutfitAsset, OutfitInstantiated> equippedOutfits = new();
    public List<OutfitAsset> outfitAssets = new();
    public List<bool> outfitMatrixFlags = new();
    public CharacterBuilder? characterBuilder;
    public List<OutfitCategoryAsset> outfitCategoryAssets = new();

    // Defaults being put back right now. Colliding defaults would otherwise restore each other (or a
    // self-colliding one itself) without end: a restore is never started again from inside itself.
    private readonly HashSet<OutfitAsset> m_restoring = new();

    public int numOutfitModels => outfitAssets.Count;

    public int numOutfitCategoryModels => outfitCategoryAssets.Count;

    /// <summary>True once the controller can be used: its object active and the component enabled.</summary>
    public bool IsReady => Enabled && SceneObject.ActiveInHierarchy && characterBuilder != null;

    public void Initialize(CharacterBuilder builder)
    {
        characterBuilder = builder;
        CharacterBuilder.CharacterType type = builder.characterType;
        outfitAssets = CharacterCustomizationAssetManager.GetOutfitAssets(type).ToList();
        outfitCategoryAssets = CharacterCustomizationAssetManager.GetOutfitCategoryAssets(type).ToList();
        outfitMatrixFlags = CharacterCustomizationAssetManager.GetOutfitsCollisionAsset(type).outfitCollisions.ToList();
        int expected = OutfitsCollisionAsset.FlagCount(outfitAssets.Count);
        if (outfitMatrixFlags.Count != expected)
        {
            Debug.LogError("OutfitController: the " + type + " collision matrix holds " + outfitMatrixFlags.Count + " flags for "
                + outfitAssets.Count + " outfits (" + expected + " expected); missing pairs do not collide");
        }
        foreach (OutfitCategoryAsset category in outfitCategoryAssets)
        {
            TryApplyDefaultOutfitForCategory(category);
        }
    }

    public OutfitAsset? GetOutfitModel(int index) => index >= 0 && index < outfitAssets.Count ? outfitAssets[index] : null;

    public OutfitCategoryAsset? GetOutfitCategoryModel(int index) => index >= 0 && index < outfitCategoryAssets.Count ? outfitCategoryAssets[index] : null;

    public int GetOutfitModelIndex(OutfitAsset? outfit) => outfit == null ? -1 : outfitAssets.IndexOf(outfit);

    public bool IsEquipped(OutfitAsset? outfit) => outfit != null && equippedOutfits.ContainsKey(outfit);

    /// <summary>Puts the outfit on when it is not worn, then takes off what collides with it.</summary>
    public void EquipOutfit(OutfitAsset? outfit)
    {
        if (outfit == null || equippedOutfits.ContainsKey(outfit))
        {
            return;
        }
        AddOutfit(outfit);
        RemoveAllOutfitsBasedOnCollision(outfit);
    }

    /// <summary>Takes the outfit off when worn, else puts it on; then applies its collisions either way.</summary>
    public void ToggleOutfit(OutfitAsset? outfit)
    {
        if (outfit == null)
        {
            return;
        }
        if (equippedOutfits.ContainsKey(outfit))
        {
            RemoveOutfit(outfit);
        }
        else
        {
            AddOutfit(outfit);
        }
        RemoveAllOutfitsBasedOnCollision(outfit);
    }

    /// <summary>Instantiates the outfit's pieces at the origin and hands them to the builder.</summary>
    public void AddOutfit(OutfitAsset? outfit)
    {
        if (outfit == null || characterBuilder == null)
        {
            return;
        }
        var made = new OutfitInstantiated();
        foreach (string path in outfit.outfitPieces)
        {
            SceneObject? piece = Templates.Instantiate(path, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            if (piece == null)
            {
                continue;
            }
            characterBuilder.AddOutfitPiece(piece);
            made.piecesList.Add(piece);
        }
        if (equippedOutfits.TryGetValue(outfit, out OutfitInstantiated? worn))
        {
            // Worn twice over (a direct add): the earlier pieces go, so none are left behind untracked.
            foreach (SceneObject piece in worn.piecesList)
            {
                characterBuilder.RemoveOutfitPiece(piece);
            }
        }
        equippedOutfits[outfit] = made;
    }

    /// <summary>Takes a worn outfit off (destroying its pieces) and puts its category's default back when needed.</summary>
    public void RemoveOutfit(OutfitAsset? outfit)
    {
        if (outfit == null || !equippedOutfits.TryGetValue(outfit, out OutfitInstantiated? worn))
        {
            return;
        }
        foreach (SceneObject piece in worn.piecesList)
        {
            characterBuilder?.RemoveOutfitPiece(piece);
        }
        equippedOutfits.Remove(outfit);
        if (outfit.outfitCategory != null)
        {
            TryApplyDefaultOutfitForCategory(outfit.outfitCategory);
        }
    }

    /// <summary>Takes off every outfit, in list order; the categories' defaults stay on.</summary>
    public void RemoveAllOutfits()
    {
        foreach (OutfitAsset outfit in outfitAssets.ToList())
        {
            RemoveOutfit(outfit);
        }
    }

    /// <summary>Takes off every outfit that the matrix says cannot be worn with this one (itself, when its own pair is set).</summary>
    public void RemoveAllOutfitsBasedOnCollision(OutfitAsset? outfit)
    {
        int target = GetOutfitModelIndex(outfit);
        if (target < 0)
        {
            return;
        }
        int n = outfitAssets.Count;
        int position = 0;
        for (int k = 0; k < n; k++)
        {
            for (int c = n - 1; c >= k; c--, position++)
            {
                if (position >= outfitMatrixFlags.Count || !outfitMatrixFlags[position] || (k != target && c != target))
                {
                    continue;
                }
                RemoveOutfit(k == target && c == target ? outfitAssets[target] : outfitAssets[k == target ? c : k]);
            }
        }
    }

    /// <summary>Puts the category's default on when it has one and nothing of the category is worn.</summary>
    public void TryApplyDefaultOutfitForCategory(OutfitCategoryAsset? category)
    {
        OutfitAsset? fallback = category?.defaultOutfit;
        if (fallback == null || equippedOutfits.Keys.Any(o => o.outfitCategory == category))
        {
            return;
        }
        if (!m_restoring.Add(fallback))
        {
            Debug.LogError("OutfitController: the default " + fallback + " of " + category + " was taken off by a collision "
                + "while being put back; it is not put back again from inside its own restore (the collision data makes defaults collide)");
            return;
        }
        try
        {
            EquipOutfit(fallback);
        }
        finally
        {
            m_restoring.Remove(fallback);
        }
    }

    public List<int> GetOutfitIndexListFromOutfitlist(IEnumerable<OutfitAsset> outfits)
        => outfits.Select(GetOutfitModelIndex).Where(i => i >= 0).ToList();

    public List<int> GetOutfitIndexListFromOutfitDictioanry(Dictionary<OutfitAsset, OutfitInstantiated> outfits)
        => GetOutfitIndexListFromOutfitlist(outfits.Keys);

    public void UpdateEquippedOutfitDictioanryFromOutfitIndexList(IEnumerable<int>? indices)
    {
        foreach (int index in indices ?? [])
        {
            EquipOutfit(GetOutfitModel(index));
        }
    }

    public void UpdateVisibleOutfitListFromOutfitIndexList(IEnumerable<int>? indices)
    {
        foreach (int index in indices ?? [])
        {
            ShowOutfit(GetOutfitModel(index));
        }
    }

    public void UpdateUnlockedOutfitListFromOutfitIndexList(IEnumerable<int>? indices)
    {
        foreach (int index in indices ?? [])
        {
            BuyOutfit(GetOutfitModel(index));
        }
    }

    public void ShowOutfit(OutfitAsset? outfit)
    {
        if (outfit != null && !becameVisibleOutfits.Contains(outfit))
        {
            becameVisibleOutfits.Add(outfit);
        }
    }

    public void BuyOutfit(OutfitAsset? outfit)
    {
        if (outfit != null && !becameUnlockedOutfits.Contains(outfit))
        {
            becameUnlockedOutfits.Add(outfit);
        }
    }
}
