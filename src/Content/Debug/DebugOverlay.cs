using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Debug;

/// <summary>
/// The developer overlay of debug builds: the debug panel and the frame-rate counter on an object that survives
/// scene loads. <see cref="ToggleKey"/> shows the panel (and with it the frame rate) and hides it again.
/// </summary>
public sealed class DebugOverlay : Component
{
    public const string ObjectName = "DebugOverlay";
    public const Key ToggleKey = Key.F3;

    private DebugPanel m_panel = null!;
    private bool m_openNewSections;
    private DebugFpsCounter m_fps = null!;

    /// <summary>Makes the overlay once per run; it starts hidden.</summary>
    public static DebugOverlay Install()
    {
        if (SceneObject.FindFirst<DebugOverlay>() is { } existing)
        {
            return existing;
        }
        var overlay = DebugRoot.Add<DebugOverlay>(ObjectName);
        SceneObject root = overlay.SceneObject;
        overlay.m_panel = root.AddComponent<DebugPanel>();
        overlay.m_panel.m_debugSkin = Skin();
        // Drawn at a 1024-pixel reference width on wider windows, so its text stays readable on a big screen.
        overlay.m_panel.m_scaleDebugPanel = true;
        overlay.m_fps = root.AddComponent<DebugFpsCounter>();
        overlay.m_fps.m_position = new UiRect(8, 8, 100, 24);
        overlay.m_fps.Enabled = false;
        return overlay;
    }

    /// <summary>The panel's five styles: the top open button, a closed section's button, the close buttons, the veil, an open section's title.</summary>
    public static DebugGuiSkin Skin() => new()
    {
        CustomStyles =
        [
            new DebugGuiStyle { Background = new Colour(0.12f, 0.12f, 0.16f, 0.85f), HoverBackground = new Colour(0.3f, 0.3f, 0.38f, 0.95f) },
            new DebugGuiStyle { Background = new Colour(0.25f, 0.25f, 0.3f, 0.9f), HoverBackground = new Colour(0.4f, 0.4f, 0.5f, 0.95f) },
            new DebugGuiStyle { Background = new Colour(0.45f, 0.16f, 0.16f, 0.9f), HoverBackground = new Colour(0.62f, 0.24f, 0.24f, 0.95f) },
            new DebugGuiStyle { Background = new Colour(0f, 0f, 0f, 0.6f) },
            new DebugGuiStyle { Background = new Colour(0.18f, 0.28f, 0.42f, 0.95f), HoverBackground = new Colour(0.26f, 0.38f, 0.55f, 0.95f), TextColour = new Colour(1f, 0.9f, 0.6f, 1f) },
        ],
    };

    public DebugPanel Panel => m_panel;

    public DebugFpsCounter FrameRate => m_fps;

    protected override void OnFrame()
    {
        if (Input.KeyDown(ToggleKey))
        {
            Toggle();
        }
        if (m_openNewSections)
        {
            foreach (var section in m_panel.Sections)
            {
                section.bOpened = true;
            }
        }
        // The counter shows while the panel is on screen at all, open or only showing its button.
        if (m_fps.Enabled != m_panel.Enabled)
        {
            m_fps.Enabled = m_panel.Enabled;
        }
    }

    /// <summary>Shows the panel open, and keeps every section open that registers from now on (for a look at all of it).</summary>
    public void ShowWithAllSections()
    {
        if (!m_panel.Enabled)
        {
            Toggle();
        }
        m_openNewSections = true;
    }

    /// <summary>What the key does: hidden, then open, then hidden again.</summary>
    public void Toggle()
    {
        if (!m_panel.Enabled)
        {
            m_panel.Enabled = true;
            m_panel.Open();
        }
        else
        {
            m_openNewSections = false;
            m_panel.Close();
            m_panel.Enabled = false;
        }
    }
}
