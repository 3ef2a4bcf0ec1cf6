namespace Kerbside.Engine.Ui;

/// <summary>Down and up over the same object without a drag in between.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerData eventData);
}
