namespace Kerbside.Engine.Ui;

/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerData eventData);
}
