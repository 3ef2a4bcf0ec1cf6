namespace Kerbside.Engine.Ui;

/// <summary>
/// Routes input to the UI: each frame the active input module turns the pointer and keys into
/// events. Disabling the component is the UI input gate: nothing reaches the UI while it is off.
/// </summary>
public sealed class EventSystem : Component
{
    Owned<List<InputModuleBase>> m_moduleList;
    Owned<List<GraphicRaycaster>> m_raycasters;

    List<InputModuleBase> Modules => m_moduleList.Get(this, static () => []);
    InputModuleBase? m_current;
    SceneObject? m_selected;
    bool m_selecting;
    int m_dragThreshold = 10;

    /// <summary>The event system of the running UI (the last one enabled).</summary>
    public static EventSystem? Current
    {
        get
        {
            var list = UiState.Current.EventSystems;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold
    {
        get => m_dragThreshold;
        set => m_dragThreshold = Math.Max(0, value);
    }

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when the event system starts, when set.</summary>
    public SceneObject? FirstSelectedObject { get; set; }

    public SceneObject? CurrentSelectedObject => m_selected.IsAlive() ? m_selected : null;

    public bool AlreadySelecting => m_selecting;

    public InputModuleBase? CurrentInputModule => m_current;

    protected override void OnEnabled()
    {
        var list = UiState.Current.EventSystems;
        list.Remove(this);
        list.Add(this);
    }

    protected override void OnDisabled()
    {
        if (m_current is not null)
        {
            m_current.DeactivateModule();
            m_current = null;
        }
        UiState.Current.EventSystems.Remove(this);
    }

    protected override void OnDestroyed() => UiState.Current.EventSystems.Remove(this);

    protected override void OnStart()
    {
        if (FirstSelectedObject.IsAlive()) SetSelectedObject(FirstSelectedObject);
    }

    /// <summary>Makes an object the selected one, sending deselect to the old and select to the new.</summary>
    private UiEventData? m_selectionData;

    public void SetSelectedObject(SceneObject? selected, UiEventData? data = null)
    {
        if (m_selecting)
        {
            Log.Error($"Attempting to select '{selected?.Name}' while already selecting an object");
            return;
        }
        if (selected == CurrentSelectedObject) return;
        m_selecting = true;
        try
        {
            if (data is null)
            {
                // Selections do not nest (see above), so one kept event serves them all: pressing an arrow key to drive
                // moves the selection and made one each time.
                m_selectionData ??= new UiEventData(this);
                m_selectionData.Reset();
                data = m_selectionData;
            }
            UiEvents.Execute(CurrentSelectedObject, data, UiEvents.Deselect);
            m_selected = selected;
            UiEvents.Execute(selected, data, UiEvents.Select);
        }
        finally
        {
            m_selecting = false;
        }
    }

    /// <summary>
    /// Every UI graphic under a pointer, across all canvases: screen overlays before camera and
    /// world canvases, then the highest sort order, then the nearest and topmost.
    /// </summary>
    public void RaycastAll(PointerData data, List<UiHit> results)
    {
        results.Clear();
        // A snapshot (a raycast may enable or disable raycasters), kept for the next pointer.
        var raycasters = m_raycasters.Get(this, static () => []);
        raycasters.AddRange(GraphicRaycaster.AllEnabled);
        try
        {
            foreach (var r in raycasters)
                if (r.IsActiveAndEnabled) r.Raycast(data, results);
        }
        finally
        {
            raycasters.Clear();
        }
        results.Sort(s_compareHits);
    }

    private static readonly Comparison<UiHit> s_compareHits = CompareHits;

    internal static int CompareHits(UiHit a, UiHit b)
    {
        if (a.RenderGroup != b.RenderGroup) return b.RenderGroup.CompareTo(a.RenderGroup);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Raycaster != b.Raycaster && a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Whether a pointer (by default the mouse) is over a UI object.</summary>
    public bool IsPointerOverObject(int pointerId = -1) => m_current is not null && m_current.IsPointerOverObject(pointerId);

    internal void UpdateModules()
    {
        Modules.Clear();
        // Every frame: walk the components rather than ask for a new array of them.
        var components = SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is InputModuleBase m && m.IsActiveAndEnabled) Modules.Add(m);
    }

    protected override void OnFrame()
    {
        if (Current != this) return;
        UpdateModules();
        foreach (var m in Modules) m.UpdateModule();
        bool changed = false;
        if (m_current is null || !Modules.Contains(m_current) || !m_current.ShouldActivateModule())
        {
            foreach (var m in Modules)
            {
                if (!m.IsModuleSupported() || !m.ShouldActivateModule()) continue;
                if (m != m_current)
                {
                    ChangeModule(m);
                    changed = true;
                }
                break;
            }
            if (!changed && m_current is not null && !Modules.Contains(m_current)) ChangeModule(null);
        }
        m_current?.Process();
    }

    void ChangeModule(InputModuleBase? module)
    {
        m_current?.DeactivateModule();
        m_current = module;
        m_current?.ActivateModule();
    }

    public override string ToString() => $"EventSystem on '{Name}' selected='{CurrentSelectedObject?.Name}' module={m_current?.GetType().Name}";
}
