namespace Kerbside.Engine.Ui;

/// <summary>What every UI event carries: the event system and whether a handler used it up.</summary>
public class UiEventData
{
    public UiEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }

    public void Use() => Used = true;
    public void Reset() => Used = false;

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedObject(value, this);
    }
}
