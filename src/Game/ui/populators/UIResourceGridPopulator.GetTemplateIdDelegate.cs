public partial class UIResourceGridPopulator
{
    /// <summary>The template id for a reward element; null or empty means no id.</summary>
    public delegate string? GetTemplateIdDelegate(object? data);
}
