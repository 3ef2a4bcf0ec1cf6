public abstract partial class UIBasePopulator
{
    /// <summary>The template id for a data element; null or empty means no id.</summary>
    public delegate string? GetTemplateIdDelegate(object? data);
}
