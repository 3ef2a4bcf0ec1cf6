using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// The front end's input module: when the screen manager switches the UI input off, a drag in
/// progress gets its end-drag before the standard release of every pointer, so no widget is left
/// believing it is still being dragged.
/// </summary>
public class FEInputModule : StandardInputModule
{
    public override void DeactivateModule()
    {
        foreach (PointerData pointer in Pointers.Values.ToArray())
        {
            if (pointer.PointerDrag is not null && pointer.Dragging)
            {
                UiEvents.Execute(pointer.PointerDrag, pointer, UiEvents.EndDrag);
            }
        }
        base.DeactivateModule();
    }
}
