/// <summary>A variable a screen template sets before any bucket or mail value: its name and its value as text.</summary>
public class GenericScreenDefaultParam
{
    public string m_variable = string.Empty;
    public string m_defaultValue = string.Empty;
}
