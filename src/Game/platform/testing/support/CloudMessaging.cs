using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Support;

/// <summary>Texts for the push token and its sender; no behaviour.</summary>
public class CloudMessaging : Component
{
    public Label? m_tokenText;
    public Label? m_senderText;
}
