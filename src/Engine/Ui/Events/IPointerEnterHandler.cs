namespace Kerbside.Engine.Ui;

/// <summary>The pointer moved onto the object (or a child of it).</summary>
public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerData eventData);
}
