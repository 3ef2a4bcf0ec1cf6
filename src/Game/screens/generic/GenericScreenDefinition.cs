using KV;

/// <summary>One authored generic screen: the template, what it needs, and its texts and colours.</summary>
public class GenericScreenDefinition
{
    public string ID = string.Empty;
    public string m_screenName = string.Empty;
    public GenericScreenData.eMissingTextureBehaviour m_missingTextureBehaviour = GenericScreenData.eMissingTextureBehaviour.WAIT;
    public string m_notes = string.Empty;
    public List<StringItem> m_strings = new();
    public List<StringItem> m_colorRefs = new();
    public List<KV.ColorItem> m_colors = new();
    public List<string> m_requiredVariables = new();
    public List<string> m_requiredImages = new();
    public List<string> m_requiredDataBuckets = new();
}
