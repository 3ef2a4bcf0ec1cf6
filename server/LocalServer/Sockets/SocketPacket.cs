namespace Kerbside.LocalServer.Sockets;

/// <summary>Socket.io packet types (the digit after the Engine.IO "4").</summary>
internal enum SocketPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>One decoded socket.io packet: its type, namespace ("/" when none is written), acknowledgement id (-1 for none) and JSON text (empty for none).</summary>
internal readonly record struct SocketPacket(SocketPacketType Type, string Namespace, int AckId, string Json);
