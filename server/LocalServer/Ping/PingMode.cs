namespace Kerbside.LocalServer.Ping;

/// <summary>How the ping answers; anything but <see cref="Normal"/> is set only by tests.</summary>
public enum PingMode
{
    /// <summary>"status" "OK" with the API version and the server time.</summary>
    Normal,

    /// <summary>"status" "SERVER_DOWN".</summary>
    ServerDown,

    /// <summary>"status" "NEEDS_UPDATE" with the "store_url".</summary>
    NeedsUpdate,

    /// <summary>A normal answer that also names a "redirect" URL.</summary>
    Redirect,

    /// <summary>No answer at all: the connection is dropped.</summary>
    Silent,
}
