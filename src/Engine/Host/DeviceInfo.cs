using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>Facts about the machine the game runs on. GPU facts exist only once a window is open.</summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> s_model = new(ReadModel);
    private static readonly Lazy<string> s_os = new(ReadOperatingSystem);
    private static readonly Lazy<string> s_processor = new(ReadProcessor);
    private static readonly Lazy<int> s_memory = new(ReadMemoryMB);

    /// <summary>The machine's model name ("PC" when the firmware does not say).</summary>
    public static string Model => s_model.Value;

    /// <summary>The machine's network name.</summary>
    public static string Name => Environment.MachineName;

    /// <summary>"Linux &lt;kernel version&gt;" on Linux, the runtime's description elsewhere.</summary>
    public static string OperatingSystem => s_os.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    public static string ProcessorType => s_processor.Value;

    /// <summary>Physical memory in MB.</summary>
    public static int SystemMemoryMB => s_memory.Value;

    internal static (string Vendor, string Name, string Version) Graphics { get; set; } = (string.Empty, string.Empty, string.Empty);

    internal static DisplayFacts? Display { get; set; }

    /// <summary>The graphics device's dedicated memory in MB; null without a window or when the driver does not tell it.</summary>
    public static int? GpuMemoryMB { get; internal set; }

    /// <summary>The graphics device's name (empty without a window).</summary>
    public static string GpuName => Graphics.Name;

    public static string GpuVendor => Graphics.Vendor;

    /// <summary>The graphics API version text (empty without a window).</summary>
    public static string GpuVersion => Graphics.Version;

    /// <summary>The monitor's width in pixels (the screen size when headless).</summary>
    public static int ScreenWidth => Display?.Width ?? Screen.Width;

    public static int ScreenHeight => Display?.Height ?? Screen.Height;

    public static float Dpi => Display?.Dpi ?? Screen.Dpi;

    /// <summary>The monitor's refresh rate in Hz (60 when unknown).</summary>
    public static int RefreshRate => Display is { RefreshRate: > 0 } d ? d.RefreshRate : 60;

    /// <summary>The user's language in English ("English", "German"; "English" when the system names none).</summary>
    public static string Language
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture) && !Equals(culture, CultureInfo.InvariantCulture))
                culture = culture.Parent;
            return Equals(culture, CultureInfo.InvariantCulture) ? "English" : culture.EnglishName;
        }
    }

    public static InternetReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return InternetReachability.NotReachable;
            }
        }
    }

    private static string ReadModel()
    {
        var name = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(name) || name == "To Be Filled By O.E.M." ? "PC" : name.Trim();
    }

    private static string ReadOperatingSystem()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux))
        {
            var release = ReadFirstLine("/proc/sys/kernel/osrelease")?.Trim();
            if (string.IsNullOrEmpty(release)) release = Environment.OSVersion.Version.ToString();
            return "Linux " + release;
        }
        return RuntimeInformation.OSDescription;
    }

    private static string ReadProcessor()
    {
        if (File.Exists("/proc/cpuinfo"))
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    int colon = line.IndexOf(':', StringComparison.Ordinal);
                    if (colon > 0) return line[(colon + 1)..].Trim();
                }
            }
            catch (IOException)
            {
                // Fall through to the architecture.
            }
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static int ReadMemoryMB()
    {
        var line = File.Exists("/proc/meminfo") ? ReadFirstLine("/proc/meminfo") : null;
        if (line is not null && line.StartsWith("MemTotal:", StringComparison.Ordinal))
        {
            var digits = new string(line.Where(char.IsDigit).ToArray());
            if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) return (int)(kb / 1024);
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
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
