using Kerbside.Engine;

namespace KV;

/// <summary>Restarts the connection handshake whenever the application comes back from a pause.</summary>
public class TestConnectionOnResume : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ServerController.Instance?.TestConnection();
        }
    }
}
