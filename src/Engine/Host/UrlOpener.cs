using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>Opens web addresses in the user's browser. Only http and https; never through a shell.</summary>
public static class UrlOpener
{
    /// <summary>Test hook: receives the process that would be started instead of starting it.</summary>
    internal static Func<ProcessStartInfo, bool>? s_launcherForTests;

    /// <summary>Opens an absolute http or https address; false (and logged) for anything else or when no browser could be started.</summary>
    public static bool Open(string? url)
    {
        if (!TryParse(url, out var uri))
        {
            Log.Warning($"Not opening '{url}': only absolute http and https addresses are opened.");
            return false;
        }
        var start = new ProcessStartInfo
        {
            FileName = OpenerProgram(),
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // The address travels as one argument: no shell ever sees it.
        start.ArgumentList.Add(uri.AbsoluteUri);
        var launcher = s_launcherForTests;
        if (launcher is not null) return launcher(start);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    internal static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static string OpenerProgram()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return "open";
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return "explorer.exe";
        return "xdg-open";
    }
}
