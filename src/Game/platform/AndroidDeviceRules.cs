using System.Globalization;
using System.Text.RegularExpressions;
using static KV.DeviceBase;

namespace KV;

/// <summary>
/// The phone's decisions, kept as plain functions of what the phone reports so they hold the same
/// on any machine: the emulator test, the data-network mapping, the graphics version, the
/// natural-landscape and notch tests, the tier from memory and GPU name, and the default render width.
/// </summary>
public static partial class AndroidDeviceRules
{
    // Android's data network types, as the operating system numbers them.
    public const int NETWORK_TYPE_GPRS = 1;
    public const int NETWORK_TYPE_EDGE = 2;
    public const int NETWORK_TYPE_UMTS = 3;
    public const int NETWORK_TYPE_CDMA = 4;
    public const int NETWORK_TYPE_EVDO_0 = 5;
    public const int NETWORK_TYPE_EVDO_A = 6;
    public const int NETWORK_TYPE_1xRTT = 7;
    public const int NETWORK_TYPE_HSDPA = 8;
    public const int NETWORK_TYPE_HSUPA = 9;
    public const int NETWORK_TYPE_HSPA = 10;
    public const int NETWORK_TYPE_IDEN = 11;
    public const int NETWORK_TYPE_EVDO_B = 12;
    public const int NETWORK_TYPE_LTE = 13;
    public const int NETWORK_TYPE_EHRPD = 14;
    public const int NETWORK_TYPE_HSPAP = 15;
    public const int NETWORK_TYPE_GSM = 16;
    public const int NETWORK_TYPE_TD_SCDMA = 17;
    public const int NETWORK_TYPE_NR = 20;

    /// <summary>Below this much system memory (MB) a phone is LOW whatever its GPU.</summary>
    public const int k_lowTierMemoryMb = 2000;

    /// <summary>How the phone says the network can be reached.</summary>
    public enum eReachability
    {
        NOT_REACHABLE = 0,
        CARRIER_DATA = 1,
        LOCAL_AREA_NETWORK = 2,
    }

    /// <summary>The build properties the emulator test reads (android.os.Build).</summary>
    public readonly record struct BuildInfo(
        string? Model, string? Manufacturer, string? Hardware, string? Fingerprint, string? Product, string? Board, string? Brand, string? Device);

    /// <summary>True when the build looks like an emulator; the first rule that holds answers.</summary>
    public static bool IsEmulatorBuild(BuildInfo build)
    {
        string model = Lower(build.Model), manufacturer = Lower(build.Manufacturer), hardware = Lower(build.Hardware);
        string fingerprint = Lower(build.Fingerprint), product = Lower(build.Product), board = Lower(build.Board);
        string brand = Lower(build.Brand), device = Lower(build.Device);
        return model.Contains("google_sdk", StringComparison.Ordinal)
            || model.Contains("droid4x", StringComparison.Ordinal)
            || model.Contains("emulator", StringComparison.Ordinal)
            || model.Contains("android sdk built for x86", StringComparison.Ordinal)
            || manufacturer.Contains("genymotion", StringComparison.Ordinal)
            || hardware == "goldfish" || hardware == "vbox86" || hardware.Contains("nox", StringComparison.Ordinal)
            || fingerprint.StartsWith("generic", StringComparison.Ordinal)
            || product == "sdk"
            || fingerprint == "google_sdk" || fingerprint == "sdk_x86" || fingerprint == "vbox86p" || fingerprint.Contains("nox", StringComparison.Ordinal)
            || board.Contains("nox", StringComparison.Ordinal)
            || brand.StartsWith("generic", StringComparison.Ordinal)
            || device.StartsWith("generic", StringComparison.Ordinal);
    }

    /// <summary>The connection type for getDataNetworkType's number.</summary>
    public static eConnectionType MapNetworkType(int networkType) => networkType switch
    {
        NETWORK_TYPE_GPRS or NETWORK_TYPE_EDGE or NETWORK_TYPE_CDMA or NETWORK_TYPE_1xRTT or NETWORK_TYPE_IDEN or NETWORK_TYPE_GSM => eConnectionType.Data2G,
        NETWORK_TYPE_UMTS or NETWORK_TYPE_EVDO_0 or NETWORK_TYPE_EVDO_A or NETWORK_TYPE_HSDPA or NETWORK_TYPE_HSUPA or NETWORK_TYPE_HSPA
            or NETWORK_TYPE_EVDO_B or NETWORK_TYPE_EHRPD or NETWORK_TYPE_HSPAP or NETWORK_TYPE_TD_SCDMA => eConnectionType.Data3G,
        NETWORK_TYPE_LTE => eConnectionType.Data4G,
        NETWORK_TYPE_NR => eConnectionType.Data5G,
        _ => eConnectionType.DataUnknown,
    };

    /// <summary>
    /// The connection type from what the phone reports: a local network is Wifi even without the
    /// phone-state permission; without it carrier data reads as 4G.
    /// </summary>
    public static eConnectionType ConnectionType(eReachability reachability, bool hasPhoneStatePermission, Func<int> dataNetworkType)
    {
        ArgumentNullException.ThrowIfNull(dataNetworkType);
        if (reachability == eReachability.LOCAL_AREA_NETWORK) return eConnectionType.Wifi;
        if (!hasPhoneStatePermission)
            return reachability == eReachability.CARRIER_DATA ? eConnectionType.Data4G : reachability == eReachability.NOT_REACHABLE ? eConnectionType.None : eConnectionType.DataUnknown;
        return MapNetworkType(dataNetworkType());
    }

    /// <summary>The graphics API's major version from reqGlEsVersion; -1 when the configuration is missing.</summary>
    public static int GlesVersionFromRequirement(int? reqGlEsVersion) => reqGlEsVersion switch
    {
        null => -1,
        >= 0x30000 => 3,
        >= 0x20000 => 2,
        _ => 1,
    };

    /// <summary>A refresh rate the display reports below 10 Hz is taken as 60.</summary>
    public static float RefreshRate(float reported) => reported < 10f ? 60f : reported;

    /// <summary>True when the device's natural orientation is landscape (the tablet test).</summary>
    public static bool IsNaturalLandscape(int rotation, int orientation) =>
        ((rotation == 0 || rotation == 2) && orientation == 2) || ((rotation == 1 || rotation == 3) && orientation == 1);

    /// <summary>The version number from the engine's operating-system text ("Android OS 13 / API-33 ..." gives "13").</summary>
    public static string OSVersion(string operatingSystem)
    {
        if (!operatingSystem.Contains("Android OS", StringComparison.Ordinal)) return operatingSystem;
        string rest = operatingSystem.Replace("Android OS", string.Empty, StringComparison.Ordinal).Trim();
        return rest.Split(' ')[0];
    }

    /// <summary>True when a cut-out covers the middle of the top or bottom edge, 2.5% of the height in.</summary>
    public static bool HasNotch(int screenWidth, int screenHeight, IEnumerable<(int X, int Y, int Width, int Height)> cutouts)
    {
        int a = (int)Math.Round(screenHeight * 0.025, MidpointRounding.ToEven);
        int mid = screenWidth / 2;
        foreach (var r in cutouts)
        {
            if (Contains(r, mid, a) || Contains(r, mid, screenHeight - a)) return true;
        }
        return false;
    }

    /// <summary>
    /// The tier for a phone's memory and GPU. cache is false when the answer must not be kept: a GPU
    /// family without a rule is LOW now and asked again next time.
    /// </summary>
    public static eDevicePerformance TierFromGpu(int systemMemoryMb, string? gpuName, string? gpuVendor, out bool cache)
    {
        cache = true;
        if (systemMemoryMb < k_lowTierMemoryMb) return eDevicePerformance.LOW;
        string name = Lower(gpuName), vendor = Lower(gpuVendor);
        if (name.Contains("adreno", StringComparison.Ordinal) || vendor.Contains("qualcomm", StringComparison.Ordinal)) return AdrenoTier(name);
        if (name.Contains("mali", StringComparison.Ordinal) || vendor.Contains("arm", StringComparison.Ordinal)) return MaliTier(name);
        cache = false;
        return eDevicePerformance.LOW;
    }

    /// <summary>The Adreno rule: the first three digits of the name, read as the model number.</summary>
    public static eDevicePerformance AdrenoTier(string lowerName)
    {
        Match m = ThreeDigits().Match(lowerName);
        if (!m.Success || !int.TryParse(m.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return eDevicePerformance.LOW;
        return n switch
        {
            < 520 => eDevicePerformance.LOW,
            < 600 => eDevicePerformance.MED,
            < 616 => eDevicePerformance.LOW,
            < 620 => eDevicePerformance.MED,
            < 650 => eDevicePerformance.HIGH,
            _ => eDevicePerformance.BEST,
        };
    }

    /// <summary>The Mali rule: T series are LOW; G series by model number and core counts ("mp", "mc").</summary>
    public static eDevicePerformance MaliTier(string lowerName)
    {
        Match m = MaliSeries().Match(lowerName);
        if (!m.Success || m.Value[0] == 't') return eDevicePerformance.LOW;
        if (!int.TryParse(m.Value.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int model)) return eDevicePerformance.LOW;
        int? mp = CountAfter(lowerName, "mp");
        int? mc = CountAfter(lowerName, "mc");
        return model switch
        {
            < 52 => eDevicePerformance.LOW,
            52 => mp >= 5 ? eDevicePerformance.MED : eDevicePerformance.LOW,
            <= 56 => eDevicePerformance.LOW,
            57 => mc >= 4 ? eDevicePerformance.HIGH : eDevicePerformance.MED,
            <= 70 => eDevicePerformance.LOW,
            71 => mp >= 20 ? eDevicePerformance.MED : eDevicePerformance.LOW,
            72 => mp > 17 ? eDevicePerformance.HIGH : mp > 9 ? eDevicePerformance.MED : eDevicePerformance.LOW,
            <= 75 => eDevicePerformance.BEST,
            76 => mp >= 8 ? eDevicePerformance.HIGH : eDevicePerformance.MED,
            77 => eDevicePerformance.HIGH,
            78 => mp >= 15 ? eDevicePerformance.BEST : eDevicePerformance.HIGH,
            _ => eDevicePerformance.BEST,
        };
    }

    /// <summary>
    /// The default landscape render width for a tier: the width whose height is the tier's row
    /// count, s and l being the recorded short and long side.
    /// </summary>
    public static int ResolutionCap(eDevicePerformance tier, int shortSide, int longSide)
    {
        if (shortSide <= 0) return longSide;
        int b = tier switch
        {
            eDevicePerformance.HIGH or eDevicePerformance.BEST => Math.Max(Math.Min(1080, shortSide), shortSide * 3 / 4),
            eDevicePerformance.LOW => Math.Min(720, shortSide),
            _ => Math.Min(1080, shortSide),
        };
        return RoundToEven((float)longSide * b / shortSide);
    }

    /// <summary>The integer after the first occurrence of a marker; null when there is none or it does not read.</summary>
    private static int? CountAfter(string name, string marker)
    {
        int at = name.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return null;
        return int.TryParse(name.AsSpan(at + marker.Length), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int n)
            ? n
            : null;
    }

    private static bool Contains((int X, int Y, int Width, int Height) r, int x, int y) =>
        x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;

    private static string Lower(string? text) => (text ?? string.Empty).ToLowerInvariant();

    [GeneratedRegex(@"\d{3}", RegexOptions.CultureInvariant)]
    private static partial Regex ThreeDigits();

    [GeneratedRegex(@"(t|g)\d+", RegexOptions.CultureInvariant)]
    private static partial Regex MaliSeries();
}
