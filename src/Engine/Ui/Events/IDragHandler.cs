namespace Kerbside.Engine.Ui;

/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerData eventData);
}
