namespace Kerbside.Engine.Ui;

/// <summary>The pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerData eventData);
}
