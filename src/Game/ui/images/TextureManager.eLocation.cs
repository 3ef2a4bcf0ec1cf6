namespace KV;

public partial class TextureManager
{
    /// <summary>Where a named image was found; decided once per entry by its lookup.</summary>
    public enum eLocation
    {
        UNKNOWN = 0,
        RESOURCES = 1,
        CACHE = 2,
        WEB = 3,
        MISSING = 4,
        BLOCKED = 5,
    }
}
