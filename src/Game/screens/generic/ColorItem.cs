using Kerbside.Engine;

namespace KV;

/// <summary>A named colour of the generic screens' palette.</summary>
public class ColorItem : DictSerialiser.SimpleSerializable
{
    public string ID = string.Empty;
    public Colour m_color = Colour.White;

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("id", ref ID!);
        serialiser.Serialise("col", ref m_color);
    }
}
