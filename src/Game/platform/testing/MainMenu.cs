/*
 * Builds the menu when the component starts: each path from TestAppScreenRegister becomes an
 * inactive screen under the viewport, paired with a button. MainMenuButton.OnClick calls back into
 * ButtonPressed, which swaps the visible screen. The register's OnCreated has to fill its list
 * before OnStart reads it.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing;

/// <summary>The test app's menu: one button per registered test screen; a button shows its screen and hides the others.</summary>
public class MainMenu : Component
{
    public Func<Transform, MainMenuButton>? m_buttonTemplate;
    public Transform? m_buttonList;
    public Transform? m_testScreenViewport;

    protected override void OnStart()
    {
        if (m_buttonTemplate == null || m_buttonList == null || m_testScreenViewport == null)
        {
            Log.Error("MainMenu: the menu needs its button template, button list and screen viewport");
            return;
        }
        foreach (string path in TestAppScreenRegister.TestScreenTemplates)
        {
            SceneObject? screen = Templates.Instantiate(path, parent: m_testScreenViewport);
            if (screen == null) continue;
            screen.Name = TestAppScreenRegister.ObjectName(path);
            screen.SetActive(false);
            MainMenuButton button = m_buttonTemplate(m_buttonList);
            // The object name is the fallback only for a screen without a TestAppScreen; an empty
            // m_testScreenName stays an empty label.
            button.Initialize(this, screen, screen.GetComponent<TestAppScreen>()?.m_testScreenName ?? screen.Name);
        }
    }

    public void ButtonPressed(SceneObject screen)
    {
        if (m_testScreenViewport == null) return;
        // Hiding comes first because the pressed screen is itself a child of the viewport.
        foreach (Transform child in m_testScreenViewport.Children.ToList()) child.SceneObject.SetActive(false);
        screen.SetActive(true);
    }
}
