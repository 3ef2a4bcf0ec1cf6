using Kerbside.Engine;

namespace KV;

/// <summary>Tells <see cref="m_target"/> when its object's renderer comes into any camera's view and when it leaves them all.</summary>
public class RelayVisibilityMessages : Component
{
    public const string k_becameVisible = "OnBecameVisible";
    public const string k_becameInvisible = "OnBecameInvisible";

    public SceneObject? m_target;
    public string m_onBecameVisibleMessage = k_becameVisible;
    public string m_onBecameInvisibleMessage = k_becameInvisible;

    private bool m_relaying;

    private void OnBecameVisible() => Relay(m_onBecameVisibleMessage);

    private void OnBecameInvisible() => Relay(m_onBecameInvisibleMessage);

    private void Relay(string message)
    {
        // With its own object as target and the default names the message would come straight back here.
        if (m_relaying || !m_target.IsAlive() || string.IsNullOrEmpty(message)) return;
        m_relaying = true;
        try
        {
            m_target.SendMessage(message, null, MessageOptions.DontRequireReceiver);
        }
        finally
        {
            m_relaying = false;
        }
    }
}
