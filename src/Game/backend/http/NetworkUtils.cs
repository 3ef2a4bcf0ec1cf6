using System.Collections;
using System.Net;
using System.Net.Sockets;
using Kerbside.Engine;

namespace KV;

/// <summary>The device's local address and the cached public IP address.</summary>
public static class NetworkUtils
{
    public static readonly RunLocal<string> g_publicIP = new(() => "");

    /// <summary>
    /// The cached public IP; when there is none and <paramref name="forceUseCached"/> is false a lookup
    /// is started (not waited for). Only an IP literal is kept: the address is pasted into other services' URLs.
    /// </summary>
    public static string GetPublicIP(bool forceUseCached)
    {
        if (g_publicIP.Value.Length == 0 && !forceUseCached)
        {
            string url = ServerConfig.Current.ResolveIpEchoUrl();
            if (url.Length > 0 && TaskManager.Instance is { } manager)
            {
                var request = new HttpRequest(url);
                request.Send();
                manager.RunOnMainThread(AwaitPublicIP(request));
            }
        }
        return g_publicIP.Value;
    }

    private static IEnumerator AwaitPublicIP(HttpRequest request)
    {
        while (!request.isDone)
        {
            yield return null;
        }
        if (request.error == null && ParseIPLiteral(request.Text) is { } ip)
        {
            g_publicIP.Value = ip;
        }
    }

    /// <summary>The echo's text without trailing line ends when it is an IPv4 or IPv6 literal; none otherwise.</summary>
    public static string? ParseIPLiteral(string? text)
    {
        if (text == null)
        {
            return null;
        }
        string trimmed = text.TrimEnd('\n', '\r');
        // The parser also takes a zone ("%..." with anything after it) and brackets; an address is
        // only hexadecimal digits, dots and colons.
        if (trimmed.Length == 0 || trimmed.Length > 45 || !trimmed.All(c => char.IsAsciiHexDigit(c) || c is '.' or ':')
            || !IPAddress.TryParse(trimmed, out IPAddress? address))
        {
            if (trimmed.Length > 0)
            {
                Debug.LogWarning("NetworkUtils: the IP echo answered something that is not an IP address; ignored");
            }
            return null;
        }
        // TryParse also takes forms such as "1" or "0x7f.1"; only the address's own spelling is an IP literal.
        if (address.AddressFamily == AddressFamily.InterNetwork && address.ToString() != trimmed)
        {
            Debug.LogWarning("NetworkUtils: the IP echo answered something that is not an IP address; ignored");
            return null;
        }
        return trimmed;
    }

    /// <summary>The first (by text) of the device's 192.168.* addresses; "127.0.0.1" when it has none or on any failure.</summary>
    public static string GetLocalIP()
    {
        try
        {
            return PickLocalIP(Dns.GetHostAddresses(Dns.GetHostName()).Select(a => a.ToString()));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return "127.0.0.1";
        }
    }

    public static string PickLocalIP(IEnumerable<string> addresses)
    {
        List<string> candidates = addresses.Where(a => a.StartsWith("192.168.", StringComparison.Ordinal)).ToList();
        candidates.Sort(StringComparer.Ordinal);
        return candidates.Count > 0 ? candidates[0] : "127.0.0.1";
    }
}
