using KV;

/// <summary>One decal category of the "decals" table and the price of using one of its decals.</summary>
public class DecalCategoryDefinition : DictSerialiser.SimpleSerializable
{
    public string? m_category = string.Empty;
    public ResourceCollection m_cost = new();

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("cat", ref m_category);
        serialiser.Serialise("cost", ref m_cost);
    }
}
