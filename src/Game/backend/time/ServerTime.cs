using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// The game's clock: the server's Unix time, set from server stamps and run between them on the
/// real-time counter, so changes of the device's wall clock do not move it.
/// </summary>
public class ServerTime : Component
{
    public enum eState
    {
        NOT_SYNCED = 0,
        SYNCED = 1,
    }

    /// <summary>Stamps before this are no server's clock (the game did not exist yet).</summary>
    public const double k_earliestStamp = 1356998400.0; // 2013-01-01

    /// <summary>How far ahead of the device clock a stamp may be before it is taken for garbage.</summary>
    public const double k_latestStampAhead = 100.0 * 365.25 * 86400.0;

    private const double k_longTripSeconds = 30.0;

    private static ServerTime? g_instance;
    // The clock is process-wide; a new engine runtime is a new run that has not heard a stamp yet.
    private static readonly RunLocal<double> g_currentTime = new(() => 0);
    public static readonly RunLocal<double> g_serverDelta = new(() => double.MaxValue);
    private static readonly RunLocal<double> g_serverTimeAtStartup = new(() => 0);

    private eState m_state = eState.NOT_SYNCED;

    public static ServerTime? Instance => g_instance.IsAlive() ? g_instance : null;

    public bool IsSynced => m_state == eState.SYNCED;

    public eState GetSyncState() => m_state;

    public void ForceNotSynced() => m_state = eState.NOT_SYNCED;

    /// <summary>The synchronised server clock (Unix seconds); frozen while not synchronised, 0 before the first stamp.</summary>
    public static double GetCurrentTimeInSeconds()
    {
        double time = g_currentTime.Value;
        if (time <= 1e7)
        {
            Assert.Test(false, "Time too small " + time.ToString(CultureInfo.InvariantCulture));
        }
        else if (time > GetSystemClockCurrentUtcTime() + k_latestStampAhead)
        {
            Assert.Test(false, "Time too big " + time.ToString(CultureInfo.InvariantCulture));
        }
        return time;
    }

    /// <summary>The server clock without checks: runs on while not synchronised, follows the device clock before the first stamp.</summary>
    public static double GetCurrentTimeInSecondsUnsafe() => g_serverTimeAtStartup.Value + Time.RealTimeSinceStartup;

    public static double GetCurrentTimeInMilliSeconds() => g_currentTime.Value * 1000.0;

    public static double GetCurrentTimeInMinutes() => g_currentTime.Value * 0.01666666753590107;

    public static double GetCurrentTimeInDays() => g_currentTime.Value * 0.000011574074051168282;

    public static double GetSecondsDelta() => g_serverDelta.Value;

    /// <summary>The device's UTC clock in Unix seconds.</summary>
    public static double GetSystemClockCurrentUtcTime() => (Time.UtcNow - TimeUtils.START_OF_UNIX_TIME).TotalSeconds;

    /// <summary>The device's local wall-clock time read as if it were UTC, in seconds since 1970.</summary>
    public static double GetSystemClockCurrentLocalTime()
    {
        DateTime local = Time.LocalNow;
        return (DateTime.SpecifyKind(local, DateTimeKind.Utc) - TimeUtils.START_OF_UNIX_TIME).TotalSeconds;
    }

    protected override void OnCreated()
    {
        g_instance = this;
        g_serverTimeAtStartup.Value = GetSystemClockCurrentUtcTime();
    }

    protected override void OnFrame()
    {
        if (ServerController.Instance != null && m_state == eState.SYNCED)
        {
            g_currentTime.Value = g_serverTimeAtStartup.Value + Time.RealTimeSinceStartup;
        }
    }

    /// <summary>Offers a server stamp with the device-clock stamps of its request; true when accepted.</summary>
    public bool SetServerTimestamp(double serverTS, double packetSendTS, double packetRecvTS, string transactionType)
    {
        if (m_state == eState.SYNCED && Math.Abs(packetRecvTS - packetSendTS) > k_longTripSeconds)
        {
            AnalyticsTracker? tracker = AnalyticsTracker.Instance;
            if (tracker != null)
            {
                Dictionary<string, object?> parameters = tracker.GetParamsDictionary();
                parameters["Transaction"] = transactionType;
                parameters["ServerTime"] = serverTS;
                parameters["PacketSend"] = packetSendTS;
                parameters["PacketRecv"] = packetRecvTS;
                parameters["PacketTripTime"] = packetRecvTS - packetSendTS;
                tracker.LogEvent("long_transaction_time", parameters);
            }
            return false;
        }
        double now = GetSystemClockCurrentUtcTime();
        if (!IsSaneStamp(serverTS, now) || !double.IsFinite(packetRecvTS))
        {
            AnalyticsTracker? tracker = AnalyticsTracker.Instance;
            if (tracker != null)
            {
                var parameters = new Dictionary<string, object?>
                {
                    ["serverTS"] = serverTS,
                    ["packetSendTS"] = packetSendTS,
                    ["packetRecvTS"] = packetRecvTS,
                    ["transactionType"] = transactionType,
                    ["unixTime"] = now,
                    ["ServerTimeAtStartup"] = g_serverTimeAtStartup.Value,
                    ["SystemClockCurrentUtcTime"] = GetSystemClockCurrentUtcTime(),
                    ["ServerDelta"] = g_serverDelta.Value,
                    ["CurrentTime"] = g_currentTime.Value,
                    ["ServerTimeState"] = m_state.ToString(),
                };
                tracker.LogEvent("server_time_error", parameters);
            }
            return false;
        }
        double serverNow = now - packetRecvTS + serverTS;
        g_serverTimeAtStartup.Value = serverNow - Time.RealTimeSinceStartup;
        g_serverDelta.Value = serverNow - GetSystemClockCurrentUtcTime();
        g_currentTime.Value = g_serverTimeAtStartup.Value + Time.RealTimeSinceStartup;
        m_state = eState.SYNCED;
        return true;
    }

    /// <summary>
    /// A plausible clock reading: not before the game's epoch and not a century past the device's
    /// clock. (A fixed ceiling of 2e9 would stop every clock from syncing in May 2033.)
    /// </summary>
    public static bool IsSaneStamp(double stamp, double deviceNow) =>
        !double.IsNaN(stamp) && stamp >= k_earliestStamp && stamp <= Math.Max(deviceNow, k_earliestStamp) + k_latestStampAhead;
}
