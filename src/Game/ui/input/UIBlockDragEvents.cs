using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Takes the drag events so that they do not reach a parent (such as a scroll view).</summary>
public class UIBlockDragEvents : Component, IInitialiseDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnInitialiseDrag(PointerData eventData) { }

    public void OnBeginDrag(PointerData eventData) { }

    public void OnDrag(PointerData eventData) { }

    public void OnEndDrag(PointerData eventData) { }
}
