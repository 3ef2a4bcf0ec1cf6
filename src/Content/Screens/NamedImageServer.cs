using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>Points the named-image manager at the game server's image path once the server settings are in place (mail pictures come from there).</summary>
public sealed class NamedImageServer : Component
{
    protected override void OnStart()
    {
        if (ServerSettings.Instance == null)
        {
            global::Debug.LogWarning("NamedImageServer: no server settings; named images load from the cache and the packaged resources only");
            return;
        }
        TextureManager.Instance?.InitFromServerSettings();
    }
}
