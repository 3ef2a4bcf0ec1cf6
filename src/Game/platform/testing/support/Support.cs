using Kerbside.Engine;

namespace TormelPlatform.Testing.Support;

/// <summary>Creates the helpdesk facade and logs in with the test user.</summary>
public class Support : Component
{
    public string m_testUserId = "tormel-test-user";
    public string m_testDisplayName = "Tormel Tester";

    protected override void OnStart() => TormelSupport.Create()?.Login(m_testUserId, m_testDisplayName);
}
