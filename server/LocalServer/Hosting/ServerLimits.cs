using System.Runtime.InteropServices;

namespace Kerbside.LocalServer.Hosting;

/// <summary>
/// The bounds of the server under load and abuse: open connections, request sizes and times, sockets and their
/// replicated state, message rates, and what the collectors keep. Every one of them refuses clearly rather than
/// growing without end. The defaults suit the game; tests set small ones.
/// </summary>
public sealed record ServerLimits
{
    public static readonly ServerLimits Default = new();

    /// <summary>Plain HTTP connections held at once (WebSockets are counted apart); null: from the process's file limit.</summary>
    public int? MaxHttpConnections { get; init; }

    /// <summary>WebSockets held at once, joined or not; null: from the process's file limit.</summary>
    public int? MaxSockets { get; init; }

    /// <summary>The largest request body Kestrel reads at all (the endpoints have smaller limits of their own).</summary>
    public long MaxRequestBodyBytes { get; init; } = (1 << 20) + 64 * 1024;

    /// <summary>How long a client may take to send its request headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a WebSocket may stay open before its socket.io connect has been accepted.</summary>
    public TimeSpan SocketConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Players of one city instance: discovery places players in instances of this many, filled in order.</summary>
    public int CityCapacity { get; init; } = 100;

    /// <summary>Joined sockets per player; a new one beyond it ends that player's oldest.</summary>
    public int MaxSocketsPerPlayer { get; init; } = 4;

    /// <summary>Keys of one replicated object.</summary>
    public int MaxKeysPerObject { get; init; } = 64;

    /// <summary>Characters of one key name.</summary>
    public int MaxKeyChars { get; init; } = 64;

    /// <summary>Bytes of one value's JSON (a car's customisation text fits).</summary>
    public int MaxValueBytes { get; init; } = 40 * 1024;

    /// <summary>Bytes of one object's whole state.</summary>
    public int MaxObjectBytes { get; init; } = 48 * 1024;

    /// <summary>Bytes of all of one player's objects together, over every socket and route.</summary>
    public int MaxPlayerBytes { get; init; } = 256 * 1024;

    /// <summary>Packets one socket may have waiting to be sent; a client that lets more pile up is not reading and is dropped.</summary>
    public int MaxQueuedPackets { get; init; } = 4096;

    /// <summary>Bytes one socket may have waiting to be sent.</summary>
    public long MaxQueuedBytes { get; init; } = 8L << 20;

    /// <summary>Replication and race messages per second one socket may send (a burst of <see cref="ReplicationBurst"/>).</summary>
    public double ReplicationPerSecond { get; init; } = 60;

    public int ReplicationBurst { get; init; } = 240;

    /// <summary>Chat events (joins, leaves and lines) per second one socket may send, before the per-player line limit.</summary>
    public double ChatEventsPerSecond { get; init; } = 4;

    public int ChatEventsBurst { get; init; } = 20;

    /// <summary>Lines one player may put in the log per minute; past them one summary line tells how many were left out.</summary>
    public int LogLinesPerPlayerAndMinute { get; init; } = 20;

    /// <summary>Records (BI) or hits (analytics) kept; past it the oldest are dropped, and counted.</summary>
    public int MaxCollectorRows { get; init; } = 100_000;

    /// <summary>Bytes of record text a collector keeps; past it the oldest are dropped, and counted.</summary>
    public long MaxCollectorBytes { get; init; } = 64L << 20;

    /// <summary>Records per second one source (address and token) may send to a collector (a burst of <see cref="CollectorBurst"/>).</summary>
    public double CollectorPerSecond { get; init; } = 50;

    public int CollectorBurst { get; init; } = 200;

    /// <summary>Bytes per second one source may send to a collector (a burst of <see cref="CollectorBurstBytes"/>).</summary>
    public double CollectorBytesPerSecond { get; init; } = 512 * 1024;

    public long CollectorBurstBytes { get; init; } = 2L << 20;

    /// <summary>The HTTP connection and socket limits, from the process's open-file limit unless set.</summary>
    public (int Http, int Sockets) ConnectionLimits()
    {
        // Files the server needs besides connections: the database and its log, the runtime's own, the listener.
        const int reserve = 256;
        var budget = Math.Max(96, Math.Min(OpenFileLimit() - reserve, 24_000));
        return (MaxHttpConnections ?? Math.Min(budget / 3, 4096), MaxSockets ?? Math.Min(budget - budget / 3, 16_384));
    }

    private static int OpenFileLimit()
    {
        try
        {
            if ((OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && GetRLimit(OperatingSystem.IsLinux() ? 7 : 8, out var limit) == 0)
            {
                return (int)Math.Min(limit.Current, int.MaxValue);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return 8192;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
