/*
 * Runs an editing session on the local player's live character, from Open to OnExit. Open notes
 * the profile's outfit string and the start time, then InitForType finds the character's builder
 * and outfit components and sets up the bars; the selection handlers change the outfit through
 * those components. Changing type rebuilds the character, so InitForType has to run again
 * afterwards or the screen would go on editing the old one. OnExit saves or reverts, lets the
 * player move again and sends the flow event that leaves the screen. What the interface shows is
 * driven by variables set in m_dd.
 */
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using KV;
using KV.CameraManager;

/// <summary>
/// The screen that dresses the on-foot character: pick a body part and an outfit for it, a skin tone, the
/// character type or a random outfit, then leave saving into the profile or putting the old outfit back. The
/// character is edited live; nothing reaches the profile before <see cref="ExitAndSave"/>.
/// </summary>
public partial class CharacterCustomiseScreen : SingletonFEScreen<CharacterCustomiseScreen>
{
    /// <summary>
    /// Completed with an eBodyPart name, as in "customise_Character_Hat", so renaming an enum
    /// member also changes the camera asked for.
    /// </summary>
    public const string k_cameraPrefix = "customise_Character_";
    public const float k_cameraBlendTime = 1f;
    public const string k_outfitTemplate = "outfit";
    public const string k_skinTemplate = "skin_type";
    public const string k_startEvent = "character_customise_start";
    public const string k_completeEvent = "character_customise_complete";

    public UIBasePopulator? m_itemSelectPopulator;
    public UIDataDictionary? m_dd;
    public CharacterBuilder? m_character;
    /// <summary>
    /// Looked up afresh by InitForType after each rebuild; null when the character has no such
    /// component, in which case edits do nothing.
    /// </summary>
    public CustomOutfit? m_customOutfit;
    public List<OutfitAsset> m_currentOutfits = new();
    public List<Dictionary<string, object?>> m_skinTypes = new();
    /// <summary>
    /// The type being shown, which may differ from the profile's until the screen is left; OnExit
    /// compares the two to decide whether a revert needs a rebuild.
    /// </summary>
    public CharacterBuilder.CharacterType m_charType = CharacterBuilder.CharacterType.MALE;
    public NetPlayer? m_player;
    /// <summary>
    /// The profile's string as it was at Open, used both to revert and to tell whether a save
    /// changed anything.
    /// </summary>
    public string m_oldCustomisations = "";
    public float m_startTime;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_dd ??= GetComponent<UIDataDictionary>() ?? GetComponentInChildren<UIDataDictionary>(true);
        m_skinTypes = new List<Dictionary<string, object?>>();
        for (int i = 0; i < CustomOutfit.NUM_SKIN_TYPES; i++)
        {
            // One entry per tone, 0 to 2; OnSelectSkinType reads the number back under this same
            // key.
            m_skinTypes.Add(new Dictionary<string, object?> { ["skin_type"] = (long)i });
        }
    }

    private void OnTransitionInStarted() => Open();

    /// <summary>Takes the local player's character for editing, remembering the outfit to go back to.</summary>
    public void Open()
    {
        MoveCamera(eBodyPart.All);
        m_oldCustomisations = PlayerData.GetAvatarData()?.Customisations ?? "";
        m_startTime = Time.RealTimeSinceStartup;
        // Must be set before InitForType and HoldPlayer, which both work on m_player. The type
        // comes from the live player first, then the profile, then MALE.
        m_player = LocalPlayer();
        InitForType(m_player?.CharacterType ?? PlayerData.GetAvatarData()?.CharacterType ?? CharacterBuilder.CharacterType.MALE);
        HoldPlayer(true);
        GameplayTracker.LogWithPlayerPos(k_startEvent, null);
    }

    public void OnSelectBodyPart(string? name)
    {
        // Enum.TryParse also accepts digits, so "2" would pass as Arms; the int.TryParse test
        // turns such names away. A null or unknown name closes the right bar and leaves the camera
        // where it is.
        if (!Enum.TryParse(name, true, out eBodyPart part) || !Enum.IsDefined(part) || int.TryParse(name, out _))
        {
            SetVariable("right_bar_state", "None");
            return;
        }
        MoveCamera(part);
        // Matched as parsed: the category is named after the body part whatever the case it was asked in.
        m_currentOutfits = OutfitsOf(part.ToString());
        SetVariable("right_bar_state", m_currentOutfits.Count > 0 ? "SelectOutfit" : "None");
        m_itemSelectPopulator?.Populate(m_currentOutfits, _ => k_outfitTemplate);
    }

    public void OnSelectChooseSkinType()
    {
        SetVariable("right_bar_state", "SelectOutfit");
        // Tones and outfits share one populator, so showing either list replaces the other.
        m_itemSelectPopulator?.Populate(m_skinTypes, _ => k_skinTemplate);
    }

    /// <summary>
    /// A missing item or value means tone 0, and CustomOutfit ignores tones out of range. The
    /// outfit string picks up the new tone at the next UpdateEdit, which OnExit calls at the
    /// latest.
    /// </summary>
    public void OnSelectSkinType(UIDataDictionary? item) => m_customOutfit?.SetSkinType(item?.GetInt("skin_type", 0) ?? 0);

    public void OnSelectOutfit(OutfitItem? item)
    {
        OutfitAsset? outfit = item?.Outfit;
        OutfitController? controller = m_customOutfit?.m_controller;
        if (outfit == null || controller == null)
        {
            return;
        }
        SetVariable("outfit_name", outfit.outfitName);
        string category = outfit.outfitCategory?.categoryName ?? "";
        if (!controller.IsEquipped(outfit))
        {
            // Clears the category first so that only one of its outfits is worn: picking hat B
            // while wearing hat A takes A off, then puts B on. The keys are copied with ToList
            // because toggling changes the dictionary being read.
            foreach (OutfitAsset worn in controller.equippedOutfits.Keys.Where(o => o.outfitCategory?.categoryName == category).ToList())
            {
                controller.ToggleOutfit(worn);
            }
            controller.ToggleOutfit(outfit);
        }
        else if (Enum.TryParse(category, true, out eBodyPart part) && CanOutfitBeDisabled(part))
        {
            // Picking a worn outfit again takes it off, but only for the optional parts; worn
            // trousers under Legs stay on.
            controller.ToggleOutfit(outfit);
        }
        // Refreshes the outfit string held by CustomOutfit; the profile is not touched.
        UpdateEdit();
    }

    public static bool CanOutfitBeDisabled(eBodyPart part) => part is eBodyPart.Arms or eBodyPart.Feet or eBodyPart.Hat or eBodyPart.Glasses;

    /// <summary>Rebuilds the local character as the next (or previous) type; it wears the profile's outfit string.</summary>
    public void OnGenderCycle(int offset)
    {
        int count = Enum.GetValues<CharacterBuilder.CharacterType>().Length;
        // The second modulo brings negative steps back into range: with 3 types, type 0 and offset
        // -1 give (-1 + 3) % 3 = 2. It relies on the enum values running from 0 without gaps.
        var type = (CharacterBuilder.CharacterType)((((int)m_charType + offset) % count + count) % count);
        // The rebuild comes first so that InitForType finds the new character's components; the
        // hold is then set again on the controller the player has after it.
        m_player?.InitCharacter(type, true);
        InitForType(type);
        HoldPlayer(true);
    }

    public void RandomiseOutfit() => m_customOutfit?.Randomise();

    public void ExitAndSave() => OnExit(true);

    public void ExitAndRevert() => OnExit(false);

    public void UpdateEdit()
    {
        Assert.Test(m_customOutfit != null, "No outfit edit in progress");
        m_customOutfit?.UpdateEdit();
    }

    /// <summary>
    /// Sends the same flow event as the shop doorway, but with no stack name and without turning
    /// the player or hiding the indicator.
    /// </summary>
    public void DebugEnter() => FEFlowController.Instance?.SendFlowEvent(ClothesShop.k_customiseEvent, null);

    private void OnExit(bool apply)
    {
        // Taken before the branches below, since reverting changes what is worn. With no outfit
        // component the old string stands in, so a save writes it back unchanged.
        string edit = m_customOutfit?.UpdateEdit() ?? m_oldCustomisations;
        PlayerAvatarData? avatar = PlayerData.GetAvatarData();
        if (apply)
        {
            // The string is written with the character type and skin tone as well as the parts, so
            // saving it covers all three.
            avatar?._SetCustomisations(edit);
        }
        else if (m_player != null && avatar != null && m_charType != avatar.CharacterType)
        {
            // Leaving unsaved after a type change: the type comes back too, wearing the profile's unchanged string.
            m_player.InitCharacter(avatar.CharacterType, true);
            InitForType(avatar.CharacterType);
        }
        else
        {
            // The type is unchanged here, so dressing the existing character in the old string is
            // enough.
            m_customOutfit?.SetCustomisations(m_oldCustomisations);
        }
        HoldPlayer(false);
        // Reverting always reports no changes, even after edits. Time is in whole seconds with
        // halves going to the even number, so 12.5 becomes 12.
        GameplayTracker.LogWithPlayerPos(k_completeEvent, new Dictionary<string, object?>
        {
            ["changes_made"] = apply && edit != m_oldCustomisations,
            ["time_spent"] = (int)MathF.Round(Time.RealTimeSinceStartup - m_startTime, MidpointRounding.ToEven),
        });
        FEFlowController.Instance?.SendFlowEvent("ON_BACK", GetComponent<FEScreen>()?.StackName);
    }

    /// <summary>While the screen is up the character stands where it is, as a remote one would: the movement keys do not walk it off.</summary>
    private void HoldPlayer(bool hold)
    {
        ThirdPersonController? movement = m_player?.m_thirdPersonController;
        if (m_player == null || movement == null)
        {
            return;
        }
        // The targets are set to where the player already stands, so a controller that is no
        // longer local has nowhere else to go.
        movement.TargetPosition = m_player.Transform.Position;
        movement.TargetRotation = m_player.Transform.Rotation;
        // Releasing restores the player's own IsLocal rather than plain true, so a player that is
        // not local never gains local control.
        movement.IsLocal = !hold && m_player.IsLocal;
    }

    private void InitForType(CharacterBuilder.CharacterType type)
    {
        m_charType = type;
        SetVariable("gender", "TEXT_CharacterType_" + type);
        SceneObject? character = m_player?.Character;
        m_character = character?.GetComponent<CharacterBuilder>() ?? character?.GetComponentInChildren<CharacterBuilder>(true);
        m_customOutfit = character?.GetComponent<CustomOutfit>() ?? character?.GetComponentInChildren<CustomOutfit>(true);
        // Init may return false while the kit is not ready; OnSelectOutfit then does nothing, and
        // later CustomOutfit calls try the binding again.
        m_customOutfit?.Init();
        // Stops before All, which is a camera view and not a category. It sets "enable_Head" to
        // "enable_Glasses", false where a category offers nothing beyond its default.
        for (eBodyPart part = eBodyPart.Head; part < eBodyPart.All; part++)
        {
            SetVariable("enable_" + part, OutfitsOf(part.ToString()).Count > 0);
        }
        SetVariable("left_bar_state", "SelectBodyPart");
        SetVariable("right_bar_state", "None");
    }

    /// <summary>The outfits of a category other than its default, in list order.</summary>
    private List<OutfitAsset> OutfitsOf(string categoryName)
    {
        // With no builder or controller the list is empty, which leaves the body parts disabled
        // instead of failing.
        OutfitController? controller = m_character?.outfitController;
        if (controller == null)
        {
            return new List<OutfitAsset>();
        }
        return controller.outfitAssets
            .Where(o => o.outfitCategory?.categoryName == categoryName && o.outfitCategory.defaultOutfit != o)
            .ToList();
    }

    private static NetPlayer? LocalPlayer()
        => NetPlayerManager.Instance?.GetPlayer(PlayerData.GetPlayerId()) ?? WorldNetController.Instance?.LocalPlayer;

    private static void MoveCamera(eBodyPart part)
        => CameraManager.Instance?.TransitionToCamera(k_cameraPrefix + part, k_cameraBlendTime, CurveUtils.CurveType.kSineInOut);

    private void SetVariable(string name, object? value) => m_dd?.SetVariable(name, value, true);

}
