using Kerbside.Engine;
using KV;

/// <summary>
/// The socket server's clock on every client: the device's UTC clock plus an offset measured by round trips
/// over the socket ("time/send" and "time/receive") and settled once. Car key frames and race start times
/// are on this clock.
/// </summary>
public class NetTime : SingletonBehaviour<NetTime>
{
    public const string k_sendRoute = "time/send";
    public const string k_receiveRoute = "time/receive";

    /// <summary>Samples over which settlement is tried while the spread is checked.</summary>
    public const int k_window = 5;

    /// <summary>From this many samples on, the offset is settled from all of them whatever their spread.</summary>
    public const int k_maxSamples = 20;

    public const float k_requestInterval = 1f;

    private readonly List<double> m_roundTrips = new();
    private readonly List<double> m_serverDeltas = new();
    private double m_serverTimeDelta;
    private ClientSocketController? m_socketController;
    private float m_nextSendTime;
    private readonly Dictionary<string, object?> m_request = new();

    /// <summary>The settled offset, seconds; 0 while measuring.</summary>
    public double ServerTimeDelta => m_serverTimeDelta;

    public bool IsSettled => m_serverTimeDelta != 0;

    public int SampleCount => m_roundTrips.Count;

    /// <summary>The network clock, Unix seconds: the device's UTC clock plus the settled offset.</summary>
    public double GetTime() => ServerTime.GetSystemClockCurrentUtcTime() + m_serverTimeDelta;

    protected override void OnFrame()
    {
        if (!m_socketController.IsAlive())
        {
            m_socketController = ClientSocketController.Instance;
            if (m_socketController == null)
            {
                return;
            }
            m_socketController.RegisterRoute(k_receiveRoute, (ClientSocketController.SocketDictHandler)OnTimeReceive);
        }
        if (IsSettled || m_socketController!.State != ClientSocketController.eState.CONNECTED)
        {
            return;
        }
        float now = Time.RealTimeSinceStartup;
        if (now <= m_nextSendTime)
        {
            return;
        }
        m_nextSendTime = now + k_requestInterval;
        m_request.Clear();
        m_request["local_time"] = ServerTime.GetSystemClockCurrentUtcTime();
        m_socketController.Emit(k_sendRoute, m_request);
        m_request.Clear();
    }

    protected override void OnDestroyed()
    {
        if (m_socketController.IsAlive())
        {
            m_socketController!.UnregisterRoute(k_receiveRoute, (ClientSocketController.SocketDictHandler)OnTimeReceive);
        }
    }

    private void OnTimeReceive(Dictionary<string, object?>? data)
    {
        if (IsSettled)
        {
            return;
        }
        if (data == null || !TryNumber(data, "local_time", out double localTime) || !TryNumber(data, "server_time", out double serverTime))
        {
            Debug.LogError("NetTime: malformed \"time/receive\" ignored (needs numbers \"local_time\" and \"server_time\")");
            return;
        }
        AddSample(ServerTime.GetSystemClockCurrentUtcTime(), localTime, serverTime);
    }

    /// <summary>One answer: the device time it arrived at, the time the request left and the server's clock.</summary>
    public void AddSample(double deviceNow, double localTime, double serverTime)
    {
        if (IsSettled)
        {
            return;
        }
        m_roundTrips.Add(deviceNow - localTime);
        m_serverDeltas.Add(serverTime - deviceNow);
        m_serverTimeDelta = Settle(m_roundTrips, m_serverDeltas);
    }

    /// <summary>
    /// The offset the samples settle on, or 0 while they do not: from 5 to 19 samples only when each of the
    /// last 5 lies within half and one and a half times the mean of those 5 (round trip and delta alike); from
    /// 20 on, over all samples. The offset is the mean delta plus half the mean round trip.
    /// </summary>
    public static double Settle(IReadOnlyList<double> roundTrips, IReadOnlyList<double> deltas)
    {
        int count = roundTrips.Count;
        if (count < k_window)
        {
            return 0;
        }
        if (count >= k_maxSamples)
        {
            return Mean(deltas, 0, count) + Mean(roundTrips, 0, count) / 2;
        }
        int start = count - k_window;
        double meanTrip = Mean(roundTrips, start, k_window);
        double meanDelta = Mean(deltas, start, k_window);
        for (int i = start; i < count; i++)
        {
            if (!WithinRatio(roundTrips[i], meanTrip) || !WithinRatio(deltas[i], meanDelta))
            {
                return 0;
            }
        }
        return meanDelta + meanTrip / 2;
    }

    private static bool WithinRatio(double value, double mean)
    {
        // A mean of 0 makes every ratio infinite or undefined: not settled.
        double ratio = value / mean;
        return ratio is >= 0.5 and <= 1.5;
    }

    private static double Mean(IReadOnlyList<double> values, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++)
        {
            sum += values[i];
        }
        return sum / count;
    }

    private static bool TryNumber(Dictionary<string, object?> data, string key, out double value)
    {
        value = 0;
        if (!data.TryGetValue(key, out object? raw))
        {
            return false;
        }
        switch (raw)
        {
            case double d when double.IsFinite(d):
                value = d;
                return true;
            case long l:
                value = l;
                return true;
            default:
                return false;
        }
    }
}
