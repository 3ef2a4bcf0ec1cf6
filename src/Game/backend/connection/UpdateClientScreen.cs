using Kerbside.Engine;

namespace KV;

/// <summary>The update screen's button: opens the store page the server named (http and https only, through the URL opener).</summary>
public class UpdateClientScreen : Component
{
    public void OnClick()
    {
        string? url = ServerController.Instance?.GetStoreUrl();
        if (!string.IsNullOrEmpty(url))
        {
            UrlOpener.Open(url);
        }
    }
}
