using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>
/// The developer overlay: a panel that slides down from the top of the screen over the game and lists the
/// sections other components register, each drawn by its owner's callback on the engine's debug GUI. It draws
/// nothing until something enables it (the desktop does, on a key, in debug builds); sections can be registered
/// before that. While it is open an invisible full-screen canvas and a switched-off event system keep the
/// game's UI from taking the pointer.
/// </summary>
public partial class DebugPanel : Component
{
    public const string k_errorLabel = "Error in the code! See console!";
    private const int k_blockingSortOrder = 1000000;

    private static DebugPanel? g_instance;

    /// <summary>Raised with true when the panel opens and false when it closes.</summary>
    public static event Action<bool>? VisibilityChanged;

    public bool m_shouldDebugButtonBeVisible = true;
    public Vector2 m_buttonSize = new(200, 50);
    public float m_xPosition = 0.5f;

    /// <summary>The panel's look: custom styles 0 to 4 are the top open button, open button, close button, background and title.</summary>
    public DebugGuiSkin? m_debugSkin;
    public float m_transitionSpeed = 3f;

    /// <summary>Draw at a reference width: everything scales by the screen's width over <see cref="m_screenWidth"/>.</summary>
    public bool m_scaleDebugPanel;
    public int m_screenWidth = 1024;
    public bool m_onlyScaleForBiggerScreens = true;

    private readonly List<DebugSection> m_debugSections = new();
    private bool m_isVisible;
    private SceneObject? m_blockingCanvas;
    private SceneObject? m_eventSystem;
    private Vector2 m_scrollPos;
    private float m_transitionScale;
    private double m_oldDspTime;
    private DebugGuiStyle? m_topOpenButtonStyle;
    private DebugGuiStyle? m_openButtonStyle;
    private DebugGuiStyle? m_closeButtonStyle;
    private DebugGuiStyle? m_backgroundStyle;
    private DebugGuiStyle? m_titleStyle;

    public DebugGuiStyle? TopOpenButtonStyle => m_topOpenButtonStyle;

    public DebugGuiStyle? OpenButtonStyle => m_openButtonStyle;

    public DebugGuiStyle? CloseButtonStyle => m_closeButtonStyle;

    public DebugGuiStyle? BackgroundStyle => m_backgroundStyle;

    public DebugGuiStyle? TitleStyle => m_titleStyle;

    public static DebugPanel? Get() => g_instance.IsAlive() ? g_instance : null;

    public static bool Exists => Get() != null;

    public static bool IsVisible => Get() is { m_isVisible: true };

    /// <summary>0 closed .. 1 fully slid down.</summary>
    public float TransitionScale => m_transitionScale;

    /// <summary>The sections in drawing order, for the owner of the panel and for tests.</summary>
    public IReadOnlyList<DebugSection> Sections => m_debugSections;

    protected override void OnCreated()
    {
        g_instance = this;
        Enabled = false;
    }

    protected override void OnStart()
    {
        if (m_debugSkin != null)
        {
            DebugGuiStyle? Style(int i) => i < m_debugSkin.CustomStyles.Length ? m_debugSkin.CustomStyles[i] : null;
            m_topOpenButtonStyle = Style(0);
            m_openButtonStyle = Style(1);
            m_closeButtonStyle = Style(2);
            m_backgroundStyle = Style(3);
            m_titleStyle = Style(4);
        }
        m_eventSystem = SceneObject.Find("EventSystem");
        m_oldDspTime = Time.RealTimeSinceStartup;
    }

    protected override void OnDestroyed()
    {
        if (g_instance == this)
        {
            g_instance = null;
        }
        if (m_blockingCanvas.IsAlive())
        {
            SceneObject.Destroy(m_blockingCanvas);
        }
        // A panel destroyed while open must not leave the game's UI without its event system.
        if (m_isVisible && m_eventSystem.IsAlive())
        {
            m_eventSystem!.SetActive(true);
        }
        if (m_isVisible)
        {
            m_isVisible = false;
            VisibilityChanged?.Invoke(false);
        }
    }

    /// <summary>The GUI scale of a pass at this screen width: the width over the reference width when scaling applies, else 1.</summary>
    public float GuiScale(float screenWidth)
    {
        float a = screenWidth / Math.Max(1, m_screenWidth);
        return m_scaleDebugPanel && (!m_onlyScaleForBiggerScreens || a > 1f) ? a : 1f;
    }

    /// <summary>Adds a closed section to the panel in use and keeps the list in priority order (equal priorities keep their order).</summary>
    public void RegisterSection(string sName, int nPriority, RenderDebugGUI callback)
    {
        DebugPanel? panel = Get();
        if (panel == null)
        {
            return;
        }
        var section = new DebugSection { priority = nPriority, sName = sName, callback = callback };
        int at = panel.m_debugSections.FindLastIndex(s => s.priority <= nPriority) + 1;
        panel.m_debugSections.Insert(at, section);
    }

    /// <summary>Removes the first section of that name from the panel in use; nothing when there is none.</summary>
    public void UnregisterSection(string sName)
    {
        DebugPanel? panel = Get();
        if (panel == null)
        {
            return;
        }
        int index = panel.m_debugSections.FindIndex(s => s.sName == sName);
        if (index >= 0)
        {
            panel.m_debugSections.RemoveAt(index);
        }
    }

    /// <summary>Opens the panel as its open button does (a key on the desktop); nothing when it is open.</summary>
    public void Open()
    {
        if (m_isVisible)
        {
            return;
        }
        m_isVisible = true;
        m_blockingCanvas = new SceneObject("BlockingCanvas");
        m_blockingCanvas.Transform.SetParent(Transform, false);
        var canvas = m_blockingCanvas.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = k_blockingSortOrder;
        m_blockingCanvas.AddComponent<GraphicRaycaster>();
        var blocker = new SceneObject("Blocker");
        blocker.Transform.SetParent(m_blockingCanvas.Transform, false);
        var rect = blocker.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        blocker.AddComponent<RaycastArea>();
        // Opened by code before its first frame, the panel has not looked for the event system yet.
        if (!m_eventSystem.IsAlive())
        {
            m_eventSystem = SceneObject.Find("EventSystem");
        }
        if (m_eventSystem.IsAlive())
        {
            m_eventSystem!.SetActive(false);
        }
        VisibilityChanged?.Invoke(true);
    }

    /// <summary>Closes the panel as its close button does; nothing when it is closed.</summary>
    public void Close()
    {
        if (!m_isVisible)
        {
            return;
        }
        m_isVisible = false;
        if (m_blockingCanvas.IsAlive())
        {
            SceneObject.Destroy(m_blockingCanvas);
        }
        m_blockingCanvas = null;
        if (m_eventSystem.IsAlive())
        {
            m_eventSystem!.SetActive(true);
        }
        VisibilityChanged?.Invoke(false);
    }

    protected override void OnFrame()
    {
        float scale = GuiScale(UiScreen.Width);
        float previousScale = DebugGui.Scale;
        DebugGui.Scale = scale;
        try
        {
            // Scaled, the panel is the reference width wide; the height follows the screen's shape.
            DrawPanel(scale != 1f ? m_screenWidth : UiScreen.Width, UiScreen.Height / scale);
        }
        finally
        {
            DebugGui.Scale = previousScale;
        }
    }

    private void DrawPanel(float width, float height)
    {
        DrawBody(width, height);
        var toggle = new UiRect(m_xPosition * width - m_buttonSize.X / 2, 0, m_buttonSize.X, m_buttonSize.Y);
        if (m_isVisible)
        {
            if (DebugGui.Button(toggle, "Close Debug", m_closeButtonStyle))
            {
                Close();
            }
            // Slimmer draws smaller (a wider reference), chunkier larger; whole pixels, as the width is kept.
            if (DebugGui.Button(new UiRect(0, 0, m_buttonSize.X, m_buttonSize.Y), "Slimmer", m_closeButtonStyle))
            {
                m_screenWidth = (int)width * 4 / 3;
            }
            if (DebugGui.Button(new UiRect(width - m_buttonSize.X, 0, m_buttonSize.X, m_buttonSize.Y), "Chunkier", m_closeButtonStyle))
            {
                m_screenWidth = (int)width * 3 / 4;
            }
        }
        else if (m_shouldDebugButtonBeVisible ? DebugGui.Button(toggle, "Open Debug", m_topOpenButtonStyle) : DebugGui.InvisibleButton(toggle))
        {
            Open();
        }
        // Real time, not game time: the panel slides while the game is paused.
        double now = Time.RealTimeSinceStartup;
        float step = m_transitionSpeed * (float)(now - m_oldDspTime);
        m_transitionScale = Math.Clamp(m_transitionScale + (m_isVisible ? step : -step), 0f, 1f);
        m_oldDspTime = now;
    }

    private void DrawBody(float width, float height)
    {
        if (m_transitionScale <= 0f)
        {
            return;
        }
        float areaHeight = MathF.Max(m_transitionScale * height, 1f);
        var area = new UiRect(0, 0, width, areaHeight);
        DebugGui.BeginArea(area);
        DebugGui.Box(area, string.Empty, m_backgroundStyle);
        float top = 1.25f * m_buttonSize.Y;
        DebugGui.Space(top);
        m_scrollPos = DebugGui.BeginScrollView(m_scrollPos, width, MathF.Max(areaHeight - top, 1f));
        foreach (DebugSection section in m_debugSections.ToArray())
        {
            DrawSection(section, m_openButtonStyle, m_titleStyle);
        }
        DebugGui.EndScrollView();
        DebugGui.EndArea();
    }

    private static void DrawSection(DebugSection section, DebugGuiStyle? openStyle, DebugGuiStyle? titleStyle)
    {
        if (!section.bOpened)
        {
            if (DebugGui.Button(section.sName, openStyle, stretch: false))
            {
                section.bOpened = true;
            }
            return;
        }
        int depth = DebugGui.Depth;
        DebugGui.BeginVertical();
        if (DebugGui.Button("<b>" + section.sName + "</b>", titleStyle))
        {
            section.bOpened = false;
        }
        try
        {
            section.callback?.Invoke();
        }
        catch (Exception e)
        {
            // A section that fails shows why in place; the other sections still draw.
            DebugGui.CloseTo(depth + 1);
            DebugGui.Label(k_errorLabel);
            DebugGui.Label(e.Message);
            Debug.LogException(e);
        }
        DebugGui.CloseTo(depth + 1);
        DebugGui.EndVertical();
    }
}
