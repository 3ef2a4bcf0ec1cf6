/*
 * Adds drag, drop and scroll handlers to the press handlers it inherits, so both kinds of event
 * land in one log in the order they arrive.
 */
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

/// <summary>Writes every drag event it receives.</summary>
sealed class DragRecorder : EventRecorder, IInitialiseDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// This comes on the press, before any movement, so it appears even when no drag follows.
    /// </summary>
    public void OnInitialiseDrag(PointerData d) => Add("init");
    public void OnBeginDrag(PointerData d) => Add("begin");
    public void OnDrag(PointerData d) => Add("drag");
    public void OnEndDrag(PointerData d) => Add("end");
    public void OnDrop(PointerData d) => Add("drop");
    public void OnScroll(PointerData d) => Add("scroll");
}
