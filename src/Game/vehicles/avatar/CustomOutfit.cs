using System.Globalization;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KVNet;

/// <summary>
/// The outfit of one player character: turns what the kit's controller wears into the outfit string and back,
/// wears the skin tone, and replicates the string under "outfit". Unbound until the character's controller is
/// ready; a string given before that waits and is applied at binding.
/// </summary>
public class CustomOutfit : Component
{
    public const int NUM_SKIN_TYPES = 3;
    public const string k_netKey = "outfit";
    public const string k_skinMaterialFormat = "Characters/Materials/Skin_{0:00}";

    public string m_customisations = "";
    public OutfitController? m_controller;
    public CharacterBuilder.CharacterType m_charType = CharacterBuilder.CharacterType.MALE;
    public int m_skinType;
    public Material? m_skinMaterial;

    private CharacterBuilder? m_builder;
    private int m_skinnedPiecesVersion = -1;

    public CharacterBuilder? Builder => m_builder;

    public int SkinType => m_skinType;

    protected override void OnStart() => Init();

    /// <summary>Binds the character's outfit controller once it is ready; false while it is not.</summary>
    public bool Init()
    {
        if (m_controller.IsAlive())
        {
            return true;
        }
        m_builder = GetComponent<CharacterBuilder>() ?? GetComponentInChildren<CharacterBuilder>(true);
        OutfitController? controller = m_builder?.outfitController;
        if (m_builder == null || controller == null || !controller.IsReady)
        {
            return false;
        }
        m_controller = controller;
        m_charType = m_builder.characterType;
        if (m_customisations.Length > 0)
        {
            SetCustomisations(m_customisations);
        }
        else
        {
            Randomise();
        }
        return true;
    }

    /// <summary>Dresses the character in an outfit string (a random outfit when it lists no parts).</summary>
    public void SetCustomisations(string? customisations)
    {
        m_customisations = customisations ?? "";
        if (!Init())
        {
            return;
        }
        // The character's own template fixes its type; the string's "type" is for whoever builds the character.
        OutfitString outfit = OutfitString.Parse(m_customisations);
        if (outfit.Parts.Count == 0)
        {
            Randomise();
            return;
        }
        m_controller!.RemoveAllOutfits();
        foreach (int index in outfit.Parts)
        {
            m_controller.EquipOutfit(m_controller.GetOutfitModel(index));
        }
        SetSkinType(outfit.Skin);
    }

    /// <summary>A random outfit: one non-default outfit of every category that has a choice, and a random tone.</summary>
    public string? Randomise()
    {
        if (!Init())
        {
            return null;
        }
        m_controller!.RemoveAllOutfits();
        PutOnRandomOutfits(m_controller);
        SetSkinType(EngineRandom.Range(0, NUM_SKIN_TYPES));
        return UpdateEdit();
    }

    /// <summary>For each category in order, one of its outfits other than its default, when it has more than one.</summary>
    public static void PutOnRandomOutfits(OutfitController controller)
    {
        foreach (OutfitCategoryAsset category in controller.outfitCategoryAssets)
        {
            var candidates = controller.outfitAssets.Where(o => o.outfitCategory == category).ToList();
            if (candidates.Count <= 1)
            {
                continue;
            }
            if (category.defaultOutfit != null)
            {
                candidates.Remove(category.defaultOutfit);
            }
            if (candidates.Count > 0)
            {
                controller.ToggleOutfit(candidates[EngineRandom.Range(0, candidates.Count)]);
            }
        }
    }

    /// <summary>Wears skin tone n (0..2): the material "Characters/Materials/Skin_0n+1" on every skin renderer. Other tones are ignored.</summary>
    public void SetSkinType(int skinType)
    {
        // A negative tone is as invalid as one above the last: it would name a material that does not exist.
        if (skinType < 0 || skinType >= NUM_SKIN_TYPES)
        {
            return;
        }
        m_skinType = skinType;
        m_skinMaterial = Materials.Load(string.Format(CultureInfo.InvariantCulture, k_skinMaterialFormat, skinType + 1));
        ApplySkin();
    }

    /// <summary>Writes the outfit string from what is worn now; unchanged while the kit is not ready.</summary>
    public string UpdateEdit()
    {
        if (!Init())
        {
            return m_customisations;
        }
        m_customisations = OutfitString.Write(m_charType, m_skinType, m_controller!.GetOutfitIndexListFromOutfitDictioanry(m_controller.equippedOutfits));
        return m_customisations;
    }

    public void WriteNetUpdater(NetSyncer syncer) => syncer.UpdateData(k_netKey, m_customisations);

    /// <summary>Re-dresses the character when the last update carries "outfit"; otherwise it stays as it is.</summary>
    public void ReadNetUpdate(NetSyncer syncer)
    {
        if (!syncer.ReadUpdatedData(k_netKey, out string outfit))
        {
            return;
        }
        if (m_controller.IsAlive())
        {
            m_controller.RemoveAllOutfits();
        }
        SetCustomisations(outfit);
    }

    // Pieces put on after the tone was chosen (a new head, bare arms coming back) wear it too.
    protected override void OnFrame()
    {
        if (m_builder != null && m_skinnedPiecesVersion != m_builder.piecesVersion)
        {
            ApplySkin();
        }
    }

    private void ApplySkin()
    {
        if (m_builder != null)
        {
            m_skinnedPiecesVersion = m_builder.piecesVersion;
        }
        if (m_skinMaterial == null)
        {
            return;
        }
        foreach (CharacterSkin skin in GetComponentsInChildren<CharacterSkin>(true))
        {
            skin.SetMaterial(m_skinMaterial);
        }
    }
}
