/*
 * Talks to one storage bucket through coroutines: each public file call runs Init to fix the base
 * address, then starts a routine that waits for server time if required, signs, sends, polls until
 * done and reports through a callback. Reads, existence tests and listings share AddLegacyHeaders,
 * while uploads go through SignedPutHeaders and ComputeSignature, whose canonical helpers must
 * agree with each other and with what is sent. Listings are parsed on a background thread, and
 * failed uploads restart themselves with a delay until their attempts run out. Configuration has
 * to be in place before the first Init, because the addresses it builds are cached.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// One bucket of S3 object storage over its REST interface: download, existence test, listing and
/// public upload. Reads and listings carry the legacy (HMAC-SHA1) signature dated with the server
/// clock; uploads carry Signature Version 4 dated with the device clock. Bucket, endpoint and keys
/// are configuration; the secret key is signing material only and is never sent or logged.
/// </summary>
public partial class AmazonS3 : Component
{
    /// <summary>
    /// A failed download passes null data; an upload passes back the bytes it was given, whether it
    /// succeeded or not.
    /// </summary>
    public delegate void S3Callback(bool success, byte[]? data);

    /// <summary>
    /// A filename with a size means the object exists, a filename with 0 means it is absent or has
    /// no known size, and a null filename means the question could not be answered.
    /// </summary>
    public delegate void HeadCallback(string? filename, int fileSize);

    /// <summary>
    /// The folder comes back with its trailing slash. A null list means the request failed, while
    /// an empty one means that nothing matched.
    /// </summary>
    public delegate void ListCallback(string bucketDir, List<string>? fileList, bool isTruncated);

    /// <summary>
    /// Handed from ListRoutine to its worker: the routine fills bucketDir and xmlString before the
    /// thread starts, and reads the other two after it has ended, so no lock is needed.
    /// </summary>
    public sealed class ListThreadData
    {
        public string bucketDir = "";
        public string xmlString = "";
        public bool isTruncated;
        public List<string>? fileList;
    }

    public const string k_userAgent = "Kerbside-S3/1";
    public const string k_region = "us-east-1";
    public const string k_service = "s3";
    /// <summary>
    /// Counts the first try, so an upload is sent at most three times, with k_retryDelay seconds
    /// before the second and the third.
    /// </summary>
    public const int k_uploadAttempts = 3;
    public const float k_retryDelay = 5f;

    public string m_bucket = "";
    public string m_accessKeyID = "";
    private string m_secretKey = "";
    public string m_host = "s3.amazonaws.com";
    public string m_scheme = "https";

    /// <summary>A whole endpoint instead of the virtual-hosted one (a loopback fake, a local store); empty for the service's own.</summary>
    public string m_endpoint = "";
    public bool m_requireServerTime = true;
    /// <summary>
    /// Both caches are built once by Init; changing the bucket, host, endpoint or access key
    /// afterwards does not alter them.
    /// </summary>
    private string? m_urlBase;
    private string? m_authBase;

    [GeneratedRegex("\\s+")]
    private static partial Regex CompressWhitespace();

    /// <summary>
    /// An object name made from outside text (a server's transaction id in a screenshot name): only
    /// letters, digits, "-", "_", "." and "/" stay, anything else becomes "_", and no ".." path step survives.
    /// </summary>
    public static string SafeObjectName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "_";
        }
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            // Each rejected character is replaced one for one, so "a b?c" becomes "a_b_c" and the
            // length is kept at this point.
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/' ? c : '_');
        }
        string safe = sb.ToString();
        // Runs after the character filter and turns each pair of dots into one underscore: "../x"
        // becomes "_/x" and "a...b" becomes "a_.b".
        while (safe.Contains("..", StringComparison.Ordinal))
        {
            safe = safe.Replace("..", "_", StringComparison.Ordinal);
        }
        // Leading slashes go last, so "/shots/a.png" becomes "shots/a.png"; a name made of slashes
        // alone ends up empty, unlike an empty input, which gives "_".
        return safe.TrimStart('/');
    }

    /// <summary>Set by the configuration, never by code: the secret key is not readable back.</summary>
    public void SetSecretKey(string secretKey) => m_secretKey = secretKey;

    protected override void OnCreated()
    {
        // Replaces the defaults of the fields above, so a different value set in code has to come
        // after creation and before the first request.
        ServerConfig config = ServerConfig.Current;
        m_bucket = config.S3Bucket;
        m_host = config.S3Host;
        m_scheme = config.S3Scheme;
        m_endpoint = config.S3Endpoint;
        m_accessKeyID = config.S3AccessKeyId;
        m_secretKey = config.S3SecretKey;
    }

    private void Init()
    {
        // The bucket is the first label of the service host: a virtual-hosted endpoint, https unless configured otherwise.
        m_urlBase ??= m_endpoint.Length > 0
            ? (m_endpoint.EndsWith('/') ? m_endpoint : m_endpoint + "/")
            : m_scheme + "://" + m_bucket + "." + m_host + "/";
        m_authBase ??= "AWS " + m_accessKeyID + ":";
    }

    public string UrlBase
    {
        get
        {
            Init();
            return m_urlBase!;
        }
    }

    /// <summary>
    /// The negated pattern also holds when there is no ServerTime instance, so routines keep
    /// yielding until one exists and is synced; there is no time limit here.
    /// </summary>
    private bool ShouldWaitForServerTime() => m_requireServerTime && ServerTime.Instance is not { IsSynced: true };

    /// <summary>RFC 1123 date of the device clock, moved by the server clock's offset when server time is required.</summary>
    public string GetAmazonDate()
    {
        DateTime now = Time.UtcNow;
        // A delta of 1e100 or more is treated as no usable offset and the device time stays. With
        // a delta of 30, a device time of 12:00:00 is sent as 12:00:30.
        if (m_requireServerTime && ServerTime.GetSecondsDelta() < 1e100)
        {
            now = now.AddSeconds(ServerTime.GetSecondsDelta());
        }
        return now.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture);
    }

    public void GetFile(string filename, S3Callback callback)
    {
        // Init must run before the routine starts, because the routine reads m_urlBase directly;
        // the other public calls follow the same order.
        Init();
        Debug.Log("AmazonS3.GetFile called with filename: " + filename);
        StartRoutine(GetRoutine(filename, callback));
    }

    public void PutFile(string filename, byte[] data, S3Callback callback)
    {
        Init();
        Debug.Log("AmazonS3.PutFile called with filename: " + filename);
        StartRoutine(PutRoutine(filename, data, callback, 0f, k_uploadAttempts));
    }

    public void HeadFile(string filename, HeadCallback callback)
    {
        Init();
        Debug.Log("AmazonS3.FileExists called with filename: " + filename);
        StartRoutine(HeadRoutine(filename, callback));
    }

    public void ListFiles(string bucketDir, ListCallback callback, int maxHits, string? startKey)
    {
        Init();
        Debug.Log("AmazonS3.ListFiles called with bucket: " + bucketDir + ", maxHits: " + maxHits + ", startKey: " + startKey);
        StartRoutine(ListRoutine(bucketDir, callback, maxHits, startKey));
    }

    /// <summary>The legacy string to sign of a read or listing (the file part empty for a listing).</summary>
    public string LegacyStringToSign(string method, string date, string filename) =>
        method + "\n\n\n\nx-amz-date:" + date + "\n/" + m_bucket + "/" + HttpEncoder.UrlEncode(filename, true);

    /// <summary>
    /// The date is passed in once and used for both the header and the signed text; taking the
    /// clock twice could give two different seconds and a rejected signature.
    /// </summary>
    public void AddLegacyHeaders(HttpRequest request, string method, string filename, string date)
    {
        Init();
        request.AddHeader("User-Agent", k_userAgent);
        request.AddHeader("x-amz-date", date);
        request.AddHeader("Authorization", m_authBase + hmac.SHA1(m_secretKey, LegacyStringToSign(method, date, filename)));
    }

    private IEnumerator GetRoutine(string filename, S3Callback callback)
    {
        while (ShouldWaitForServerTime())
        {
            yield return null;
        }
        string url = m_urlBase + HttpEncoder.UrlEncode(filename, true);
        Debug.Log("Sending GET request to: " + url);
        var request = new HttpRequest(url, null, "GET");
        AddLegacyHeaders(request, "GET", filename, GetAmazonDate());
        request.Send();
        while (!request.isDone)
        {
            yield return null;
        }
        // An empty object counts as a failure here, since success needs at least one byte.
        bool ok = request.error == null && request.BytesDownloaded > 0;
        if (ok)
        {
            Debug.Log("GET request succeeded - received bytes: " + request.BytesDownloaded);
            callback(true, request.Bytes);
        }
        else
        {
            Debug.Log("Error sending GET request: " + (request.error ?? "received 0b of data"));
            callback(false, null);
        }
        // Tracking comes after the callback and judges the status itself, so its "response" is
        // "ok" for 200 alone and otherwise carries the error or the status.
        if (AnalyticsTracker.Instance is { } tracker)
        {
            Dictionary<string, object?> parameters = tracker.GetParamsDictionary();
            parameters["filename"] = filename;
            string response = request.error != null ? "error: " + request.error : request.status == 200 ? "ok" : "bad, status " + request.status;
            parameters["response"] = response;
            parameters["data_size"] = response == "ok" ? request.BytesDownloaded : "0";
            tracker.LogEvent("AmazonS3_Get", parameters);
        }
    }

    private IEnumerator HeadRoutine(string filename, HeadCallback callback)
    {
        while (ShouldWaitForServerTime())
        {
            yield return null;
        }
        string url = m_urlBase + HttpEncoder.UrlEncode(filename, true);
        Debug.Log("Sending HEAD request to: " + url);
        var request = new HttpRequest(url, null, "HEAD") { connectTimeout = 5000 };
        AddLegacyHeaders(request, "HEAD", filename, GetAmazonDate());
        request.Send();
        while (!request.isDone)
        {
            yield return null;
        }
        // 404 is let through even with an error set, because for an existence test it is an
        // answer, handled below.
        if (request.error != null && request.status != 404)
        {
            Debug.Log("Error sending HEAD request!  Error: " + request.error);
            callback(null, 0);
        }
        else if (request.status == 200)
        {
            // A missing or malformed length leaves size at 0, and the file is still reported as
            // found.
            int.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out int size);
            Debug.Log("HEAD request succeeded for file " + filename + " - result = " + size);
            callback(filename, size);
        }
        else if (request.status == 404)
        {
            // A 404 counts as "no such object" when both service headers are present; one from
            // something else on the way, such as a proxy, gives a null filename, so the caller
            // does not take the object for absent.
            bool fromService = !string.IsNullOrEmpty(request.GetResponseHeader("x-amz-request-id")) && !string.IsNullOrEmpty(request.GetResponseHeader("x-amz-id-2"));
            callback(fromService ? filename : null, 0);
        }
        else
        {
            Debug.Log("Error sending HEAD request!  Status code: " + request.status + ", Response: " + request.Text);
            callback(null, 0);
        }
    }

    private IEnumerator ListRoutine(string bucketDir, ListCallback callback, int maxHits, string? startKey)
    {
        // The slash keeps the prefix to one folder: "shots" would also match "shots2/a.png", while
        // "shots/" does not. The parser relies on the same form.
        if (!bucketDir.EndsWith('/'))
        {
            bucketDir += "/";
        }
        while (ShouldWaitForServerTime())
        {
            yield return null;
        }
        string url = m_urlBase + "?prefix=" + Uri.EscapeDataString(bucketDir);
        if (!string.IsNullOrEmpty(startKey))
        {
            url += "&marker=" + Uri.EscapeDataString(startKey);
        }
        // Outside 1 to 1000 the parameter is left out and the service applies its own page size,
        // so 0 works as "no preference".
        if (maxHits >= 1 && maxHits <= 1000)
        {
            url += "&max-keys=" + maxHits.ToString(CultureInfo.InvariantCulture);
        }
        Debug.Log("Sending GET request to: " + url);
        var request = new HttpRequest(url, null, "GET");
        // The filename is empty because prefix, marker and max-keys are not part of the legacy
        // signed text; the signed path is just the bucket and a slash.
        AddLegacyHeaders(request, "GET", "", GetAmazonDate());
        request.Send();
        while (!request.isDone)
        {
            yield return null;
        }
        if (request.error != null && request.BytesDownloaded == 0)
        {
            Debug.Log("Error sending GET request: error = " + request.error);
            callback(bucketDir, null, false);
            yield break;
        }
        if (request.status != 200 || request.BytesDownloaded == 0)
        {
            Debug.Log(request.BytesDownloaded > 0
                ? "Error sending GET request!  Status code: " + request.status + ", Response: " + request.Text
                : "Error sending GET request: received 0b of data, status: " + request.status);
            callback(bucketDir, null, false);
            yield break;
        }
        Debug.Log("GET request succeeded - received bytes: " + request.BytesDownloaded);
        var data = new ListThreadData { bucketDir = bucketDir, xmlString = request.Text };
        // Parsing happens off the main thread so that a long listing does not stall a frame; the
        // worker touches nothing but data, and the callback runs back in this routine.
        var worker = new Thread(() => ParseFilelistFromXml(data)) { IsBackground = true, Name = "S3 list" };
        worker.Start();
        while (worker.IsAlive)
        {
            yield return null;
        }
        worker.Join();
        callback(bucketDir, data.fileList, data.isTruncated);
    }

    /// <summary>Keys below the folder in document order, and the truncation flag; a damaged document lists what was read before the damage.</summary>
    public static void ParseFilelistFromXml(ListThreadData data)
    {
        var list = new List<string>();
        try
        {
            // Prohibiting DTDs makes a document that has one fail with an XmlException, which ends
            // in the same catch as any other damage.
            using var reader = XmlReader.Create(new StringReader(data.xmlString), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            bool inTruncated = false;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    // Set again at each element, so the flag applies to the text directly
                    // following an IsTruncated start tag.
                    inTruncated = reader.Name == "IsTruncated";
                }
                else if (reader.NodeType == XmlNodeType.Text)
                {
                    string text = reader.Value;
                    if (inTruncated)
                    {
                        data.isTruncated = string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
                    }
                    else if (text.Length > data.bucketDir.Length && text.StartsWith(data.bucketDir, StringComparison.Ordinal))
                    {
                        list.Add(text);
                    }
                    inTruncated = false;
                }
            }
        }
        catch (XmlException e)
        {
            Debug.LogError("AmazonS3: damaged listing for " + data.bucketDir + ": " + e.Message);
        }
        // Assigned after the catch, so a damaged document still gives a list, possibly empty, and
        // never the null that stands for a failed request.
        data.fileList = list;
    }

    private IEnumerator PutRoutine(string filename, byte[] data, S3Callback callback, float delay, int attemptsLeft)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        while (ShouldWaitForServerTime())
        {
            yield return null;
        }
        string url = m_urlBase + HttpEncoder.UrlEncode(filename, true);
        Debug.Log("Sending PUT request to: " + url);
        var request = new HttpRequest(url, data, "PUT");
        request.AddHeader("User-Agent", k_userAgent);
        // Signed anew on every attempt, since the date is part of the signature and a retry goes
        // out at least five seconds later.
        foreach (KeyValuePair<string, string> header in SignedPutHeaders(url, filename, data, Time.UtcNow))
        {
            // Host is signed but not added by hand; the signature relies on the request going out
            // with the host of the same url.
            if (header.Key != "Host")
            {
                request.AddHeader(header.Key, header.Value);
            }
        }
        request.Send();
        while (!request.isDone)
        {
            yield return null;
        }
        if (request.error == null && request.status == 200)
        {
            Debug.Log("PUT request succeeded!");
            callback(true, data);
            yield break;
        }
        Debug.Log("Error sending PUT request!  Status code: " + request.status + ", Error: " + request.error);
        // Runs for every failed attempt, before the retry is scheduled, so a caller can get false
        // up to three times, or false and later true.
        callback(false, data);
        // Each upload counts its own attempts, so one failing upload cannot use up another's.
        if (attemptsLeft - 1 > 0)
        {
            StartRoutine(PutRoutine(filename, data, callback, k_retryDelay, attemptsLeft - 1));
        }
    }

    /// <summary>The headers of a Signature Version 4 upload, "Authorization" first, then the signed ones (with "Host").</summary>
    public List<KeyValuePair<string, string>> SignedPutHeaders(string url, string filename, byte[] data, DateTime utcNow)
    {
        // The same hash is sent as a header and closes the canonical request, which ties the
        // signature to these exact bytes; data must not change before the request is sent.
        string bodyHash = Convert.ToHexStringLower(SHA256.HashData(data));
        var headers = new List<KeyValuePair<string, string>>
        {
            new("X-Amz-Content-SHA256", bodyHash),
            new("content-length", data.Length.ToString(CultureInfo.InvariantCulture)),
            new("x-amz-acl", "public-read"),
        };
        // The match is case-sensitive: "a.png" gets the type, "a.PNG" does not.
        if (filename.EndsWith(".png", StringComparison.Ordinal))
        {
            headers.Add(new("content-type", "image/png"));
        }
        // ComputeSignature also appends to this list, so the returned headers include the date and
        // host it signed. Authorization is inserted afterwards because it cannot be part of what
        // it signs.
        string authorization = ComputeSignature(new Uri(url), headers, "", bodyHash, "PUT", utcNow);
        headers.Insert(0, new("Authorization", authorization));
        return headers;
    }

    /// <summary>Signature Version 4: adds "X-Amz-Date" and "Host" to the headers and returns the "Authorization" value.</summary>
    public string ComputeSignature(Uri endpoint, List<KeyValuePair<string, string>> headers, string query, string bodyHash, string method, DateTime utcNow)
    {
        // Both forms come from the same utcNow, so the day in the scope cannot differ from the one
        // in X-Amz-Date around midnight.
        string amzDate = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string dateStamp = utcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        headers.Add(new("X-Amz-Date", amzDate));
        // The port appears when it is not the scheme's default, as in "localhost:9000", to match
        // the Host header an HTTP client sends; these additions must come before the canonical
        // forms are built.
        headers.Add(new("Host", endpoint.IsDefaultPort ? endpoint.Host : endpoint.Host + ":" + endpoint.Port.ToString(CultureInfo.InvariantCulture)));
        string signedHeaders = CanonicalizeHeaderNames(headers);
        string canonicalHeaders = CanonicalizeHeaders(headers);
        // The canonical headers already end in a newline, so the one added here makes the empty
        // line the format requires before the signed names.
        string canonicalRequest = method + "\n" + CanonicalResourcePath(endpoint) + "\n" + CanonicalQuery(query) + "\n" + canonicalHeaders + "\n" + signedHeaders + "\n" + bodyHash;
        string scope = dateStamp + "/" + k_region + "/" + k_service + "/aws4_request";
        string stringToSign = "AWS4-HMAC-SHA256\n" + amzDate + "\n" + scope + "\n" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalRequest)));
        byte[] key = DeriveSigningKey(m_secretKey, dateStamp);
        string signature = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(stringToSign)));
        return "AWS4-HMAC-SHA256 Credential=" + m_accessKeyID + "/" + scope + ", SignedHeaders=" + signedHeaders + ", Signature=" + signature;
    }

    /// <summary>
    /// Must list the same headers in the same order as CanonicalizeHeaders. An upload without a
    /// content type gives "content-length;host;x-amz-acl;x-amz-content-sha256;x-amz-date".
    /// </summary>
    public static string CanonicalizeHeaderNames(List<KeyValuePair<string, string>> headers) =>
        string.Join(";", headers.Select(h => h.Key.ToLowerInvariant()).Order(StringComparer.Ordinal));

    public static string CanonicalizeHeaders(List<KeyValuePair<string, string>> headers)
    {
        var sb = new StringBuilder();
        foreach (KeyValuePair<string, string> header in headers.OrderBy(h => h.Key.ToLowerInvariant(), StringComparer.Ordinal))
        {
            // Runs of whitespace shrink to one space and the ends are trimmed, so "  a   b " is
            // signed as "a b"; each header, the last included, ends in a newline.
            sb.Append(header.Key.ToLowerInvariant()).Append(':').Append(CompressWhitespace().Replace(header.Value, " ").Trim()).Append('\n');
        }
        return sb.ToString();
    }

    public static string CanonicalQuery(string query)
    {
        if (string.IsNullOrEmpty(query))
        {
            return "";
        }
        // Splits at the first "=", gives a bare name an empty value and sorts by name: "b=2&a"
        // becomes "a=&b=2". Pairs with equal names keep their order, and nothing is encoded here,
        // so the caller must pass encoded text.
        return string.Join("&", query.Split('&').Select(p =>
        {
            int eq = p.IndexOf('=', StringComparison.Ordinal);
            return eq < 0 ? (p, "") : (p[..eq], p[(eq + 1)..]);
        }).OrderBy(p => p.Item1, StringComparer.Ordinal).Select(p => p.Item1 + "=" + p.Item2));
    }

    /// <summary>The object path percent-encoded once (as it travels in the address), "/" when empty.</summary>
    public static string CanonicalResourcePath(Uri endpoint)
    {
        // AbsolutePath is already escaped; without unescaping first, its percent signs would be
        // encoded a second time and the signature would not fit the address.
        string path = Uri.UnescapeDataString(endpoint.AbsolutePath);
        return string.IsNullOrEmpty(path) ? "/" : HttpEncoder.UrlEncode(path, true);
    }

    /// <summary>
    /// Chains four HMACs, each result keying the next, in the order of the scope string: day,
    /// region, service, "aws4_request". The 32-byte key thus holds for one day, region and service,
    /// and a change to the scope has to be made in both places.
    /// </summary>
    public static byte[] DeriveSigningKey(string secretKey, string dateStamp)
    {
        byte[] key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(dateStamp));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(k_region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(k_service));
        return HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("aws4_request"));
    }
}
