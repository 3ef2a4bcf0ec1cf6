using Kerbside.Engine;

namespace TormelPlatform.Testing;

/// <summary>Marks a test screen template; its label is the text of the screen's menu button.</summary>
public class TestAppScreen : Component
{
    public string m_testScreenName = "";
}
