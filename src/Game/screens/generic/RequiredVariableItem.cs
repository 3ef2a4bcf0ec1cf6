/// <summary>A variable a generic screen definition needs; authoring only.</summary>
public class RequiredVariableItem
{
    public string ID = string.Empty;
}
