/// <summary>A list item that takes its data element each time a populator hands it one.</summary>
public interface IGridPopulatorItem
{
    void OnInitItem(object? data);
}
