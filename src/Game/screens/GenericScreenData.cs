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
}
