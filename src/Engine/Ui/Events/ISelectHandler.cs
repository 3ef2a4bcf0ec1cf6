namespace Kerbside.Engine.Ui;

/// <summary>The object became the selected object.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect(UiEventData eventData);
}
