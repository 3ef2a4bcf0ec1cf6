using KV;
using System.Text;
using Kerbside.Engine;
#pragma warning disable IDE1006 // the publisher layer's names

/// <summary>
/// The base of a small web-service client: endpoint addresses under the service's base address, a Basic
/// authorisation header from the service's credential (a setting, never built in), and GET and POST
/// through the studio's REST client. Requests go only to https addresses, since the header carries the
/// credential.
/// </summary>
public abstract class TormelCloudServices<T> : TormelSingleton<T> where T : TormelCloudServices<T>, new()
{
    public enum ServerEnvironments
    {
        Dev = 0,
        Local = 1,
        Production = 2,
    }

    public const string k_urlFormat = "{0}/{1}";

    public ServerEnvironments m_selectedServer = ServerEnvironments.Production;

    /// <summary>The service's credential, user name + ":" + password; from the service's settings.</summary>
    public string m_authUser = "";

    public string m_localServerBaseAddress = "";

    public virtual string GetLocalServerBaseAddress() => m_localServerBaseAddress;

    public virtual string GetDevServerBaseAddress() => "";

    public virtual string GetProductionServerBaseAddress() => "";

    public virtual string GetAuthUser() => m_authUser;

    public string GetEndpointServerUrl(string endpoint) => string.Format(System.Globalization.CultureInfo.InvariantCulture, k_urlFormat, GetProductionServerBaseAddress(), endpoint);

    public Dictionary<string, string> FormatAuthHeader() => new()
    {
        ["Authorization"] = " Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(GetAuthUser())),
    };

    public void GetRequest<TResult>(Dictionary<string, object?>? parameters, string endpoint, Action<TResult?> complete)
    {
        try
        {
            string url = RequireHttps(GetEndpointServerUrl(endpoint));
            StartRoutine(RestService.GetRequest(url, parameters, complete, FormatAuthHeader()));
        }
        catch (Exception e)
        {
            Console.WriteLine("Problem doing a get request for Data Rates. Reason: " + e.Message);
            throw;
        }
    }

    public void Post<TResult>(object? request, string endpoint, Action<bool, TResult?> complete)
    {
        try
        {
            string url = RequireHttps(GetEndpointServerUrl(endpoint));
            StartRoutine(RestService.Post<TResult>(url, request, reply => complete(reply.Success, reply.ResultObject), FormatAuthHeader()));
        }
        catch (Exception e)
        {
            Console.WriteLine("Problem posting for Date Rates. Reason: " + e.Message);
            throw;
        }
    }

    /// <summary>The credential travels in every request's header: it is never sent over plain http.</summary>
    private static string RequireHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps
            ? url
            : throw new InvalidOperationException("TormelCloudServices: " + url + " is not an https address; the request is not sent");
}
