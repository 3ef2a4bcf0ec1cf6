namespace Kerbside.Engine.Ui;

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerData eventData);
}
