/// <summary>A named text of a generic screen definition.</summary>
public class StringItem
{
    public string ID = string.Empty;
    public string m_val = string.Empty;
}
