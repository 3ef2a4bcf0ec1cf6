using System.Text;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>Opening web pages, building query URLs and small text helpers.</summary>
public static class HttpUtils
{
    public static bool HasNetworkConnection() => DeviceInfo.Reachability != InternetReachability.NotReachable;

    /// <summary>Opens a page; off the phone there is no social app or web view, so it goes to the URL opener (http and https only).</summary>
    public static void OpenWebPage(string url)
    {
        if (OpenFacebookPage(url))
        {
            return;
        }
        OpenWebView(url, true, true, false, false);
    }

    /// <summary>Only the phone has the social app; false everywhere else.</summary>
    public static bool OpenFacebookPage(string url) => false;

    public static void OpenWebView(string url, bool disableTitle, bool enableZoom, bool disableBackButton, bool disableSpinner) => UrlOpener.Open(url);

    /// <summary>The host (https forced when secure) with the parameters appended in key order, values URL-escaped.</summary>
    public static string MakeURL(string host, IEnumerable<KeyValuePair<string, string>> parameters, bool secure)
    {
        var sb = new StringBuilder(secure ? host.Replace("http://", "https://", StringComparison.Ordinal) : host);
        bool first = true;
        foreach (KeyValuePair<string, string> parameter in parameters)
        {
            sb.Append(first ? '?' : '&').Append(parameter.Key).Append('=').Append(Uri.EscapeDataString(parameter.Value ?? ""));
            first = false;
        }
        return sb.ToString();
    }

    public static byte[] GetJsonBytes(string text) => Encoding.ASCII.GetBytes(text);

    public static bool CheckStringIsAscii(string text) => text.All(c => c <= 127);

    /// <summary>The value under the table name of a JSON object text, as T; none when absent.</summary>
    public static T? GetEntryFromResponse<T>(string tableName, string response) where T : class =>
        Json.Deserialize(response) is Dictionary<string, object?> root && root.TryGetValue(tableName, out object? value) ? (T?)value : null;
}
