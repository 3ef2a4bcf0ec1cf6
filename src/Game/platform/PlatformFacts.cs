using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// What the desktop can say about itself: memory, processors, operating system, graphics device,
/// display and network. The device objects read these through one place so a test or another
/// host can answer for the machine.
/// </summary>
internal static class PlatformFacts
{
    /// <summary>How the network can be reached, in the terms the device layer maps to a connection type.</summary>
    internal enum eReachability
    {
        NOT_REACHABLE = 0,
        CARRIER_DATA = 1,
        LOCAL_AREA_NETWORK = 2,
    }

    private static int g_systemMemoryMb = -1;

    /// <summary>Physical memory in megabytes (the machine's total, not what the process may use).</summary>
    public static int SystemMemoryMb
    {
        get
        {
            if (g_systemMemoryMb < 0) g_systemMemoryMb = ReadSystemMemoryMb();
            return g_systemMemoryMb;
        }
    }

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The operating system's family and version, such as "Linux 6.8.0".</summary>
    public static string OperatingSystem
    {
        get
        {
            string family = RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? "Linux"
                : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows"
                : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "macOS"
                : RuntimeInformation.OSDescription;
            Version v = Environment.OSVersion.Version;
            return family + " " + (v.Build >= 0 ? v.ToString(3) : v.ToString());
        }
    }

    /// <summary>The machine's model as the firmware names it, else the processor architecture.</summary>
    public static string DeviceModel
    {
        get
        {
            string? product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            return string.IsNullOrWhiteSpace(product) ? "Desktop " + RuntimeInformation.OSArchitecture : product.Trim();
        }
    }

    public static string MachineName => Environment.MachineName;

    /// <summary>The graphics device's name; headless there is none and the renderer names itself.</summary>
    public static string GraphicsDeviceName => Application.IsHeadless ? "Null Renderer" : "OpenGL Renderer";

    public static string GraphicsDeviceVendor => Application.IsHeadless ? "Kerbside" : "OpenGL";

    /// <summary>The graphics API and its version, such as "OpenGL 3.3".</summary>
    public static string GraphicsDeviceVersion => Application.IsHeadless ? "Null 1.0" : "OpenGL 3.3";

    /// <summary>Graphics memory in megabytes; 0 when the desktop does not say.</summary>
    public static int GraphicsMemoryMb => 0;

    /// <summary>The display's refresh rate in Hz (60 when the display does not say).</summary>
    public static float ScreenRefreshRate => 60f;

    public static eReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? eReachability.LOCAL_AREA_NETWORK : eReachability.NOT_REACHABLE;
            }
            catch (NetworkInformationException)
            {
                return eReachability.NOT_REACHABLE;
            }
        }
    }

    /// <summary>Bytes the managed heap holds now.</summary>
    public static long AllocatedMemoryBytes => GC.GetTotalMemory(false);

    private static int ReadSystemMemoryMb()
    {
        // /proc/meminfo gives the machine's memory; the GC's figure may be a container limit.
        string? line = null;
        try
        {
            if (File.Exists("/proc/meminfo")) line = File.ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            line = null;
        }
        if (line is not null)
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long kb))
                return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
