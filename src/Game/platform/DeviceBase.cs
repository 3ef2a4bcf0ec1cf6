using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// The one object game code asks about the machine it runs on: ids, model, operating system,
/// memory class, graphics API, refresh rate, connection and a few actions. Each platform derives
/// its own; the defaults here are what a machine without a phone's services answers.
/// </summary>
public abstract class DeviceBase
{
    /// <summary>The performance tier; readers treat it as ordered.</summary>
    public enum eDevicePerformance
    {
        UNKNOWN = 0,
        LOW = 1,
        MED = 2,
        HIGH = 3,
        BEST = 4,
        NUM = 5,
    }

    public enum eConnectionType
    {
        None = 0,
        Wifi = 1,
        Data2G = 2,
        Data3G = 3,
        Data4G = 4,
        Data5G = 5,
        DataUnknown = 6,
    }

    /// <summary>A render resolution: x the short side, y the long side (the landscape width).</summary>
    public sealed class ScreenRes
    {
        public int x;
        public int y;

        public ScreenRes(int x, int y)
        {
            this.x = x;
            this.y = y;
        }

        public override string ToString() => x.ToString(CultureInfo.InvariantCulture) + "x" + y.ToString(CultureInfo.InvariantCulture);
    }

    protected string m_macAddress = string.Empty;
    protected string m_macAddressNice = string.Empty;
    protected int m_lowMemWatermark = 2000;
    protected int m_highMemWatermark = 3000;
    protected string m_advertisingID = string.Empty;
    protected bool m_isLimitAdTrackingEnabled;
    protected List<ScreenRes>? m_supportedResList;

    private const string k_glesPrefix = "OpenGL ES ";

    public virtual string GetMacAddress()
    {
        if (!string.IsNullOrEmpty(m_macAddress)) return m_macAddress;
        foreach (NetworkInterface network in NetworkInterface.GetAllNetworkInterfaces())
        {
            string text = network.GetPhysicalAddress().ToString();
            if (!string.IsNullOrEmpty(text)) m_macAddress = text;
        }
        return m_macAddress;
    }

    public virtual int GetSDKLevel() => 0;

    public virtual bool IsTablet() => Screen.Height > 0 && (float)Screen.Width / Screen.Height < 1.45f;

    public virtual int GetGlesVersion() => ParseGlesVersion(DeviceInfo.GpuVersion);

    public virtual float GetScreenRefreshRate() => DeviceInfo.RefreshRate;

    public virtual int GetMemoryUsageBytes() => 0;

    public virtual int GetSystemMemorySize() => DeviceInfo.SystemMemoryMB;

    public virtual bool IsLowMemoryDevice() => GetSystemMemorySize() <= m_lowMemWatermark;

    public virtual bool IsHighMemoryDevice() => GetSystemMemorySize() > m_highMemWatermark;

    public virtual bool ShowRateAppDialog(string appId) => false;

    public virtual string GetDeviceModel() => DeviceInfo.Model;

    public virtual bool IsEmulator() => false;

    public virtual bool SupportsEmojis() => false;

    public virtual bool HasNotch() => false;

    public virtual bool HasHomeIndicator() => false;

    public abstract bool IsTouchScreen();

    public abstract string GetOSVersion();

    /// <summary>Total memory in kilobytes.</summary>
    public abstract int GetTotalRAM();

    public abstract string[]? GetPhoneContacts(bool includePhoneNumbers);

    public abstract eDevicePerformance GetDevicePerformance();

    /// <summary>Stored once the "device_quality" event was sent: the tier is reported once per installation.</summary>
    public const string k_deviceQualitySentKey = "DeviceQualitySent";

    /// <summary>
    /// Sends "device_quality" (the tier and the machine's facts) through the BI tracker unless it was sent before or
    /// no tracker exists yet; marks it sent under "DeviceQualitySent".
    /// </summary>
    protected void ReportDeviceQualityOnce(eDevicePerformance tier)
    {
        AnalyticsTracker? tracker = AnalyticsTracker.Instance;
        if (StoredSettings.Has(k_deviceQualitySentKey) || tracker is null)
        {
            return;
        }
        Dictionary<string, object?> parameters = tracker.GetParamsDictionary();
        parameters["device_performance"] = tier.ToString();
        parameters["processor_count"] = DeviceInfo.ProcessorCount;
        parameters["system_memory_size"] = GetSystemMemorySize();
        parameters["graphics_memory_size"] = DesktopFacts.GpuMemoryMB;
        parameters["graphics_device_name"] = DeviceInfo.GpuName;
        parameters["graphics_device_vendor"] = DeviceInfo.GpuVendor;
        parameters["engine_device_model"] = DeviceInfo.Model;
        parameters["native_device_model"] = GetDeviceModel();
        parameters["is_low_mem"] = IsLowMemoryDevice();
        parameters["os_version"] = GetOSVersion();
        parameters["screen_width"] = DeviceSettings.GetOriginalScreenWidth();
        parameters["screen_height"] = DeviceSettings.GetOriginalScreenHeight();
        parameters["screen_dpi"] = DeviceSettings.GetOriginalScreenDPI();
        parameters["refresh_rate"] = GetScreenRefreshRate();
        tracker.LogEvent("device_quality", parameters);
        StoredSettings.SetInt(k_deviceQualitySentKey, 1);
    }

    public abstract string GetDeviceID();

    /// <summary>The default landscape render width for this device.</summary>
    public abstract int GetResolutionCap();

    public virtual eConnectionType GetConnectionType() => MapReachability(DeviceInfo.Reachability);

    public float GetScreenAspect() => (float)Screen.Width / Screen.Height;

    /// <summary>The MAC address as lower-case pairs joined by ":"; an address that has colons already keeps its form.</summary>
    public string GetMacAddressNice()
    {
        if (!string.IsNullOrEmpty(m_macAddressNice)) return m_macAddressNice;
        m_macAddressNice = ToNiceMacAddress(GetMacAddress());
        return m_macAddressNice;
    }

    public int GetScreenRefreshRateRounded() => RoundRefreshRate(GetScreenRefreshRate());

    /// <summary>Replaces both memory thresholds (megabytes); the client tweaks table calls this whenever it is read.</summary>
    public void SetMemoryWatermarks(int low, int high)
    {
        m_lowMemWatermark = low;
        m_highMemWatermark = high;
    }

    public string GetAdvertisingID() => m_advertisingID;

    public bool IsLimitAdTrackingEnabled() => m_isLimitAdTrackingEnabled;

    public string GetConnectionTypeNice() => ConnectionTypeNice(GetConnectionType());

    /// <summary>The render resolutions the settings screen offers, built once.</summary>
    public List<ScreenRes> GetSupportedResolutions()
    {
        m_supportedResList ??= BuildSupportedResolutions(
            DeviceSettings.GetOriginalScreenWidth(), DeviceSettings.GetOriginalScreenHeight(), Screen.Width, Screen.Height);
        return m_supportedResList;
    }

    /// <summary>The platform's advertising-id answer: stored only when it carries no error.</summary>
    protected void OnAdvertisingIDAnswer(string? advertisingId, bool trackingLimited, string? error)
    {
        if (!string.IsNullOrEmpty(error)) return;
        m_advertisingID = advertisingId ?? string.Empty;
        m_isLimitAdTrackingEnabled = trackingLimited;
    }

    // ---- rules shared by every platform, kept apart from the platform's answers so they can be checked alone ----

    /// <summary>The refresh rate to the nearest multiple of 15 Hz (halves to even: 52.5 gives 60, 37.5 gives 30).</summary>
    public static int RoundRefreshRate(float refreshRate) => (int)MathF.Round(refreshRate / 15f, MidpointRounding.ToEven) * 15;

    /// <summary>The major version after "OpenGL ES " in a graphics API version text; -1 without that prefix.</summary>
    public static int ParseGlesVersion(string? versionText)
    {
        if (string.IsNullOrEmpty(versionText)) return -1;
        int at = versionText.IndexOf(k_glesPrefix, StringComparison.Ordinal);
        int digit = at + k_glesPrefix.Length;
        if (at < 0 || digit >= versionText.Length) return -1;
        char c = versionText[digit];
        return c is >= '0' and <= '9' ? c - '0' : -1;
    }

    /// <summary>The connection type from the engine's reachability: the desktop knows only a local network or none.</summary>
    public static eConnectionType MapReachability(InternetReachability reachability) => reachability switch
    {
        InternetReachability.NotReachable => eConnectionType.None,
        InternetReachability.ViaLocalAreaNetwork => eConnectionType.Wifi,
        _ => eConnectionType.DataUnknown,
    };

    public static string ConnectionTypeNice(eConnectionType type) => type switch
    {
        eConnectionType.Wifi => "Wifi",
        eConnectionType.Data2G => "2G",
        eConnectionType.Data3G => "3G",
        eConnectionType.Data4G => "4G",
        eConnectionType.Data5G => "5G",
        eConnectionType.DataUnknown => "Data",
        _ => "None",
    };

    public static string ToNiceMacAddress(string? mac)
    {
        if (string.IsNullOrEmpty(mac) || mac.Contains(':', StringComparison.Ordinal)) return mac ?? string.Empty;
        var text = new StringBuilder(mac);
        for (int i = 2; i < text.Length; i += 3) text.Insert(i, ':');
        return text.ToString().ToLowerInvariant();
    }

    /// <summary>
    /// The offered render resolutions for a screen recorded as originalWidth x originalHeight, with
    /// the current screen deciding which side is short. The ratio is taken first here, unlike the
    /// resolution limit, which multiplies before dividing.
    /// </summary>
    public static List<ScreenRes> BuildSupportedResolutions(int originalWidth, int originalHeight, int screenWidth, int screenHeight)
    {
        (int s, int l) = ShortAndLongSide(originalWidth, originalHeight, screenWidth, screenHeight);
        var list = new List<ScreenRes>();
        if (s <= 0) return list;
        int a = Math.Max(Math.Min(1080, s), s * 3 / 4);
        float ratio = (float)l / s;
        if (originalHeight > a) list.Add(new ScreenRes(originalHeight, originalWidth));
        list.Add(new ScreenRes(a, RoundToEven(ratio * a)));
        if (a >= 1081) list.Add(new ScreenRes(1080, RoundToEven(ratio * 1080)));
        if (a >= 721) list.Add(new ScreenRes(720, RoundToEven(ratio * 720)));
        return list;
    }

    /// <summary>
    /// The default resolution limit for a tier: the landscape width whose height is the tier's (HIGH and BEST: 1080
    /// rows, or three quarters of a taller screen; LOW: 720; MED and UNKNOWN: 1080), never taller than the screen.
    /// </summary>
    public static int ResolutionCapFor(eDevicePerformance tier, int originalWidth, int originalHeight, int screenWidth, int screenHeight)
    {
        (int s, int l) = ShortAndLongSide(originalWidth, originalHeight, screenWidth, screenHeight);
        if (s <= 0) return 0;
        int b = tier switch
        {
            eDevicePerformance.HIGH or eDevicePerformance.BEST => Math.Max(Math.Min(1080, s), s * 3 / 4),
            eDevicePerformance.LOW => Math.Min(720, s),
            _ => Math.Min(1080, s),
        };
        return RoundToEven((float)l * b / s);
    }

    /// <summary>The short and long side of the recorded screen, judged by the current orientation.</summary>
    public static (int Short, int Long) ShortAndLongSide(int originalWidth, int originalHeight, int screenWidth, int screenHeight) =>
        screenHeight <= screenWidth ? (originalHeight, originalWidth) : (originalWidth, originalHeight);

    internal static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
