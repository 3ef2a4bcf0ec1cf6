using Kerbside.Engine;

namespace KV;

/// <summary>
/// The backend's configuration in force: server URL, API version, developer token and app secret,
/// taken from <see cref="ServerConfig"/> when the component is created, and the application's version.
/// </summary>
public class ServerSettings : Component
{
    public int m_serverApiVersion = 1;
    public string m_host = "";
    public string m_devToken = "";
    public string m_appSecret = "";
    public string m_gameVersion = "";

    private static ServerSettings? g_instance;

    public static ServerSettings? Instance => g_instance.IsAlive() ? g_instance : null;

    public static string GameVersion => Required.m_gameVersion;

    public static int ServerAPIVersion => Required.m_serverApiVersion;

    public static string DevToken => Required.m_devToken;

    public static string AppSecret => Required.m_appSecret;

    public static string GetServerURL() => Required.m_host;

    public static bool UseProductionServers => true;

    private static ServerSettings Required => Instance ?? throw new InvalidOperationException(
        "ServerSettings: no settings component exists; add ServerSettings to a scene object before the server controller runs.");

    /// <summary>Takes the values of a configuration (the packaged one when the component is created).</summary>
    public void Apply(ServerConfig config)
    {
        m_serverApiVersion = config.ApiVersion;
        m_host = config.Host;
        m_devToken = config.DevToken;
        m_appSecret = config.AppSecret;
    }

    protected override void OnCreated()
    {
        g_instance = this;
        Apply(ServerConfig.Current);
        m_gameVersion = Application.Version;
    }
}
