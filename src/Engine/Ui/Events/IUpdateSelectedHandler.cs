namespace Kerbside.Engine.Ui;

/// <summary>Every event-system update while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    void OnUpdateSelected(UiEventData eventData);
}
