namespace Kerbside.Engine.Ui;

public static partial class UiEvents
{
    /// <summary>
    /// Sends one pointer event, with the pointer's own data, to an object chosen by the caller rather than the one
    /// under the pointer: an overlay passing a press on to what it highlights, a strip passing a finger's slide to
    /// the button beneath. With <paramref name="upwards"/> the event goes to the object or, when it has no handler
    /// of that kind, its nearest ancestor that has one (a press on a button's label reaches the button). Returns the
    /// object that handled it, or null.
    /// </summary>
    public static SceneObject? SendPointer(SceneObject? target, PointerData data, PointerEventKind kind, bool upwards = true)
    {
        return kind switch
        {
            PointerEventKind.Enter => Send(target, data, PointerEnter, upwards),
            PointerEventKind.Exit => Send(target, data, PointerExit, upwards),
            PointerEventKind.Down => Send(target, data, PointerDown, upwards),
            PointerEventKind.Up => Send(target, data, PointerUp, upwards),
            PointerEventKind.Click => Send(target, data, PointerClick, upwards),
            PointerEventKind.InitialiseDrag => Send(target, data, InitialiseDrag, upwards),
            PointerEventKind.BeginDrag => Send(target, data, BeginDrag, upwards),
            PointerEventKind.Drag => Send(target, data, Drag, upwards),
            PointerEventKind.EndDrag => Send(target, data, EndDrag, upwards),
            PointerEventKind.Drop => Send(target, data, Drop, upwards),
            PointerEventKind.Scroll => Send(target, data, Scroll, upwards),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a pointer event"),
        };
    }

    private static SceneObject? Send<T>(SceneObject? target, PointerData data, Action<T, UiEventData> function, bool upwards)
        where T : class, IEventHandler
    {
        if (upwards) return ExecuteUpwards(target, data, function);
        return Execute(target, data, function) ? target : null;
    }

    /// <summary>
    /// The hits under the pointer on one canvas only (through the raycaster that serves it), topmost first: for a
    /// component that must find what lies under a pointer beneath itself or beneath another canvas. A canvas no
    /// raycaster serves gives no hits.
    /// </summary>
    public static void RaycastCanvas(Canvas? canvas, PointerData data, List<UiHit> results)
    {
        results.Clear();
        GraphicRaycaster? raycaster = GraphicRaycaster.ForCanvas(canvas);
        if (raycaster is null || !raycaster.IsActiveAndEnabled) return;
        raycaster.Raycast(data, results);
    }

    /// <summary>The first hit whose object is not <paramref name="except"/>, or an invalid hit.</summary>
    public static UiHit FirstHitExcept(List<UiHit> hits, SceneObject? except)
    {
        foreach (UiHit hit in hits)
        {
            if (hit.Object is null || hit.Object == except) continue;
            return hit;
        }
        return default;
    }
}
