using System.Collections;
using Kerbside.Engine;
using KV;
using MiniJSON;

/// <summary>
/// The top-level game component: login or account creation, the reaction to the login reply, the socket
/// connect and the logged-in flow event, the level loads (the world load is in GameManager.Loading.cs),
/// the reaction to connectivity changes, and the reboot of the player after a failed transaction or on the
/// server's command. Lives for the whole run, in the "Management" scene.
/// </summary>
public partial class GameManager : Component
{
    public const string k_loadingScreen = "LoadingScreen";
    public const string k_loadingStack = "loading";
    public const string k_gameStack = "game";
    public const string k_connectionIssuesStack = "connection_issues";
    public const string k_connectionIssuesScreen = "ConnectionIssuesScreen";
    public const string k_overlayStack = "overlay";
    public const string k_updateClientScene = "UpdateClient";
    public const string k_bannedClientScene = "BannedClient";
    public const string k_playerDataTemplate = "PlayerData";

    /// <summary>Re-login attempts are at least this far apart, in real time.</summary>
    public const float k_reloginDebounceSeconds = 5f;

    /// <summary>The scenes a level load never unloads.</summary>
    public static readonly IReadOnlyList<string> MANAGEMENT_SCENES = new[] { "BootGame", "Management", "SharedScreens" };

    private static GameManager? g_instance;

    /// <summary>Raised after a successful login and after every account creation.</summary>
    public Action? m_playerLoggedIn;

    private eScene m_scene = eScene.NONE;
    private bool m_isLoading;
    private float m_loadStartTime;
    private float m_loadEndTime;
    private float m_lastTransactionFailedTime = -1000f;
    private readonly LoadTimeTracker m_timeTracker = new();
    private string m_worldSceneName = "World";
    private bool m_registerSeasonChangeCallback = true;
    private SeasonData? m_seasonSubscription;

    public static GameManager? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>A free integer for the front end; nothing else in the game reads it.</summary>
    public int FrontendEventId { get; set; }

    public eScene CurrentLevel => m_scene;

    public bool IsLoading => m_isLoading;

    /// <summary>True from a failure until the re-login is submitted: the world about to be unloaded is not to be set up.</summary>
    public bool IsRebooting { get; private set; }

    public string WorldSceneName => m_worldSceneName;

    /// <summary>The load-time stamps of every level load of the run.</summary>
    public LoadTimeTracker TimeTracker => m_timeTracker;

    /// <summary>How many reboots have started this run (the loading screen and tests read it).</summary>
    public int RebootCount { get; private set; }

    /// <summary>Real time since start-up of the last re-login attempt (-1000 before the first).</summary>
    public float LastReloginTime => m_lastTransactionFailedTime;

    public void SetLevel(eScene level) => m_scene = level;

    public void SetWorldSceneName(string name) => m_worldSceneName = name;

    public void TrackTime(string id) => m_timeTracker.Track(id);

    public float GetLastLoadTime() => Math.Max(0f, m_loadEndTime - m_loadStartTime);

    public static bool IsManagementScene(string sceneName) => MANAGEMENT_SCENES.Contains(sceneName);

    protected override void OnCreated()
    {
        Assert.Test(!g_instance.IsAlive(), "Singleton created twice - GameManager", SceneObject);
        g_instance = this;
    }

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        while (ServerController.Instance == null || ServerTransactionController.Instance == null)
        {
            yield return null;
        }
        ServerTransactionController.Instance.RegisterTransactionFailedHandler(TransactionFailedCallback);
        ServerTransactionController.RegisterResponse("rebootPlayer", RebootPlayer);
        ServerTransactionController.RegisterResponse("clearAuthToken", ClearAuthToken);
        ServerTransactionController.RegisterResponse("OpenURL", OpenURL);
        ServerController server = ServerController.Instance;
        server.RegisterStateChangedCallback(ConnectionStateChanged);
        ConnectionStateChanged(server.GetState(), null);
    }

    protected override void OnDestroyed()
    {
        ServerTransactionController.Instance?.UnregisterTransactionFailedHandler(TransactionFailedCallback);
        ServerController.Instance?.UnregisterStateChangedCallback(ConnectionStateChanged);
        RemoveSeasonSubscription();
    }

    // ---- login ----

    /// <summary>Logs in with the stored account secret key, else creates an account.</summary>
    public void AttemptLogin()
    {
        RemoveSeasonSubscription();
        if (ServerController.Instance is { } server && server.HasSecretKey())
        {
            new LoginLogic().Submit(LoginCallback);
        }
        else
        {
            DoAccountCreation();
        }
    }

    public void CreateNewAccount() => DoAccountCreation();

    public void LoadAccountCreation() => DoAccountCreation();

    private void DoAccountCreation() => new CreateAccountLogic().Submit(CreateAccountCallback);

    private void LoginCallback(TransactionLogic logic)
    {
        var login = (LoginLogic)logic;
        switch (login.GetResult())
        {
            case LoginLogic.eResult.BANNED:
                LoadBannedClientScene();
                break;
            case LoginLogic.eResult.INVALID_CLIENT_VERSION:
                LoadUpdateClientScene();
                break;
            case LoginLogic.eResult.SUCCESS:
                OnLoggedIn();
                break;
            default:
                DoAccountCreation();
                break;
        }
    }

    // The account is made whatever the reply said: a reply without a name still leads into the game.
    private void CreateAccountCallback(TransactionLogic logic) => OnLoggedIn();

    private void OnLoggedIn()
    {
        m_playerLoggedIn?.Invoke();
        ConnectToSocketServer(true);
        Analytics.DoUserUpdate();
        AdvertManager? adverts = AdvertManager.Instance;
        if (adverts != null)
        {
            adverts.AskForATT(SendLoggedInFlowEvent);
        }
        else
        {
            SendLoggedInFlowEvent();
        }
    }

    private static void SendLoggedInFlowEvent() => FEFlowController.Instance?.SendFlowEvent("ON_LOGGED_IN", "");

    // ---- socket ----

    /// <summary>Connects the socket server unless the tutorial's script point says the player is not connected yet.</summary>
    public void ConnectToSocketServer(bool registerCallback)
    {
        ClientSocketController? socket = ClientSocketController.Instance;
        if (socket != null && socket.IsMaintainConnection)
        {
            return;
        }
        SeasonData? season = PlayerData.GetSeasonData();
        SeasonParams.ScriptPoint? point = season?.GetTutorialScriptPoint();
        if (point == null || point.m_connected)
        {
            socket?.Connect(true);
            return;
        }
        if (registerCallback && m_registerSeasonChangeCallback && season != null)
        {
            season.m_seasonUpdatedEvent += OnSeasonDataChanged;
            m_seasonSubscription = season;
            m_registerSeasonChangeCallback = false;
        }
    }

    public void OnSeasonDataChanged() => ConnectToSocketServer(false);

    private void RemoveSeasonSubscription()
    {
        if (m_registerSeasonChangeCallback)
        {
            return;
        }
        if (m_seasonSubscription != null)
        {
            m_seasonSubscription.m_seasonUpdatedEvent -= OnSeasonDataChanged;
        }
        m_seasonSubscription = null;
        m_registerSeasonChangeCallback = true;
    }

    // ---- update-client and banned-client scenes ----

    public void LoadUpdateClient() => LoadUpdateClientScene();

    private void LoadUpdateClientScene() => StartRoutine(LoadClientScene(eScene.UPDATE_CLIENT, k_updateClientScene));

    private void LoadBannedClientScene() => StartRoutine(LoadClientScene(eScene.BANNED_CLIENT, k_bannedClientScene));

    private IEnumerator LoadClientScene(eScene level, string sceneName)
    {
        PushLoadingScreen();
        yield return PrepareToLoadLevel(level);
        yield return SceneManager.Load(sceneName, SceneLoadMode.Additive);
        FEScreenManager.Instance?.RemoveScreen(k_loadingScreen, k_loadingStack);
        Analytics.OnLoadComplete();
        m_isLoading = false;
        m_loadEndTime = Time.GameTime;
    }

    private static void PushLoadingScreen()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens != null && !screens.IsScreenOnStack(k_loadingScreen, true))
        {
            screens.PushScreen(k_loadingScreen, k_loadingStack);
        }
    }

    // ---- failure and reboot ----

    public void RebootPlayer() => TransactionFailedCallback(null, null);

    public void RebootPlayer(string? json, TransactionLogic? logic) => TransactionFailedCallback(logic, json);

    public void ClearAuthToken(string? json, TransactionLogic? logic)
    {
        ServerTransactionController.Instance?.ClearTransactions();
        ServerController.Instance?.ClearAuthToken();
    }

    /// <summary>
    /// Opens the command's address in the browser: only an absolute http or https address (the command's
    /// text, or the JSON string it holds); anything else is logged and dropped.
    /// </summary>
    public void OpenURL(string? json, TransactionLogic? logic)
    {
        if (!TryGetOpenableUrl(json, out string url))
        {
            Debug.LogWarning("GameManager: OpenURL dropped '" + url + "': only absolute http and https addresses are opened");
            return;
        }
        UrlOpener.Open(url);
    }

    /// <summary>The command's address (its text, or the JSON string it holds), and whether it is an absolute http or https address.</summary>
    public static bool TryGetOpenableUrl(string? json, out string url)
    {
        url = (json ?? "").Trim();
        if (url.StartsWith('"') && Json.Deserialize(url) is string quoted)
        {
            url = quoted.Trim();
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            return false;
        }
        url = uri.AbsoluteUri;
        return true;
    }

    private void TransactionFailedCallback(TransactionLogic? logic, string? response)
    {
        string transactionId = "";
        if (!string.IsNullOrEmpty(response))
        {
            try
            {
                if (Json.Deserialize(response) is Dictionary<string, object?> reply && reply.TryGetValue("trans_id", out object? id) && id is string text)
                {
                    transactionId = text;
                }
            }
            catch (Exception e)
            {
                Debug.LogError("TransactionFailedCallback " + e.Message);
            }
        }
        // The reboot replaces whatever ran: a level load it stops would otherwise leave the loading flag set,
        // and the reboot's own level preparation would wait for it for ever.
        StopAllRoutines();
        m_isLoading = false;
        IsRebooting = true;
        RebootCount++;
        StartRoutine(TransactionFailedCo(transactionId));
    }

    private IEnumerator TransactionFailedCo(string transactionId)
    {
        bool upload = ClientTweakParams.Instance is { m_uploadScreenshotOnTransactionError: true } && DeviceSettings.ScreenshotUploads();
        if (upload && transactionId.Length > 0)
        {
            bool took = false;
            try
            {
                ScreenshotManager? screenshots = ScreenshotManager.Instance;
                if (screenshots != null)
                {
                    screenshots.TakeScreenshot("TransError/" + transactionId, ScreenshotManager.eLocation.S3);
                    took = true;
                }
            }
            catch (Exception e)
            {
                Debug.LogError("TransactionFailedCo.Screenshot " + e.Message);
            }
            if (took)
            {
                yield return null;
            }
        }
        yield return ClearGameState();
        StartRoutine(DebounceLogin());
    }

    private IEnumerator ClearGameState()
    {
        PushLoadingScreen();
        while (FEScreenManager.Instance is { } screens && screens.IsTransitioning())
        {
            yield return null;
        }
        FEScreenManager.Instance?.ClearScreenStack(k_gameStack);
        FEFlowController.Instance?.RemoveAllChildFsms("");
        yield return PrepareToLoadLevel(eScene.LOGIN);

        ServerGameParams.Instance?.Clear();
        LocalScheduler.Instance?.Clear();
        ServerScheduledTransactions.Instance?.Clear();
        ServerDataBucketController.Instance?.ClearAll();
        LumoChatController.Instance?.DestroyAllRooms();
        ClientSocketController.Instance?.Disconnect();
        RemoveSeasonSubscription();
        PlayerData? profile = PlayerData.Instance;
        if (profile != null)
        {
            SceneObject.Destroy(profile.SceneObject);
        }
        while (PlayerData.Instance != null)
        {
            yield return null;
        }
        Templates.Instantiate(k_playerDataTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        while (PlayerData.Instance == null)
        {
            yield return null;
        }
        m_isLoading = false;
        m_loadEndTime = Time.GameTime;
    }

    private IEnumerator DebounceLogin()
    {
        float elapsed = Time.RealTimeSinceStartup - m_lastTransactionFailedTime;
        if (elapsed < k_reloginDebounceSeconds)
        {
            yield return WaitForRealtimeSeconds.Run(k_reloginDebounceSeconds - elapsed);
        }
        m_lastTransactionFailedTime = Time.RealTimeSinceStartup;
        IsRebooting = false;
        AttemptLogin();
    }

    // ---- costs ----

    /// <summary>Answers at once when the balances cover the cost; otherwise hands the cost to the cannot-afford dialog.</summary>
    public static void CanAffordFlow(eCantAffordReasons reason, ResourceCollection cost, Action<bool>? callback, bool waitForBusyDialog)
    {
        if (PlayerData.GetResources() is { } resources && resources.CanAfford(cost))
        {
            callback?.Invoke(true);
            return;
        }
        CannotAffordDialog? dialog = CannotAffordDialog.Instance;
        if (dialog == null)
        {
            // Without the dialog nothing would ever answer: the player cannot afford it.
            Debug.LogWarning("GameManager: no cannot-afford dialog; the purchase is refused");
            callback?.Invoke(false);
            return;
        }
        dialog.Init(cost, callback, waitForBusyDialog);
        FEFlowController.Instance?.SendFlowEvent("ON_CANNOT_AFFORD", k_overlayStack);
    }

    // ---- connectivity ----

    private void ConnectionStateChanged(ServerController.eConnectivityState state, DictReader? response)
    {
        if (state == ServerController.eConnectivityState.TESTING)
        {
            return;
        }
        FEScreenManager? screens = FEScreenManager.Instance;
        screens?.ClearScreenStack(k_connectionIssuesStack);
        switch (state)
        {
            case ServerController.eConnectivityState.FAILED_TO_CONNECT_TO_SERVER:
            case ServerController.eConnectivityState.NO_INTERNET_CONNECTION:
                screens?.PushScreen(k_connectionIssuesScreen, k_connectionIssuesStack);
                break;
            case ServerController.eConnectivityState.NEEDS_UPDATE:
                if (m_scene != eScene.UPDATE_CLIENT)
                {
                    LoadUpdateClientScene();
                }
                break;
        }
    }
}
