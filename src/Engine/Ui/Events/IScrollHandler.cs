namespace Kerbside.Engine.Ui;

/// <summary>The scroll wheel turned over the object.</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerData eventData);
}
