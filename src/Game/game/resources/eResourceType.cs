/// <summary>The player's resources; the names are the wire keys.</summary>
public enum eResourceType
{
    gems = 0,
    cash = 1,
    xp = 2,
    season_tokens = 3,

    /// <summary>The count of types; never a resource.</summary>
    NUM = 4,
}
