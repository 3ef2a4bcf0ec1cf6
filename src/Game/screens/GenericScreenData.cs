namespace KV;

/// <summary>The data of one data-driven screen (a mail, a generic screen): its name, the images and buckets it needs, and its variables.</summary>
[StandIn("game screens")]
public class GenericScreenData
{
    public enum eMissingTextureBehaviour
    {
        SKIP = 0,
        WAIT = 1,
        IGNORE = 2,
    }

    public string? m_screenName = "";
    public List<string>? m_requiredImages = new();
    public List<string>? m_buckets = new();
    public Dictionary<string, object?> m_variables = new();
    public eMissingTextureBehaviour m_missingTextureBehaviour = eMissingTextureBehaviour.WAIT;

    /// <summary>Reads "_screen", "_images", "_buckets" and "_mtb" and keeps the reader's whole object as the variables.</summary>
    public void Read(DictReader reader)
    {
        reader.Serialise("_screen", ref m_screenName);
        reader.Serialise("_images", ref m_requiredImages);
        reader.Serialise("_buckets", ref m_buckets);
        reader.SerialiseEnum("_mtb", ref m_missingTextureBehaviour);
        m_variables = reader.GetHashtable();
    }

    /// <summary>Asks the named-image manager for every required image, without a callback; an empty name is an assertion failure.</summary>
    public void PreLoadImages()
    {
        if (m_requiredImages == null) return;
        TextureManager? textures = TextureManager.Instance;
        foreach (string image in m_requiredImages)
        {
            if (string.IsNullOrEmpty(image))
            {
                Assert.LogError("Null image name in " + m_screenName);
                continue;
            }
            textures?.Load(image, null);
        }
    }

    /// <summary>True when every non-empty required image is loaded (and when none is required).</summary>
    public bool HasRequiredImages()
    {
        if (m_requiredImages == null) return true;
        TextureManager? textures = TextureManager.Instance;
        foreach (string image in m_requiredImages)
        {
            if (!string.IsNullOrEmpty(image) && (textures == null || !textures.IsLoaded(image))) return false;
        }
        return true;
    }
}
