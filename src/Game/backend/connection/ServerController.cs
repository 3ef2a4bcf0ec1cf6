/*
 * Runs a ping loop against the game server and reduces its answers to one state, which listeners
 * receive through SetState. OnStart and TestConnection start UpdateState as a routine; it repeats
 * until a usable reply ends it in CONNECTED or NEEDS_UPDATE, while a failed ping first goes
 * through NTP and HTTP checks of the internet connection. Two registered server commands fill in
 * the player id, auth token and secret key. AddServerData copies the id and token into request
 * data, and GetServerURL gives the address currently in use.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// Decides whether the client may talk to the game server: runs the ping handshake, follows one
/// redirect, reacts to maintenance and update answers, tells a dead server from a dead internet
/// connection and publishes one connectivity state. Holds the client's identity towards the server:
/// session start, player id and auth token pushed by the server, and the stored account secret key.
/// </summary>
public class ServerController : Component
{
    public enum eConnectivityState
    {
        UNINITIALISED = 0,
        TESTING = 1,
        FAILED_TO_CONNECT_TO_SERVER = 2,
        NO_INTERNET_CONNECTION = 3,
        NEEDS_UPDATE = 4,
        CONNECTED = 5,
    }

    /// <summary>
    /// The response comes with CONNECTED and NEEDS_UPDATE; for the other states it is null.
    /// </summary>
    public delegate void ConnectionStateChanged(eConnectivityState state, DictReader? response);

    public const string k_secretKeySetting = "ServerController:m_secretKey";

    /// <summary>
    /// Names tried in order by LoadSecretKey, where the first one stored wins. SaveSecretKey writes
    /// only the first name, so after a save the other two are no longer consulted.
    /// </summary>
    private static readonly string[] g_secretKeySettings =
        [k_secretKeySetting, "PRODUCTION:ServerController:m_secretKey", "STAGING:ServerController:m_secretKey"];

    // The display id hides the sequential player id; the same pair is used wherever it is shown.
    private const int k_displayIdOffset = 0x10F3A7C5;
    /// <summary>
    /// The offset is added and the result XORed with this mask, so two players never share a
    /// number. Player 1 gives 0x10F3A7C6 ^ 0x0A5C3E91 = 0x1AAF9957. Changing either constant
    /// changes the ids players are shown.
    /// </summary>
    private const int k_displayIdMask = 0x0A5C3E91;

    /// <summary>
    /// This one is in milliseconds; the three waits below are in seconds.
    /// </summary>
    public const float k_pingTimeoutMs = 5000f;
    public const float k_serverDownWait = 30f;
    public const float k_noInternetWait = 5f;
    public const float k_failedPingWait = 10f;

    private static ServerController? g_instance;
    public static Action<string, object?>? g_logMethod;

    private eConnectivityState m_state = eConnectivityState.UNINITIALISED;
    private ConnectionStateChanged? m_stateChangedEvents;
    private string m_serverURL = "";
    /// <summary>
    /// Empty or null means no redirect is in force. It is cleared when UpdateState starts, not
    /// between pings, so retries within one handshake stay on the redirected address.
    /// </summary>
    private string? m_redirectURL = "";
    private DictReader? m_lastResponse;
    private NTP? m_ntpTester;
    private bool m_connectionTestsEnabled = true;
    private int m_playerId = -1;
    private string m_playerIdSecure = "";
    private string m_authToken = "";
    private string m_secretKey = "";
    private string m_storeUrl = "";
    private double m_forceUpdateTS = -1.0;
    private double m_sessionTimestamp;

    /// <summary>The running controller; none until the component has first run.</summary>
    public static ServerController? Instance => g_instance.IsAlive() ? g_instance : null;

    public void RegisterStateChangedCallback(ConnectionStateChanged callback) => m_stateChangedEvents += callback;

    public void UnregisterStateChangedCallback(ConnectionStateChanged callback) => m_stateChangedEvents -= callback;

    public eConnectivityState GetState() => m_state;

    public bool IsConnected => m_state == eConnectivityState.CONNECTED;

    public string GetServerURL() => string.IsNullOrEmpty(m_redirectURL) ? m_serverURL : m_redirectURL;

    public void SetConnectionTestsEnabled(bool enabled) => m_connectionTestsEnabled = enabled;

    public NTP? GetNtpTester() => m_ntpTester;

    public string GetSecretKey() => m_secretKey;

    public bool HasSecretKey() => !string.IsNullOrEmpty(m_secretKey);

    public string GetAuthToken() => m_authToken;

    public int GetPlayerId() => m_playerId;

    public string GetPlayerIdSecure() => m_playerIdSecure;

    public bool HasAuth => m_playerId > 0 && !string.IsNullOrEmpty(m_authToken);

    public bool IsLoggedIn => HasAuth;

    public DictReader? GetLastResponse() => m_lastResponse;

    public string GetStoreUrl() => m_storeUrl;

    public double GetForcedUpdateTS() => m_forceUpdateTS;

    public double GetSessionTimestamp() => m_sessionTimestamp;

    protected override void OnStart()
    {
        m_sessionTimestamp = Math.Floor(ServerTime.GetSystemClockCurrentUtcTime());
        m_serverURL = ServerSettings.GetServerURL();
        m_ntpTester = SceneObject.AddComponent<NTP>();
        LoadSecretKey();
        ServerTransactionController.RegisterResponse("setAuthToken", SetAuthToken);
        ServerTransactionController.RegisterResponse("setSecretKey", SetSecretKeyHandler);
        // Set after the address, key and command handlers are in place, so code that finds
        // Instance gets a controller that is already set up.
        g_instance = this;
        StopAllRoutines();
        StartRoutine(UpdateState());
    }

    /// <summary>Restarts the handshake: clears the redirect and the failure count and pings again.</summary>
    public void TestConnection()
    {
        // A handshake under way is left to finish, so repeated calls do not keep restarting it.
        if (!m_connectionTestsEnabled || m_state == eConnectivityState.TESTING)
        {
            return;
        }
        SetState(eConnectivityState.TESTING, null);
        ServerTime.Instance?.ForceNotSynced();
        // Ends a loop that is sitting in one of its waits. Without this, two loops would ping side
        // by side and overwrite each other's state.
        StopAllRoutines();
        if (IsActiveAndEnabled)
        {
            StartRoutine(UpdateState());
        }
        if (!g_instance.IsAlive())
        {
            g_instance = this;
        }
    }

    private IEnumerator UpdateState()
    {
        // Counts failed pings made while the internet was reachable. It lives in the routine, so
        // each new handshake starts from zero.
        int failedServerTests = 0;
        m_redirectURL = null;
        while (true)
        {
            SetState(eConnectivityState.TESTING, null);
            ServerTime.Instance?.ForceNotSynced();
            var serverRequest = new HttpRequest(GetServerURL() + "ping", Encoding.UTF8.GetBytes(BuildPingBody()))
            {
                connectTimeout = (int)k_pingTimeoutMs,
            };
            serverRequest.AddHeader("Content-Type", "application/json");
            serverRequest.AddHeader("Accept", "*/*");
            serverRequest.Send();
            while (!serverRequest.isDone)
            {
                yield return null;
            }

            // Starts as failed, so a transport error or an empty body falls through to the
            // internet checks without a case of its own.
            string status = "FAILED";
            PingReply reply = default;
            if (serverRequest.error == null && serverRequest.Text.Length > 0)
            {
                m_lastResponse = new DictReader(serverRequest.Text);
                m_lastResponse.Serialise("status", ref status!);
                status ??= "FAILED";
                // The remaining fields are read only for an answering status. A reply that cannot
                // be read is turned back into a failure, so the code further down can rely on
                // reply being filled in.
                if (status != "SERVER_DOWN" && status != "FAILED" && !TryReadReply(m_lastResponse, out reply))
                {
                    status = "FAILED";
                }
            }

            if (status == "SERVER_DOWN")
            {
                // The server itself reported being down, so the internet checks are skipped and
                // the failure count is left alone; the next ping follows after 30 seconds.
                SetState(eConnectivityState.FAILED_TO_CONNECT_TO_SERVER, null);
                yield return new WaitForSeconds(k_serverDownWait);
                continue;
            }

            if (status == "FAILED")
            {
                // Remembers whether any check in the loop below failed, even if a later one
                // succeeds, because that decides how the failed ping is counted.
                bool failedAnInternetCheck = false;
                while (true)
                {
                    bool requestSuccessful = false;
                    if (m_ntpTester.IsAlive())
                    {
                        m_ntpTester.GetUtcTime(null);
                        while (m_ntpTester.IsBusy)
                        {
                            yield return null;
                        }
                        requestSuccessful = m_ntpTester.LastCallSucceeded;
                    }
                    // The HTTP check is a second opinion, made only when NTP gave no answer. With
                    // no address configured, the NTP result stands.
                    if (!requestSuccessful)
                    {
                        string checkUrl = ServerConfig.Current.ResolveInternetCheckUrl();
                        if (checkUrl.Length > 0)
                        {
                            var internetRequest = new HttpRequest(checkUrl);
                            internetRequest.Send();
                            while (!internetRequest.isDone)
                            {
                                yield return null;
                            }
                            // Only the absence of an error counts; the content of the answer is
                            // not looked at.
                            requestSuccessful = internetRequest.error == null;
                        }
                    }
                    if (requestSuccessful)
                    {
                        break;
                    }
                    failedAnInternetCheck = true;
                    // While the connection is away, only the internet check repeats, every 5
                    // seconds. The server is not pinged again until a check succeeds.
                    SetState(eConnectivityState.NO_INTERNET_CONNECTION, null);
                    yield return WaitForRealtimeSeconds.Run(k_noInternetWait);
                    SetState(eConnectivityState.TESTING, null);
                }
                if (failedAnInternetCheck)
                {
                    // The connection was down, so the failed ping says nothing about the server
                    // and earlier failures are forgotten as well.
                    failedServerTests = 0;
                }
                else
                {
                    failedServerTests++;
                    // One failure is tolerated. After the first, the count is 1 and the state
                    // stays TESTING for the 10 second wait; a second in a row makes it 2 and
                    // publishes FAILED_TO_CONNECT_TO_SERVER. Pinging goes on either way.
                    if (failedServerTests >= 2)
                    {
                        SetState(eConnectivityState.FAILED_TO_CONNECT_TO_SERVER, null);
                    }
                }
                yield return WaitForRealtimeSeconds.Run(k_failedPingWait);
                continue;
            }

            int api = reply.Api;
            double sts = reply.Sts;
            string? redirect = reply.Redirect;
            m_storeUrl = reply.StoreUrl ?? "";
            m_forceUpdateTS = reply.ForcedUpdateTS;

            // Followed only while no redirect is in force, so two servers pointing at each other
            // cannot cause an endless loop. An accepted redirect pings the new address at once;
            // after a refused one, the reply in hand is used as if it had named none.
            if (string.IsNullOrEmpty(m_redirectURL) && !string.IsNullOrEmpty(redirect))
            {
                if (IsAcceptableRedirect(m_serverURL, redirect))
                {
                    m_redirectURL = ServerConfig.WithTrailingSlash(redirect);
                    continue;
                }
                Debug.LogWarning("ServerController: redirect to '" + redirect + "' ignored: only http or https, and never from https down to http");
            }

            if (sts > 0)
            {
                ServerTime? clock = ServerTime.Instance;
                // The send and receive times are passed along with the server's time. If the clock
                // turns the sample down, the ping is repeated at once rather than connecting
                // without a synchronised time. A reply with no positive time skips this step.
                if (clock != null && !clock.SetServerTimestamp(sts, serverRequest.SendTS, serverRequest.RecvTS, "ping"))
                {
                    continue;
                }
            }

            // With a client API version of 3, a reply of 3 or 2 connects, while 4 needs an update.
            // A negative number always demands one, and so does int.MaxValue, the value api starts
            // from in TryReadReply, unless the client's version equals it.
            bool needsUpdate = status == "NEEDS_UPDATE" || api < 0 || ServerSettings.ServerAPIVersion < api;
            SetState(needsUpdate ? eConnectivityState.NEEDS_UPDATE : eConnectivityState.CONNECTED, m_lastResponse);
            // Ends the loop: after this, nothing pings again until TestConnection is called.
            yield break;
        }
    }

    private record struct PingReply(int Api, double Sts, string? StoreUrl, string? Redirect, double ForcedUpdateTS);

    /// <summary>
    /// The fields of an answering ping, with their defaults. A field of the wrong kind (text where a
    /// number belongs, a number out of range) makes the whole reply unusable: it is logged and the
    /// ping counts as failed, rather than ending the handshake with the state left at TESTING.
    /// </summary>
    private bool TryReadReply(DictReader reader, out PingReply reply)
    {
        int api = int.MaxValue;
        double sts = -1.0;
        string? storeUrl = "";
        string? redirect = null;
        // Starts from the value already held, unlike the other fields, which start from fixed
        // defaults.
        double forcedUpdateTS = m_forceUpdateTS;
        try
        {
            reader.Serialise("api", ref api);
            reader.Serialise("sts", ref sts);
            reader.Serialise("store_url", ref storeUrl);
            reader.Serialise("redirect", ref redirect);
            reader.Serialise("forced_update_ts", ref forcedUpdateTS);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Debug.LogError("ServerController: malformed ping reply from " + GetServerURL() + "ping: " + e.Message);
            reply = default;
            return false;
        }
        reply = new PingReply(api, sts, storeUrl, redirect, forcedUpdateTS);
        return true;
    }

    /// <summary>
    /// Where the next ping (and with it every signed request and the account secret key) may go: an
    /// absolute http or https address, and never from https down to http.
    /// </summary>
    public static bool IsAcceptableRedirect(string currentUrl, string redirect)
    {
        // A relative address such as "/other" is refused here, as is one without a host.
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out Uri? target) || string.IsNullOrEmpty(target.Host))
        {
            return false;
        }
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        // A current address that does not parse counts as not https. From https only https is
        // accepted; from http both schemes are.
        bool fromHttps = Uri.TryCreate(currentUrl, UriKind.Absolute, out Uri? current) && current.Scheme == Uri.UriSchemeHttps;
        return !(fromHttps && target.Scheme == Uri.UriSchemeHttp);
    }

    private string BuildPingBody()
    {
        var data = new Dictionary<string, object?>();
        AddServerData(data);
        data["gv"] = ServerSettings.GameVersion;
        data["lang"] = Locale.GetLanguage();
        data["platform"] = Application.Platform;
        data["device_id"] = Device.Instance.GetDeviceID();
        string mac = Device.Instance.GetMacAddress();
        if (!string.IsNullOrEmpty(mac))
        {
            data["mac"] = mac;
        }
        data["sysclock"] = (double)Time.RealTimeSinceStartup;
        return Json.Serialize(data);
    }

    private void SetState(eConnectivityState newState, DictReader? response)
    {
        if (newState == m_state)
        {
            return;
        }
        g_logMethod?.Invoke("ServerController SetState", newState);
        // Listeners run before the field changes, so GetState and IsConnected still give the old
        // state inside a callback; use the state passed as argument. Setting the same state again
        // calls nobody, so the repeated TESTING calls in the loop are harmless.
        m_stateChangedEvents?.Invoke(newState, response);
        m_state = newState;
    }

    /// <summary>The identity fields of every request; player id and auth token only once logged in.</summary>
    public void AddServerData(Dictionary<string, object?> data)
    {
        data["api"] = ServerSettings.ServerAPIVersion;
        data["rt"] = Time.RealTimeSinceStartup;
        data["session_ts"] = m_sessionTimestamp;
        // Both are sent or neither: an id without a token, or the reverse, is left out.
        if (m_playerId > 0 && !string.IsNullOrEmpty(m_authToken))
        {
            data["player_id"] = m_playerId;
            data["authtoken"] = m_authToken;
        }
    }

    /// <summary>Client command "setAuthToken": the player id and auth token the server issued.</summary>
    public void SetAuthToken(string? json, TransactionLogic? transaction)
    {
        var reader = new DictReader(json);
        reader.Serialise("player_id", ref m_playerId);
        // Read through a nullable local that starts from the current token, so a null ends up as
        // an empty string in the field.
        string? token = m_authToken;
        reader.Serialise("authtoken", ref token);
        m_authToken = token ?? "";
        // Id 0 gets a display id too, although HasAuth asks for an id above 0. A negative id
        // leaves the previous display id in place.
        if (m_playerId >= 0)
        {
            m_playerIdSecure = "#" + BaseEncoder.B36Encode(DisplayIdNumber(m_playerId));
        }
    }

    /// <summary>The number behind the display id: the player id moved and masked, wrapping at 32 bits.</summary>
    public static int DisplayIdNumber(int playerId) => unchecked(playerId + k_displayIdOffset) ^ k_displayIdMask;

    /// <summary>Client command "setSecretKey".</summary>
    public void SetSecretKeyHandler(string? json, TransactionLogic? transaction)
    {
        var reader = new DictReader(json);
        string? key = m_secretKey;
        reader.Serialise("secretkey", ref key);
        SetSecretKey(key ?? "");
    }

    /// <summary>
    /// The key is saved before SocialController is told, so anything that reads the stored key in
    /// response finds the new one.
    /// </summary>
    public void SetSecretKey(string secretKey)
    {
        m_secretKey = secretKey;
        SaveSecretKey();
        SocialController.NotifyNewSecretKey(secretKey);
    }

    public void SaveSecretKey()
    {
        StoredSettings.SetString(k_secretKeySetting, m_secretKey);
        StoredSettings.Save();
    }

    public void LoadSecretKey()
    {
        // When none of the names is stored, the key keeps its present value, which is empty at
        // start.
        foreach (string key in g_secretKeySettings)
        {
            if (StoredSettings.Has(key))
            {
                m_secretKey = StoredSettings.GetString(key);
                return;
            }
        }
    }

    /// <summary>
    /// Forgets the login only; the secret key stays in memory and in storage. Until the next
    /// setAuthToken command, requests go out without player id and token.
    /// </summary>
    public void ClearAuthToken()
    {
        m_playerId = -1;
        m_playerIdSecure = "";
        m_authToken = "";
    }
}
