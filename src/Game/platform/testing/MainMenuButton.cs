/*
 * Carries a click back to the menu: MainMenu calls Initialize right after creating the button, and
 * OnClick hands the stored screen to ButtonPressed.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing;

/// <summary>One menu button: opens its test screen.</summary>
public class MainMenuButton : Component
{
    public Label? m_label;
    public MainMenu? m_parent;
    public SceneObject? m_testScreen;

    public void Initialize(MainMenu parent, SceneObject screen, string label)
    {
        m_parent = parent;
        m_testScreen = screen;
        if (m_label != null) m_label.Text = label;
    }

    public void OnClick()
    {
        // Before Initialize has set the parent, a click does nothing.
        if (m_parent != null && m_testScreen.IsAlive()) m_parent.ButtonPressed(m_testScreen);
    }
}
