namespace Kerbside.LocalServer.Ping;

/// <summary>What the ping answers, switchable while the server runs so that every connection state of a client can be reached.</summary>
public sealed class PingControl
{
    private readonly Lock _lock = new();
    private PingMode _mode = PingMode.Normal;
    private string? _redirect;
    private string? _storeUrl;

    /// <summary>Changes the answer. A redirect needs its URL; a store URL given for NEEDS_UPDATE replaces the configured one.</summary>
    public void Set(PingMode mode, string? redirect = null, string? storeUrl = null)
    {
        if (mode == PingMode.Redirect && string.IsNullOrEmpty(redirect))
        {
            throw new ArgumentException("PingControl.Set: Redirect needs the URL to redirect to", nameof(redirect));
        }
        lock (_lock)
        {
            _mode = mode;
            _redirect = redirect;
            _storeUrl = storeUrl;
        }
    }

    public void Reset() => Set(PingMode.Normal);

    public (PingMode Mode, string? Redirect, string? StoreUrl) Current
    {
        get
        {
            lock (_lock)
            {
                return (_mode, _redirect, _storeUrl);
            }
        }
    }
}
