namespace Kerbside.Engine.Ui;

/// <summary>A navigation key was pressed while the object is selected.</summary>
public interface IMoveHandler : IEventHandler
{
    void OnMove(AxisEventData eventData);
}
