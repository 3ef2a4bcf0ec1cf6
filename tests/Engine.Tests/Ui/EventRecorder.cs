using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

/// <summary>Writes every press event it receives as "object:event" into a shared list.</summary>
class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = [];

    protected void Add(string e) => Log.Add(Name + ":" + e);

    public void OnPointerEnter(PointerData d) => Add("enter");
    public void OnPointerExit(PointerData d) => Add("exit");
    public void OnPointerDown(PointerData d) => Add("down");
    public void OnPointerUp(PointerData d) => Add("up");
    public void OnPointerClick(PointerData d) => Add("click");
}

/// <summary>Writes every drag event it receives.</summary>
sealed class DragRecorder : EventRecorder, IInitialiseDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public void OnInitialiseDrag(PointerData d) => Add("init");
    public void OnBeginDrag(PointerData d) => Add("begin");
    public void OnDrag(PointerData d) => Add("drag");
    public void OnEndDrag(PointerData d) => Add("end");
    public void OnDrop(PointerData d) => Add("drop");
    public void OnScroll(PointerData d) => Add("scroll");
}
