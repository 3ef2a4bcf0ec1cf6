namespace Kerbside.Engine.Ui;

/// <summary>The object stopped being the selected object.</summary>
public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(UiEventData eventData);
}
