/// <summary>The player's outfit string, kept in the per-player setting "avatar_data".</summary>
[StandIn("character")]
public class PlayerAvatarData
{
    public const string k_avatarDataKey = "avatar_data";

    public string m_avatarData = "";

    /// <summary>Reads the stored outfit string of the player who has just logged in.</summary>
    public void Login() => m_avatarData = PerPlayerPrefs.GetString(k_avatarDataKey, "");
}
