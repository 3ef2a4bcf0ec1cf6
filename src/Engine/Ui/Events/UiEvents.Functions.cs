/*
 * Adapts the handler interfaces to the one delegate shape that Execute and ExecuteUpwards take, so
 * the same delivery code serves every kind of event. The delegate passed in fixes T, and T decides
 * which components on an object are called. SendPointer picks among the pointer delegates by
 * PointerEventKind.
 */
namespace Kerbside.Engine.Ui;

public static partial class UiEvents
{
    /// <summary>
    /// The cast needs PointerData: another event data type throws inside Execute, which logs the
    /// exception yet still returns true, because the handler was counted before the call.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, UiEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerData)d);
    public static readonly Action<IPointerExitHandler, UiEventData> PointerExit = (h, d) => h.OnPointerExit((PointerData)d);
    public static readonly Action<IPointerDownHandler, UiEventData> PointerDown = (h, d) => h.OnPointerDown((PointerData)d);
    public static readonly Action<IPointerUpHandler, UiEventData> PointerUp = (h, d) => h.OnPointerUp((PointerData)d);
    public static readonly Action<IPointerClickHandler, UiEventData> PointerClick = (h, d) => h.OnPointerClick((PointerData)d);
    public static readonly Action<IInitialiseDragHandler, UiEventData> InitialiseDrag = (h, d) => h.OnInitialiseDrag((PointerData)d);
    public static readonly Action<IBeginDragHandler, UiEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerData)d);
    public static readonly Action<IDragHandler, UiEventData> Drag = (h, d) => h.OnDrag((PointerData)d);
    public static readonly Action<IEndDragHandler, UiEventData> EndDrag = (h, d) => h.OnEndDrag((PointerData)d);
    public static readonly Action<IDropHandler, UiEventData> Drop = (h, d) => h.OnDrop((PointerData)d);
    public static readonly Action<IScrollHandler, UiEventData> Scroll = (h, d) => h.OnScroll((PointerData)d);
    /// <summary>
    /// Takes any event data, as the cast is to the parameter's own type.
    /// </summary>
    public static readonly Action<IUpdateSelectedHandler, UiEventData> UpdateSelected = (h, d) => h.OnUpdateSelected((UiEventData)d);
    public static readonly Action<ISelectHandler, UiEventData> Select = (h, d) => h.OnSelect((UiEventData)d);
    public static readonly Action<IDeselectHandler, UiEventData> Deselect = (h, d) => h.OnDeselect((UiEventData)d);
    /// <summary>
    /// Needs AxisEventData; with a plain UiEventData the cast fails before OnMove runs.
    /// </summary>
    public static readonly Action<IMoveHandler, UiEventData> Move = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, UiEventData> Submit = (h, d) => h.OnSubmit((UiEventData)d);
    public static readonly Action<ICancelHandler, UiEventData> Cancel = (h, d) => h.OnCancel((UiEventData)d);
}
