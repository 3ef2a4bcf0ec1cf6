namespace Kerbside.Engine.Ui;

/// <summary>The pointer events a component can send on to an object of its choosing (<see cref="UiEvents.SendPointer"/>).</summary>
public enum PointerEventKind
{
    Enter,
    Exit,
    Down,
    Up,
    Click,
    InitialiseDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Drop,
    Scroll,
}
