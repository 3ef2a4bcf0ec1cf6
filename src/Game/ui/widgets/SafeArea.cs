using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Fits its panel into the screen's safe area on one or both axes, again whenever the area or the screen changes.</summary>
public partial class SafeArea : Component
{
    public UiRect m_debugSafeArea;
    public bool m_useDebug;
    public eAxis m_axis = eAxis.X_AXIS;
    protected RectTransform? m_panel;
    protected Vector2 m_lastSafeAreaSize;
    protected Vector2 m_lastResolution;
    protected ScreenOrientation m_lastOrientation;

    protected override void OnCreated()
    {
        m_debugSafeArea = UiScreen.SafeArea;
        m_panel = SceneObject.GetComponent<RectTransform>();
        if (m_panel is null) Debug.LogError("SafeArea: " + Name + " needs a RectTransform on its object");
        UiRect r = GetSafeArea();
        m_lastSafeAreaSize = r.Size;
        m_lastResolution = UiScreen.Size;
        m_lastOrientation = UiScreen.Orientation;
        ApplySafeArea(r);
    }

    public UiRect GetSafeArea()
    {
        UiRect r = m_useDebug ? m_debugSafeArea : UiScreen.SafeArea;
        return m_axis switch
        {
            eAxis.X_AXIS => new UiRect(r.X, 0, r.Width, UiScreen.Height),
            eAxis.Y_AXIS => new UiRect(0, r.Y, UiScreen.Width, r.Height),
            _ => r,
        };
    }

    public void ApplySafeArea(UiRect r)
    {
        if (m_panel is null) return;
        float w = UiScreen.Width, h = UiScreen.Height;
        m_panel.AnchorMin = new Vector2(r.X / w, r.Y / h);
        m_panel.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
    }

    protected override void OnFrame()
    {
        UiRect r = GetSafeArea();
        // The desktop window is resized rather than turned, so both the phone's rule (orientation, then
        // the area's size) and the resolution are watched.
        if (UiScreen.Orientation != m_lastOrientation)
        {
            m_lastOrientation = UiScreen.Orientation;
            ApplySafeArea(r);
        }
        else if (r.Size != m_lastSafeAreaSize)
        {
            m_lastSafeAreaSize = r.Size;
            ApplySafeArea(r);
        }
        else if (UiScreen.Size != m_lastResolution)
        {
            m_lastResolution = UiScreen.Size;
            ApplySafeArea(r);
        }
    }
}
