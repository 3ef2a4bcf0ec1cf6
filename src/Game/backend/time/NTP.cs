using System.Collections;
using System.Net;
using System.Net.Sockets;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Asks an NTP server for the UTC time over UDP. The server controller uses it as a probe: an
/// answer proves the internet is reachable when the game server is not. The blocking exchange runs
/// on a worker thread that a routine polls once per frame.
/// </summary>
public class NTP : Component
{
    public delegate void TimeCallback(bool succeeded, DateTime time);

    private static readonly DateTime g_ntpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public string m_host = "";
    public int m_port = 123;
    public int m_timeoutMs = 10000;

    private DateTime m_lastGoodTime;
    private bool m_busy;
    private volatile bool m_lastCallSucceeded;

    public bool IsBusy => m_busy;

    public bool LastCallSucceeded => m_lastCallSucceeded;

    public DateTime LastGoodTime => m_lastGoodTime;

    protected override void OnCreated()
    {
        m_lastGoodTime = Time.UtcNow;
        ServerConfig config = ServerConfig.Current;
        m_host = config.NtpHost;
        m_port = config.NtpPort;
        m_timeoutMs = config.NtpTimeoutMs;
    }

    /// <summary>Starts a query unless one runs; the callback (may be none) gets the outcome.</summary>
    public void GetUtcTime(TimeCallback? callback)
    {
        if (m_busy)
        {
            return;
        }
        StartRoutine(Query(callback));
    }

    /// <summary>A blocking query on the calling thread; the last good time.</summary>
    public DateTime GetUtcTime()
    {
        if (!m_busy)
        {
            Exchange();
        }
        return m_lastGoodTime;
    }

    private IEnumerator Query(TimeCallback? callback)
    {
        m_busy = true;
        Thread worker;
        try
        {
            worker = new Thread(Exchange) { IsBackground = true, Name = "NTP" };
            worker.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStateException)
        {
            callback?.Invoke(false, Time.UtcNow);
            m_busy = false;
            yield break;
        }
        // At least one frame passes even when the answer is already in: the outcome never arrives inside the call
        // that asked, and a query asked for meanwhile finds this one still busy.
        do
        {
            yield return null;
        }
        while (worker.IsAlive);
        // The finished thread is the hand-over point: its writes are visible once it has ended.
        worker.Join();
        m_busy = false;
        callback?.Invoke(m_lastCallSucceeded, m_lastGoodTime);
    }

    private void Exchange()
    {
        m_lastCallSucceeded = false;
        byte[] data = BuildRequest();
        try
        {
            if (string.IsNullOrEmpty(m_host))
            {
                return;
            }
            IPAddress[] addresses = Dns.GetHostAddresses(m_host, AddressFamily.InterNetwork);
            if (addresses.Length == 0)
            {
                return;
            }
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            {
                SendTimeout = m_timeoutMs,
                ReceiveTimeout = m_timeoutMs,
            };
            socket.Connect(new IPEndPoint(addresses[0], m_port));
            socket.Send(data);
            int received = socket.Receive(data);
            if (received < 48)
            {
                return;
            }
            m_lastGoodTime = ReadTransmitTime(data);
            m_lastCallSucceeded = true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            // No answer is the whole report: the caller only asks whether the query got through.
        }
    }

    /// <summary>The 48-byte client request: version 3, mode 3.</summary>
    public static byte[] BuildRequest()
    {
        var data = new byte[48];
        data[0] = 0x1B;
        return data;
    }

    /// <summary>The transmit timestamp of a reply (bytes 40..47), to the millisecond, remainder dropped.</summary>
    public static DateTime ReadTransmitTime(byte[] data)
    {
        ulong intPart = MathUtils.SwapEndianness(BitConverter.ToUInt32(data, 40));
        ulong fractPart = MathUtils.SwapEndianness(BitConverter.ToUInt32(data, 44));
        if (!BitConverter.IsLittleEndian)
        {
            intPart = BitConverter.ToUInt32(data, 40);
            fractPart = BitConverter.ToUInt32(data, 44);
        }
        ulong milliseconds = intPart * 1000 + ((fractPart * 1000) >> 32);
        return g_ntpEpoch.AddMilliseconds(milliseconds);
    }
}
