/*
 * Runs web requests as iterators that yield once per step until the request is done, so a caller
 * has to drive them as coroutines and gets the result through a callback, not a return value. Both
 * routines add a JSON content type to the caller's header map, copy that map onto the request,
 * send, wait and pass any reply text to Decode. Failures are logged and still reach the callback.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Two generic JSON-over-HTTP routines: a GET that decodes the reply into a T and a POST that
/// encodes a payload and decodes the reply into a result wrapper. The game's own backend traffic
/// does not use it.
/// </summary>
public class RestService : TormelSingleton<RestService>
{
    public sealed class ServerResponse<T>
    {
        public T? ResultObject;
        /// <summary>
        /// Reflects the request error alone, so it can be true beside a default ResultObject when
        /// the reply was empty or did not decode.
        /// </summary>
        public bool Success;
    }

    /// <summary>
    /// System.Text.Json skips public fields by default; without IncludeFields a T made of fields
    /// would come back with them unset.
    /// </summary>
    private static readonly JsonSerializerOptions g_json = new() { IncludeFields = true };

    public static IEnumerator GetRequest<T>(string uri, Dictionary<string, object?>? parameters, Action<T?>? complete, Dictionary<string, string>? authHeader)
    {
        if (parameters is { Count: > 0 })
        {
            // The query is appended as is, so the address must not already hold a "?".
            uri += FormatQueryParametersString(parameters);
        }
        AddJsonContentType(authHeader);
        var request = new HttpRequest(uri, null, "GET");
        AddHeaders(request, authHeader);
        request.Send();
        while (!request.isDone)
        {
            yield return null;
        }
        // Stays default on a request error, an empty reply or undecodable text, so the callback
        // cannot tell these apart.
        T? result = default;
        if (request.error != null)
        {
            PublisherLog("Request failed! Error: " + request.error);
        }
        else if (request.Text.Length > 0)
        {
            result = Decode<T>(request.Text);
        }
        complete?.Invoke(result);
    }

    public static IEnumerator Post<T>(string path, object? payLoad, Action<ServerResponse<T>> onComplete, Dictionary<string, string>? authHeader)
    {
        // In an iterator this check runs at the first step, not when Post is called.
        ArgumentNullException.ThrowIfNull(onComplete);
        byte[]? body = null;
        string payloadText = "";
        if (payLoad != null)
        {
            AddJsonContentType(authHeader);
            payloadText = JsonSerializer.Serialize(payLoad, payLoad.GetType(), g_json);
            if (payloadText.Length > 0)
            {
                body = Encoding.UTF8.GetBytes(payloadText);
            }
        }
        var response = new ServerResponse<T>();
        // A null payload leaves the body null, and the request then goes out as a GET.
        var request = new HttpRequest(path, body, body != null ? "POST" : "GET");
        AddHeaders(request, authHeader);
        PublisherLog("Post URL " + path);
        PublisherLog("Post Body " + payloadText);
        request.Send();
        while (!request.isDone)
        {
            yield return null;
        }
        PublisherLog("Post Response " + JsonSerializer.Serialize(request.ResponseHeaders ?? new Dictionary<string, string>()));
        if (request.error == null && request.Text.Length > 0)
        {
            response.ResultObject = Decode<T>(request.Text);
        }
        response.Success = request.error == null;
        if (!response.Success)
        {
            Debug.LogError("Request failed! Error: " + request.error);
        }
        onComplete(response);
    }

    /// <summary>True when the map is none, else whether the value is among its values.</summary>
    public static bool IsNullOrEmpty(Dictionary<string, string>? dictionary, string value) => dictionary == null || dictionary.ContainsValue(value);

    /// <summary>"?key=value&amp;..." in the map's order, unescaped; "" for none or an empty map.</summary>
    public static string FormatQueryParametersString(Dictionary<string, object?>? parameters)
    {
        if (parameters == null || parameters.Count == 0)
        {
            return "";
        }
        // The invariant culture keeps a decimal point on every device: a=1.5 and b=null give
        // "?a=1.5&b=".
        return "?" + string.Join("&", parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static void PublisherLog(string message) => LogWrapper.Get()?.Log("RestService", message);

    private static void AddJsonContentType(Dictionary<string, string>? authHeader)
    {
        // Writes into the caller's own map, so the entry is still there after the request; with a
        // null map no content type is sent.
        if (authHeader != null && !authHeader.ContainsValue("application/json"))
        {
            authHeader["Content-Type"] = "application/json";
        }
    }

    private static void AddHeaders(HttpRequest request, Dictionary<string, string>? headers)
    {
        if (headers == null)
        {
            return;
        }
        foreach (KeyValuePair<string, string> header in headers)
        {
            request.AddHeader(header.Key, header.Value);
        }
    }

    private static T? Decode<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, g_json);
        }
        catch (JsonException e)
        {
            // Swallowing the JsonException lets the calling routine go on to its callback; other
            // exception types pass through.
            Debug.LogError("RestService: reply does not decode into " + typeof(T).Name + ": " + e.Message);
            return default;
        }
    }
}
