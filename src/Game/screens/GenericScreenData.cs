namespace KV;

/// <summary>
/// The data of one data-driven screen (a mail): the template to show, the images and data buckets it needs, what
/// to do while an image is missing, and the variables to show (the whole screen-data object, "_" keys included).
/// </summary>
public partial class GenericScreenData
{
    public string? m_screenName = "";
    public List<string>? m_requiredImages = new();
    public List<string>? m_buckets = new();
    public Dictionary<string, object?> m_variables = new();
    public eMissingTextureBehaviour m_missingTextureBehaviour = eMissingTextureBehaviour.WAIT;

    /// <summary>A screen data read from a parsed JSON object; anything but a string-keyed object gives the defaults and no variables.</summary>
    public static GenericScreenData Read(object? json)
    {
        var data = new GenericScreenData();
        if (json is Dictionary<string, object?> dictionary) data.Read(new DictReader(dictionary));
        return data;
    }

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

    /// <summary>
    /// The first required image the named-image manager has given up on (found nowhere, or blocked), or null: such an
    /// image is not on its way, so waiting for it would wait for good.
    /// </summary>
    public string? MissingRequiredImage()
    {
        if (m_requiredImages == null) return null;
        TextureManager? textures = TextureManager.Instance;
        if (textures == null) return null;
        foreach (string image in m_requiredImages)
        {
            if (!string.IsNullOrEmpty(image) && textures.GetEntry(image)?.m_location is TextureManager.eLocation.MISSING or TextureManager.eLocation.BLOCKED) return image;
        }
        return null;
    }

    /// <summary>Reports every required image that is not loaded yet (an empty name counts as not loaded); always true.</summary>
    public bool AssertImagesReady()
    {
        if (m_requiredImages == null) return true;
        TextureManager? textures = TextureManager.Instance;
        foreach (string image in m_requiredImages)
        {
            bool loaded = !string.IsNullOrEmpty(image) && textures != null && textures.IsLoaded(image);
            Assert.Test(loaded, "Mail image not loaded " + m_screenName + " " + image);
        }
        return true;
    }
}
