using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Core;

/// <summary>The app-tracking authorisation status (a prompt only some phones have; nothing to ask on the desktop).</summary>
public class AppTracking : Component
{
    public Label? m_statusText;
    public string m_notDeterminedText = "Not determined";
    public string m_authorisedText = "Authorised";
    public string m_deniedText = "Denied";

    protected override void OnStart()
    {
        if (m_statusText != null) m_statusText.Text = m_notDeterminedText;
    }

    public void OnRequestTracking()
    {
    }
}
