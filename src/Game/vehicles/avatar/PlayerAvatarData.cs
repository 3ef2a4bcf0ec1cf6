using Brelwyn.CharacterCustomization;

/// <summary>
/// The local player's outfit string, a part of the profile: kept for one login here and across runs in the
/// per-player setting "avatar_data". Its "type" is the type the local character is built with.
/// </summary>
public class PlayerAvatarData
{
    public const string k_avatarDataKey = "avatar_data";

    public string Customisations { get; private set; } = "";

    public CharacterBuilder.CharacterType CharacterType { get; private set; } = CharacterBuilder.CharacterType.MALE;

    /// <summary>Reads the stored outfit string of the player who has just logged in.</summary>
    public void Login() => Init(PerPlayerPrefs.GetString(k_avatarDataKey, ""));

    /// <summary>Takes a string; one that is not empty also sets the type (MALE when it names none).</summary>
    public void Init(string? customisations)
    {
        Customisations = customisations ?? "";
        if (Customisations.Length > 0)
        {
            CharacterType = OutfitString.Parse(Customisations).Type;
        }
    }

    /// <summary>Takes a string and stores it for the player's next runs.</summary>
    public void _SetCustomisations(string? customisations)
    {
        Init(customisations);
        PerPlayerPrefs.SetString(k_avatarDataKey, Customisations);
    }

    public void Destroy()
    {
    }
}
