using System.Globalization;
using System.Net.NetworkInformation;
using Kerbside.Engine;

// Device identity and device queries. On the desktop every query answers from the machine's own
// facts where it has them, and otherwise with the answer the phone layer gives off the phone.
public partial class TormelCore
{
    #pragma warning disable IDE1006 // the platform layer's name
    public enum ConnectionType
    #pragma warning restore IDE1006
    {
        Unknown = -1,
        None = 0,
        Wifi = 1,
        Mobile2G = 2,
        Mobile3G = 3,
        Mobile4G = 4,
        Mobile5G = 5,
    }

    [Serializable]
    public class GPUList
    {
        public string[] m_gpus = Array.Empty<string>();
    }

    [Serializable]
    public class DeviceList
    {
        public string[] m_devices = Array.Empty<string>();
    }

    public const float k_fTabletMinScreenDiagonalInches = 6f;
    public const string k_sSimulator = "Simulator";

    private static readonly RunLocal<int> g_nPower = new(() => -1);
    private static readonly RunLocal<bool?> g_bIsModelAmazon = new(() => default);
    private static readonly RunLocal<bool?> g_bIsDeviceAndroidTV = new(() => default);
    private static readonly RunLocal<string?> g_sDesktopVendorId = new(() => default);

    // ---- identity ----

    public static string? DeviceIdentifier()
    {
        var core = Get();
        return core == null ? null : g_sDeviceId.Value;
    }

    /// <summary>
    /// The vendor id. The phone derives it from its secure settings id; the desktop has none, so it
    /// makes a random 32-digit lower-case hex id once per install: the one already kept in
    /// "deviceid.dat", else a new one for this run (which start-up then keeps).
    /// </summary>
    public static string VendorIdentifier() =>
        g_sDesktopVendorId.Value ??= ReadStoredDeviceId() ?? Guid.NewGuid().ToString("N");

    private static string DeviceIdPath => Path.Combine(PersistentData.Folder, k_sDeviceIdFile);

    /// <summary>The whole text of "deviceid.dat", or none when it is missing, blank or unreadable.</summary>
    private static string? ReadStoredDeviceId()
    {
        try
        {
            if (!File.Exists(DeviceIdPath)) return null;
            string stored = File.ReadAllText(DeviceIdPath, System.Text.Encoding.UTF8);
            return stored.Trim().Length > 0 ? stored : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("TormelCore: could not read " + k_sDeviceIdFile + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The lower-case hex MD5 of a secure settings id, as the phone builds its vendor id.</summary>
    public static string AndroidDeviceIdentifier(string secureId)
    {
        byte[] digest = System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(secureId));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>No advertising-id service exists on the desktop.</summary>
    public static string AdvertisingIdentifier() => string.Empty;

    public static string AdvertisingIdentifierWithFallback()
    {
        string id = AdvertisingIdentifier();
        return string.IsNullOrEmpty(id) ? VendorIdentifier() : id;
    }

    public static string GetBundleVersion() => Application.Version;

    public static string GetBundleIdentifier() => Application.Identifier;

    public static string GetProductName() => Application.ProductName;

    // ---- network ----

    public static ConnectionType GetConnectionType()
    {
        bool anyUp = false;
        bool wireless = false;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                anyUp = true;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Wireless80211) wireless = true;
            }
        }
        catch (NetworkInformationException)
        {
            return ConnectionType.Unknown;
        }
        if (!anyUp) return ConnectionType.None;
        // Wired and other networks are neither Wi-Fi nor mobile data, which the phone reports as unknown.
        return wireless ? ConnectionType.Wifi : ConnectionType.Unknown;
    }

    /// <summary>The phone's mapping of (connected, network type, mobile subtype) to a connection type.</summary>
    public static ConnectionType MapConnectionType(bool connected, int networkType, int subtype)
    {
        if (!connected) return ConnectionType.None;
        if (networkType == 1) return ConnectionType.Wifi;
        if (networkType != 0) return ConnectionType.Unknown;
        return subtype switch
        {
            1 or 2 or 4 or 7 or 11 => ConnectionType.Mobile2G,
            3 or 5 or 6 or 8 or 9 or 10 or 12 or 14 or 15 => ConnectionType.Mobile3G,
            13 => ConnectionType.Mobile4G,
            _ => ConnectionType.Unknown,
        };
    }

    public static bool IsInternetAvailable() => (DeviceInfo.Reachability != InternetReachability.NotReachable);

    // ---- memory and storage ----

    public static ulong GetProcessMemUsed() => (ulong)Math.Max(0L, Environment.WorkingSet);

    /// <summary>Total RAM in bytes, from /proc/meminfo where the machine has it.</summary>
    public static ulong GetTotalMemAvailable() => ReadMemInfo("MemTotal:");

    /// <summary>Free RAM in bytes, from /proc/meminfo where the machine has it.</summary>
    public static ulong GetTotalMemFree() => ReadMemInfo("MemAvailable:");

    private static ulong ReadMemInfo(string field)
    {
        try
        {
            if (!File.Exists("/proc/meminfo")) return 0;
            foreach (string line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                return ParseMemInfoLine(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("TormelCore: could not read /proc/meminfo: " + e.Message);
        }
        return 0;
    }

    /// <summary>Bytes of a "/proc/meminfo" line such as "MemTotal:  16318480 kB".</summary>
    public static ulong ParseMemInfoLine(string line)
    {
        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !ulong.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong value)) return 0;
        bool kilobytes = parts.Length > 2 && parts[2].Equals("kB", StringComparison.OrdinalIgnoreCase);
        return kilobytes ? value * 1024 : value;
    }

    public static ulong GetFreeStorageBytes() => StorageOf(d => d.AvailableFreeSpace);

    public static ulong GetTotalStorageBytes() => StorageOf(d => d.TotalSize);

    // The drive that holds the data folder: that is where the game's files go.
    private static ulong StorageOf(Func<DriveInfo, long> measure)
    {
        try
        {
            string folder = Path.GetFullPath(PersistentData.Folder);
            DriveInfo? best = null;
            foreach (var drive in DriveInfo.GetDrives())
            {
                if (!drive.IsReady) continue;
                string root = drive.RootDirectory.FullName;
                if (IsUnder(folder, root) && (best == null || root.Length > best.RootDirectory.FullName.Length)) best = drive;
            }
            return best == null ? 0 : (ulong)Math.Max(0L, measure(best));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("TormelCore: could not measure storage: " + e.Message);
            return 0;
        }
    }

    // "/data2/x" is not under the mount "/data": the root must end at a folder boundary.
    internal static bool IsUnder(string path, string root)
    {
        if (!path.StartsWith(root, StringComparison.Ordinal)) return false;
        return path.Length == root.Length || root.EndsWith(Path.DirectorySeparatorChar) || path[root.Length] == Path.DirectorySeparatorChar;
    }

    public static void MemLog(string message, bool verbose)
    {
        _ = GetProcessMemUsed();
        if (!verbose) return;
        // The desktop engine does not enumerate its loaded objects; report the process as one.
        long managed = GC.GetTotalMemory(false);
        Log("MEMLOG objects=1", Array.Empty<string>());
        Log("MEMLOG object 0 name=managed heap mem=" + managed, Array.Empty<string>());
        Log("MEMLOG mem=" + managed, Array.Empty<string>());
    }

    public static void SetLibGCFreeSpaceDivisor(int divisor)
    {
    }

    // ---- device kind ----

    public static bool IsDeviceTablet() => IsTabletScreen(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight, DeviceInfo.Dpi);

    public static bool IsTabletScreen(int width, int height, float dpi)
    {
        if (dpi == 0f) return false;
        float w = width / dpi;
        float h = height / dpi;
        return w * w + h * h > k_fTabletMinScreenDiagonalInches * k_fTabletMinScreenDiagonalInches;
    }

    public static bool IsDeviceAmazon()
    {
        return g_bIsModelAmazon.Value ??= false;
    }

    public static bool IsDeviceAndroidTV()
    {
        return g_bIsDeviceAndroidTV.Value ??= false;
    }

    public static bool IsDeviceTV() => IsDeviceAndroidTV();

    public static bool IsDeviceAmazonTV() => IsDeviceTV() && IsDeviceAmazon();

    public static bool IsDeviceAndroid() => false;

    public static bool IsDeviceIOS() => false;

    public static bool IsDeviceEditor() => false;

    public static bool IsDeviceTVOS() => false;

    public static bool IsSimulator() => DeviceInfo.Name.Contains(k_sSimulator, StringComparison.Ordinal);

    public static bool IsDevelopmentBuild() => false;

    public static bool IsAndroidMOrHigher() => IsDeviceAndroid() && g_fOSVersion.Value >= 5.99f;

    public static int GetDevicePowerIndex()
    {
        if (g_nPower.Value != -1) return g_nPower.Value;
        var core = Get();
        int memory = DeviceInfo.SystemMemoryMB;
        if ((int)g_fOSVersion.Value == 8) memory = (int)(GetTotalMemAvailable() >> 20);
        int index = ComputePowerIndex(IsDeviceAndroid(), g_sManufacturer.Value, g_sModel.Value, g_sGPU.Value, DeviceInfo.ProcessorCount, memory,
            core?.m_gpuQualityCategories ?? Array.Empty<GPUList>(), core?.m_deviceQualityCategories ?? Array.Empty<DeviceList>());
        Log("TormelCore: Device Power Index " + index, new[] { k_sSystemChannel });
        g_nPower.Value = index;
        return index;
    }

    /// <summary>The coarse power index: phone hardware tiers, then GPU categories, then exact device models (later matches win).</summary>
    public static int ComputePowerIndex(bool isAndroid, string manufacturer, string model, string gpu, int processors, int memoryMB,
        GPUList[] gpuCategories, DeviceList[] deviceCategories)
    {
        int index = 0;
        if (isAndroid)
        {
            if (manufacturer == "Amazon")
            {
                index = 1;
            }
            else
            {
                if (processors >= 4 && memoryMB >= 3072) index = 2;
                else if (processors < 2 || memoryMB < 2048) index = 0;
                else index = 1;
                for (int i = 0; i < gpuCategories.Length; i++)
                {
                    foreach (string prefix in gpuCategories[i].m_gpus)
                    {
                        if (gpu.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) { index = i; break; }
                    }
                }
            }
        }
        for (int i = 0; i < deviceCategories.Length; i++)
        {
            if (Array.IndexOf(deviceCategories[i].m_devices, model) >= 0) index = i;
        }
        return index;
    }

    // ---- other platform queries ----

    public static string[] GetCommandLineArgs() => Environment.GetCommandLineArgs();

    public static bool IsAppInstalledOnDevice(string packageId) => false;

    public static bool HasCameraPermissions() => false;

    public static void RequestCameraPermissions(string receiverObjectName, string callbackName)
    {
    }

    public static string? GetSystemCountry() => null;

    public static string GetSystemLanguageString() => CultureInfo.CurrentUICulture.EnglishName.Split(' ')[0];

    /// <summary>The system language as a number: the culture identifier of the user interface language.</summary>
    public static int GetSystemLanguageCode() => CultureInfo.CurrentUICulture.LCID;
}
