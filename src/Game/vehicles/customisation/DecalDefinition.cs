using KV;

/// <summary>One decal of the "decals" table: its id and the category it is sold under.</summary>
public class DecalDefinition : DictSerialiser.SimpleSerializable
{
    public string? m_defId = string.Empty;
    public string? m_category = string.Empty;

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("def_id", ref m_defId);
        serialiser.Serialise("cat", ref m_category);
    }
}
