using Kerbside.Engine;
using KV;

/// <summary>
/// A world object with an icon on the map. With <see cref="m_activeOnStart"/> the icon shows by itself (and
/// keeps asking while no map exists); otherwise its owner shows and hides it (the replicated cars and players).
/// </summary>
public class MapObject : Component
{
    public MapWidget? m_iconTemplate;
    /// <summary>The icon template's resource path, used when no template object is set (templates built in code).</summary>
    public string m_iconTemplatePath = "";
    public bool m_activeOnStart = true;
    public int m_sortOrder;
    private bool m_activated;

    /// <summary>The shown icon's data dictionary, or null while not shown; the owner writes the icon's variables into it.</summary>
    public UIDataDictionary? DataDictionary { get; private set; }

    public bool IsActivated => m_activated;

    protected override void OnFrame()
    {
        if (m_activeOnStart && !m_activated) Activate();
        // Shown, or shown by its owner: nothing to ask each frame until it is hidden again.
        if (m_activated || !m_activeOnStart) PauseFrameCalls();
    }

    public void Activate()
    {
        if (m_activated) return;
        Map? map = Map.Instance;
        if (map == null) return;
        MapWidget? icon = map.StartTracking(this, m_iconTemplate ?? map.IconTemplate(m_iconTemplatePath));
        DataDictionary = icon?.GetComponent<UIDataDictionary>();
        m_activated = true;
    }

    public void Deactivate()
    {
        if (!m_activated) return;
        Map.Instance?.StopTracking(this);
        DataDictionary = null;
        m_activated = false;
        if (m_activeOnStart) ResumeFrameCalls();
    }

    protected override void OnDisabled()
    {
        if (m_activeOnStart) Deactivate();
    }

    protected override void OnDestroyed() => Deactivate();
}
