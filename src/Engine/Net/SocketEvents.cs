namespace Kerbside.Engine.Net;

/// <summary>The connection's own events, raised through the same handlers as the server's.</summary>
public static class SocketEvents
{
    /// <summary>The socket.io connection is up.</summary>
    public const string Open = "open";

    /// <summary>Connecting failed, or the server refused the connection; the data is the reason as a JSON string.</summary>
    public const string Error = "error";

    /// <summary>A connection that was up has dropped (not raised for <see cref="ISocketConnection.Close"/>).</summary>
    public const string Close = "close";
}
