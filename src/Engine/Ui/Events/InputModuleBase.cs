namespace Kerbside.Engine.Ui;

/// <summary>
/// Turns some kind of input into UI events for the event system on the same object. The event
/// system activates one module at a time and calls <see cref="Process"/> on it every frame.
/// </summary>
public abstract class InputModuleBase : Component
{
    Owned<List<UiHit>> m_hitList;

    List<UiHit> HitList => m_hitList.Get(this, static () => []);

    public EventSystem? EventSystem => SceneObject.GetComponent<EventSystem>();

    protected List<UiHit> RaycastResultCache => HitList;

    /// <summary>Does this module's work for the frame.</summary>
    public abstract void Process();

    public virtual bool IsModuleSupported() => true;
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    /// <summary>Called every frame on every module, active or not.</summary>
    public virtual void UpdateModule() { }
    public virtual bool IsPointerOverObject(int pointerId) => false;

    protected override void OnEnabled() => EventSystem?.UpdateModules();
    protected override void OnDisabled() => EventSystem?.UpdateModules();

    protected static UiHit FindFirstRaycast(List<UiHit> hits)
    {
        foreach (var h in hits)
            if (h.Object is not null) return h;
        return default;
    }

    private UiEventData? m_baseEventData;

    /// <summary>The module's plain event data, kept between frames (modules ask for it every frame) and reset for each use.</summary>
    protected UiEventData GetBaseEventData()
    {
        if (m_baseEventData is null || m_baseEventData.EventSystem != EventSystem) m_baseEventData = new UiEventData(EventSystem);
        m_baseEventData.Reset();
        return m_baseEventData;
    }

    /// <summary>The nearest object that is an ancestor of (or is) both.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t1 = a.Transform; t1 != null; t1 = t1.Parent)
            for (var t2 = b.Transform; t2 != null; t2 = t2.Parent)
                if (t1 == t2) return t1.SceneObject;
        return null;
    }

    /// <summary>
    /// Sends exit to the objects the pointer left and enter to those it reached, stopping at
    /// the deepest object that contains both the old and the new target.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerData data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            foreach (var h in data.Hovered.ToArray()) UiEvents.Execute(h, data, UiEvents.PointerExit);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter) return;
        var common = FindCommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common is not null && common.Transform == t) break;
                UiEvents.Execute(t.SceneObject, data, UiEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t != null; t = t.Parent)
        {
            if (common is not null && common.Transform == t) break;
            UiEvents.Execute(t.SceneObject, data, UiEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }
}
