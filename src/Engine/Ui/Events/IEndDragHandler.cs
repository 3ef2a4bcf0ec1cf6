namespace Kerbside.Engine.Ui;

/// <summary>The drag ended (the button came up).</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerData eventData);
}
