namespace Kerbside.Engine.Ui;

/// <summary>A press landed on a draggable object: a drag may follow.</summary>
public interface IInitialiseDragHandler : IEventHandler
{
    void OnInitialiseDrag(PointerData eventData);
}
