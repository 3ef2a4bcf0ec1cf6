/*
 * Records pointer presses and hovering on the object it is attached to, for tests that check event
 * order.
 */
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

/// <summary>Writes every press event it receives as "object:event" into a shared list.</summary>
class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Settable so that several recorders can be given the same list, which then shows the order of
    /// events across objects.
    /// </summary>
    public List<string> Log { get; set; } = [];

    protected void Add(string e) => Log.Add(Name + ":" + e);

    public void OnPointerEnter(PointerData d) => Add("enter");
    public void OnPointerExit(PointerData d) => Add("exit");
    public void OnPointerDown(PointerData d) => Add("down");
    public void OnPointerUp(PointerData d) => Add("up");
    public void OnPointerClick(PointerData d) => Add("click");
}
