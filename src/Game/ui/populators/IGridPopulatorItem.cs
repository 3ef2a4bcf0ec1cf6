/// <summary>An item component of a list or grid: shows one data element each time it is given one (none clears it).</summary>
public interface IGridPopulatorItem
{
    void OnInitItem(object? data);
}
