/*
 * Builds the publisher layer's shared state when its component is created: OnCreated indexes the
 * log channels, starts the main-thread routine, fills the device fields, settles the device id,
 * then logs the specs and storage sizes. The static log methods ask IsAnyLogChannelActive for a
 * flag and raise an event that carries it; errors and exceptions also go to Debug when the flag is
 * true. ExecuteOnMainThread adds to a locked list that MainThreadExecutor drains at the end of a
 * frame. The device fields hold defaults until OnCreated has filled them, so code that reads them
 * needs the core created first.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kerbside.Engine;

/// <summary>
/// The publisher layer's core: logging on named channels, a main-thread action queue run at the end
/// of every frame, and the device facts and device id established when it is created. Its other
/// class-wide operations (device identity and queries, storage, screenshots, dialogs and language
/// helpers) live in the other parts of this class.
/// </summary>
public partial class TormelCore : TormelSingleton<TormelCore>
{
    [Serializable]
    public class LogChannel
    {
        public string m_sName = k_sDefaultChannel;
        public bool m_bActive = true;

        public LogChannel()
        {
        }

        public LogChannel(string name, bool active)
        {
            m_sName = name;
            m_bActive = active;
        }
    }

    public const string k_sDefaultChannel = "Default";
    public const string k_sSystemChannel = "System";
    public const string k_sDeviceIdFile = "deviceid.dat";

    /// <summary>
    /// The last argument of each log event tells whether a named channel is active. The event is
    /// raised either way, so a handler that wants to honour muted channels must test it.
    /// </summary>
    public static event Action<string, string[], bool>? LogEvent;
    public static event Action<string, string[], bool>? LogWarningEvent;
    public static event Action<string, string[], bool>? LogErrorEvent;
    public static event Action<Exception, string[], bool>? LogExceptionEvent;

    private static readonly string[] g_paramsDefaultChannel = { k_sDefaultChannel };
    public static readonly RunLocal<string> g_sStackTrace = new(() => string.Empty);
    public static readonly RunLocal<string> g_sManufacturer = new(() => string.Empty);
    public static readonly RunLocal<string> g_sModel = new(() => string.Empty);
    public static readonly RunLocal<string> g_sGPU = new(() => string.Empty);
    public static readonly RunLocal<float> g_fOSVersion = new(() => default);
    public static readonly RunLocal<string?> g_sDeviceId = new(() => default);

    /// <summary>Channels set by the core's template; channels made at run time are appended.</summary>
    public List<LogChannel> m_logChannels = new();
    /// <summary>
    /// Looks channels up by exact, case-sensitive name. It holds the same LogChannel objects as
    /// m_logChannels, so a change to m_bActive shows through both.
    /// </summary>
    private readonly Dictionary<string, LogChannel> m_dictLogChannels = new(StringComparer.Ordinal);
    /// <summary>
    /// The list is also its own lock: take it before any read or change, since actions may be
    /// queued from other threads.
    /// </summary>
    private readonly List<Action> m_executeOnMainThread = new();

    public GPUList[] m_gpuQualityCategories = Array.Empty<GPUList>();
    public DeviceList[] m_deviceQualityCategories = Array.Empty<DeviceList>();

    protected override void OnCreated()
    {
        foreach (var channel in m_logChannels)
        {
            // When two template channels share a name, the first one wins; the later one stays in
            // the list but is not consulted.
            m_dictLogChannels.TryAdd(channel.m_sName, channel);
        }

        StartRoutine(MainThreadExecutor());

        g_sManufacturer.Value = "Unknown";
        g_sModel.Value = DeviceInfo.Model;
        g_sGPU.Value = DeviceInfo.GpuName;

        if (IsDeviceAndroidTV()) Log("Android TV device detected.", new[] { k_sSystemChannel });

        // Must come before BuildSystemSpecs, which prints this number and also picks its memory
        // source by it.
        g_fOSVersion.Value = ParseOSVersion(DeviceInfo.OperatingSystem);

        EstablishDeviceId();
        Log(BuildSystemSpecs(), new[] { k_sSystemChannel });

        ulong free = GetFreeStorageBytes();
        ulong total = GetTotalStorageBytes();
        // Multiplying by 1 / 2^30 turns bytes into binary gigabytes: 5,368,709,120 bytes gives
        // 5.00.
        Log(string.Format(CultureInfo.CurrentCulture, "AVAILABLE STORAGE: {0:0.00}GB ({1:0,0} bytes)", (float)free * (1f / (1 << 30)), free), Array.Empty<string>());
        Log(string.Format(CultureInfo.CurrentCulture, "TOTAL STORAGE: {0:0.00}GB ({1:0,0} bytes)", (float)total * (1f / (1 << 30)), total), Array.Empty<string>());
    }

    // The id is made once per install and kept in "deviceid.dat"; the file wins over whatever the
    // platform reports. An empty file would give every such install the same id (and the same
    // settings check key), so it is treated as missing and rewritten.
    private static void EstablishDeviceId()
    {
        string? stored = ReadStoredDeviceId();
        if (stored != null)
        {
            g_sDeviceId.Value = stored;
            Log("TormelCore: retrieved device id from file.", new[] { k_sSystemChannel });
            return;
        }
        // Set before the write is tried, so a failed write still leaves an id for this run; with
        // no file stored, the next start asks VendorIdentifier again.
        g_sDeviceId.Value = VendorIdentifier();
        try
        {
            // Writing a file does not create its folder, so the folder has to exist first.
            Directory.CreateDirectory(PersistentData.Folder);
            TormelSystem.FileWriteAllText(DeviceIdPath, g_sDeviceId.Value);
            LogWarning("TormelCore: stored new device id to file.", new[] { k_sSystemChannel });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogException(e, new[] { k_sSystemChannel });
        }
    }

    private static string BuildSystemSpecs()
    {
        int sysMem = DeviceInfo.SystemMemoryMB;
        // The cast drops the fraction, so 8.0 and 8.1 both match. The shift by 20 divides by
        // 1,048,576 to bring the figure to megabytes.
        if ((int)g_fOSVersion.Value == 8) sysMem = (int)(GetTotalMemAvailable() >> 20);
        var lines = new List<string>
        {
            "System Specs:",
            "MANUFACTURER: " + g_sManufacturer.Value,
            "DEVICE: " + DeviceInfo.Model + " \"" + DeviceInfo.Name + "\"  (" + VendorIdentifier() + ")",
            "DEVICETYPE: " + DesktopFacts.DeviceType,
            "OS: " + DeviceInfo.OperatingSystem + " (" + g_fOSVersion.Value.ToString(CultureInfo.CurrentCulture) + ")",
            "CPU: " + DeviceInfo.ProcessorType + " (x" + DeviceInfo.ProcessorCount + ")",
            "GPU: " + DeviceInfo.GpuName + " (" + DeviceInfo.GpuVersion + ") Vendor: " + DeviceInfo.GpuVendor,
            "SYSMEM: " + sysMem + " MB",
            "GPUMEM: " + DesktopFacts.GpuMemoryMB + " MB",
            "ACCELEROMETER: False",
            "GYROSCOPE: False",
            "VIBRATION: False",
            "GPUSHADERLVL: " + DesktopFacts.ShaderLevel,
            "MAXTEXTURESIZE: " + DesktopFacts.MaxTextureSize,
            "NONPOWEROFTWO_TEXTURES: Full",
            "RENDERTARGETCOUNT: " + DesktopFacts.RenderTargetCount,
            "3DTEXTURES: False",
            "COMPUTERSHADERS: False",
            "IMAGEEFFECTS: True",
            "INSTANCING: " + (DesktopFacts.HasWindow ? "True" : "False"),
            "LOCATIONSERVICE: False",
            "RENDERTOCUBEMAP: " + (DesktopFacts.HasWindow ? "True" : "False"),
            "SHADOWS: " + (DesktopFacts.HasWindow ? "True" : "False"),
            "SPARSETEXTURES: False",
        };
        var sb = new StringBuilder(lines[0]);
        // Starts at 1 because the heading is already in the builder; the later lines are indented
        // beneath it.
        for (int i = 1; i < lines.Count; i++) sb.Append('\n').Append("  ").Append(lines[i]);
        return sb.ToString();
    }

    /// <summary>
    /// The OS version as a number: digits up to the first dot, the dot, then digits until the next
    /// character that is neither. Before the dot, other characters are skipped, so the digits of an
    /// API level or build id may join the number.
    /// </summary>
    public static float ParseOSVersion(string? description)
    {
        if (string.IsNullOrEmpty(description)) return 0f;
        var sb = new StringBuilder();
        bool seenDot = false;
        foreach (char ch in description)
        {
            // For "Android OS 8.1.0 / API-27" this collects "8.", then "1", skips the second dot,
            // adds "0" and stops at the space, so "8.10" is parsed as 8.1.
            if (ch >= '0' && ch <= '9') sb.Append(ch);
            else if (ch == '.')
            {
                if (!seenDot) { sb.Append('.'); seenDot = true; }
            }
            else if (seenDot) break;
        }
        // The invariant culture keeps the dot a decimal point whatever the player's locale. Text
        // without digits fails to parse and gives 0.
        return float.TryParse(sb.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
    }

    // Runs the queued actions after rendering, outside the lock, so an action may queue more (they
    // wait for the next frame's end).
    private IEnumerator MainThreadExecutor()
    {
        var moved = new List<Action>();
        while (true)
        {
            // Waiting comes first in the loop, so the early continue below still yields once per
            // frame and cannot spin.
            yield return Wait.EndOfFrame;
            lock (m_executeOnMainThread)
            {
                if (m_executeOnMainThread.Count == 0) continue;
                // Copying and clearing under one lock means an action added by another thread
                // lands either in this batch or in the next, and is not lost between the two
                // steps.
                moved.AddRange(m_executeOnMainThread);
                m_executeOnMainThread.Clear();
            }
            foreach (var action in moved)
            {
                // Each action has its own try, so one that throws is logged while the rest of the
                // batch still runs and the routine stays alive.
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    LogException(e, Array.Empty<string>());
                }
            }
            // Without this the same actions would run again with the next batch.
            moved.Clear();
        }
    }

    public static void ExecuteOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var core = Get();
        // With no core to run it, the action is dropped without a log line or an exception.
        if (core == null) return;
        lock (core.m_executeOnMainThread) core.m_executeOnMainThread.Add(action);
    }

    public static void Log(string text, string[] channels)
    {
        // Besides giving the flag, this call can register a channel name it has not met before.
        bool active = IsAnyLogChannelActive(channels);
        LogEvent?.Invoke(text, channels, active);
    }

    public static void LogWarning(string text, string[] channels)
    {
        bool active = IsAnyLogChannelActive(channels);
        LogWarningEvent?.Invoke(text, channels, active);
    }

    public static void LogError(string text, string[] channels)
    {
        bool active = IsAnyLogChannelActive(channels);
        LogErrorEvent?.Invoke(text, channels, active);
        if (active) Debug.LogError(text);
    }

    public static void LogException(Exception exception, string[] channels)
    {
        bool active = IsAnyLogChannelActive(channels);
        LogExceptionEvent?.Invoke(exception, channels, active);
        // The exception text goes in as the title, so the output holds the exception's own trace
        // followed by the stack of the code that logged it.
        if (active) Debug.LogError(GetStackTrace(exception.ToString(), true));
    }

    public static void LogStackTrace(string title, string[] channels) => LogWarning(GetStackTrace(title, true), channels);

    public static void SystemLog(string text) => TormelSystemLog(text);

    public static void TormelSystemLog(string text) => Log(text, Array.Empty<string>());

    public static void DebugLog(string text, string[] channels)
    {
    }

    public static int LogLineSpacing
    {
        set { }
    }

    public static string GetStackTrace(string title, bool newLines)
    {
        var sb = new StringBuilder();
        if (!string.IsNullOrEmpty(title))
        {
            sb.Append(title);
            if (newLines) sb.Append('\n');
        }
        // Skipping one frame leaves GetStackTrace itself out, so the list starts at its caller.
        // The separator follows each frame, including the last.
        foreach (var frame in new System.Diagnostics.StackTrace(1, false).GetFrames())
        {
            var method = frame.GetMethod();
            if (method == null) continue;
            sb.Append(method.DeclaringType?.Name ?? "<global>").Append('.').Append(method.Name);
            sb.Append(newLines ? "\n" : ":::");
        }
        // Keeps the latest trace for later readers; each call overwrites it.
        g_sStackTrace.Value = sb.ToString();
        return g_sStackTrace.Value;
    }

    public static bool IsAnyLogChannelActive(string[] channels)
    {
        // Before the core exists there are no channel settings to consult, so everything counts as
        // active.
        if (!Exists()) return true;
        var core = Get()!;
        // An empty list means the default channel, which is how callers passing Array.Empty are
        // filtered.
        if (channels.Length == 0) channels = g_paramsDefaultChannel;
        foreach (string name in channels)
        {
            // An unknown name is switched on and ends the search at once. For { "A", "B" } with
            // "A" unknown, "A" is registered as active and "B" is not looked at.
            if (!core.m_dictLogChannels.TryGetValue(name, out var channel))
            {
                SetLogChannelStatus(name, true);
                return true;
            }
            if (channel.m_bActive) return true;
        }
        return false;
    }

    public static void SetLogChannelStatus(string name, bool active)
    {
        // Without a core the request is ignored, not remembered for later.
        if (!Exists()) return;
        var core = Get()!;
        if (core.m_dictLogChannels.TryGetValue(name, out var known))
        {
            known.m_bActive = active;
            return;
        }
        // Catches channels added to the public list after OnCreated built the index. Reusing the
        // listed object and indexing it avoids a second channel of the same name.
        foreach (var channel in core.m_logChannels)
        {
            if (channel.m_sName == name)
            {
                channel.m_bActive = active;
                core.m_dictLogChannels[name] = channel;
                return;
            }
        }
        var made = new LogChannel(name, active);
        core.m_logChannels.Add(made);
        core.m_dictLogChannels[name] = made;
    }
}
