using System.Net;
using System.Net.Sockets;

namespace Kerbside.TestSupport;

/// <summary>
/// Loopback ports where nothing answers, held for the whole test run. A port found free and let go could be taken
/// by another process before the test uses it; these stay bound, so no one else can. The TCP port is bound but not
/// listening (a connection is refused at once); the UDP port is bound and never read (a request goes unanswered).
/// Servers the tests start bind port 0 themselves and report the port they got.
/// </summary>
public static class Ports
{
    private static readonly Lazy<Socket> s_tcp = new(() => Bind(SocketType.Stream, ProtocolType.Tcp));
    private static readonly Lazy<Socket> s_udp = new(() => Bind(SocketType.Dgram, ProtocolType.Udp));

    /// <summary>A TCP port that refuses every connection.</summary>
    public static int RefusingTcp => ((IPEndPoint)s_tcp.Value.LocalEndPoint!).Port;

    /// <summary>A UDP port that never replies.</summary>
    public static int SilentUdp => ((IPEndPoint)s_udp.Value.LocalEndPoint!).Port;

    /// <summary>An http address on <see cref="RefusingTcp"/>, with the given path.</summary>
    public static string RefusingUrl(string path = "") => "http://127.0.0.1:" + RefusingTcp + "/" + path;

    private static Socket Bind(SocketType type, ProtocolType protocol)
    {
        var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
