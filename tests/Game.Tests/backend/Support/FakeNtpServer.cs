/*
 * Plays a time server over loopback UDP, with the time in its replies chosen by the test. The
 * constructor binds a system-chosen port and starts a background thread, which notes each request
 * and answers its sender. Disposing the socket makes the blocked receive throw, and that ends the
 * thread.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Kerbside.Game.Tests.Backend.Support;

/// <summary>A UDP responder on 127.0.0.1 answering every 48-byte request with a fixed transmit timestamp.</summary>
internal sealed class FakeNtpServer : IDisposable
{
    private readonly UdpClient m_socket;
    private readonly Thread m_thread;

    public FakeNtpServer(uint seconds, uint fraction)
    {
        Seconds = seconds;
        Fraction = fraction;
        m_socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)m_socket.Client.LocalEndPoint!).Port;
        m_thread = new Thread(Loop) { IsBackground = true, Name = "FakeNtpServer" };
        m_thread.Start();
    }

    public int Port { get; }

    /// <summary>
    /// Read for each reply, so a test can change the time between requests.
    /// </summary>
    public uint Seconds { get; set; }

    /// <summary>
    /// Counts units of 1/2^32 second, so 0x80000000 is half a second.
    /// </summary>
    public uint Fraction { get; set; }

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int RequestCount;

    public byte LastFirstByte;

    private void Loop()
    {
        while (true)
        {
            IPEndPoint? from = null;
            byte[] request;
            try
            {
                request = m_socket.Receive(ref from);
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // A datagram may be empty, in which case 0 is stored. It is written before the count
            // rises.
            LastFirstByte = request.Length > 0 ? request[0] : (byte)0;
            Interlocked.Increment(ref RequestCount);
            var reply = new byte[48];
            reply[0] = 0x1C;
            // NTP numbers are big-endian; the transmit timestamp fills bytes 40 to 47, seconds
            // first.
            BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), Seconds);
            BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(44), Fraction);
            try
            {
                m_socket.Send(reply, reply.Length, from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose() => m_socket.Dispose();

}
