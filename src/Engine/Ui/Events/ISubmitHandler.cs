namespace Kerbside.Engine.Ui;

/// <summary>The submit key was pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventHandler
{
    void OnSubmit(UiEventData eventData);
}
