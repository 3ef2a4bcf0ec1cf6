namespace Kerbside.Engine.Ui;

/// <summary>A button or finger went down over the object.</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerData eventData);
}
