namespace Kerbside.Engine.Ui;

/// <summary>The cancel key was pressed while the object is selected.</summary>
public interface ICancelHandler : IEventHandler
{
    void OnCancel(UiEventData eventData);
}
