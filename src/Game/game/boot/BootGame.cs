using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The first scene's component: brings the game from a cold start to a login attempt. It creates the game-data
/// tables and the player profile, loads the management scenes, waits one condition at a time for every service
/// the login needs, hands over to the game manager and destroys itself once a level has been chosen. Every step
/// stamps the boot tracker, reported once as "boot_time".
/// </summary>
public class BootGame : Component
{
    public const string k_gameParamsTemplate = "GameParams";
    public const string k_playerDataTemplate = "PlayerData";

    /// <summary>Seconds of game time between connection tests while the server controller is in a failure state.</summary>
    public const float k_connectionRetrySeconds = 3f;

    // The stamps a normal boot writes, in order; the loading screen's bar counts them.
    private const int k_bootStamps = 24;

    /// <summary>Overrides the world scene's name when not empty (the debug starter's scene).</summary>
    public static string g_worldSceneName = string.Empty;

    private static BootGame? g_instance;

    private readonly LoadTimeTracker m_timeTracker = new();
    private ServerGameParams? m_gameParams;

    public static BootGame? Instance => g_instance.IsAlive() ? g_instance : null;

    public LoadTimeTracker TimeTracker => m_timeTracker;

    /// <summary>How far the boot has come, 0..1, by the steps stamped.</summary>
    public float Progress => Math.Clamp(m_stepsDone / (float)k_bootStamps, 0f, 1f);

    /// <summary>What the boot waits for now, in the player's words (a localisation key when one exists).</summary>
    public string Status { get; private set; } = "TEXT_Boot_Starting";

    /// <summary>How many connection tests the boot has made (each a test of the server controller's state).</summary>
    public int ConnectionTests { get; private set; }

    private int m_stepsDone;

    protected override void OnCreated()
    {
        g_instance = this;
        Application.RunInBackground = true;
        Time.FixedDeltaTime = 0.02f;
    }

    protected override void OnStart() => StartRoutine(Boot());

    private void Track(string id)
    {
        m_timeTracker.Track(id);
        m_stepsDone++;
    }

    public void PreReadGameParams() => m_timeTracker.Track("PreGameParamsRead");

    public void PostReadGameParams() => m_timeTracker.Track("PostGameParamsRead");

    private IEnumerator Boot()
    {
        Track("start");
        SceneObject.MarkSurvivesSceneLoads();
        Screen.NeverSleep = true;
        Track("ObbManager");

        SceneObject? tables = Templates.Instantiate(k_gameParamsTemplate, Vector3.Zero, Quaternion.Identity);
        m_gameParams = tables?.GetComponent<ServerGameParams>();
        if (m_gameParams != null)
        {
            m_gameParams.m_preReadEvent += PreReadGameParams;
            m_gameParams.m_postReadEvent += PostReadGameParams;
        }
        Track("GameParams");

        Status = "TEXT_Boot_Starting";
        while (FEScreenManager.Instance == null)
        {
            yield return null;
        }
        Track("FEScreenManager");
        yield return null;
        Track("yield");

        DeviceSettings.ApplyResolutionCap();
        Track("DeviceSettings.ApplyResolutionCap");
        yield return null;
        Track("yield");

        NetworkUtils.GetPublicIP(false);
        Track("NetworkUtils.GetPublicIP");

        FEScreenManager.Instance?.PushScreen(GameManager.k_loadingScreen, GameManager.k_loadingStack);
        Track("LoadingScreen");

        SceneManager.Load("Management", SceneLoadMode.Additive);
        Track("Management");
        SceneManager.Load("SharedScreens", SceneLoadMode.Additive);
        Track("SharedScreens");

        while (AnalyticsTracker.Instance == null)
        {
            yield return null;
        }
        Track("AnalyticsTracker");
        Track("TormelSocial.Create");
        yield return null;
        Track("yield");

        while (ServerController.Instance == null)
        {
            yield return null;
        }
        Track("ServerController");

        Templates.Instantiate(k_playerDataTemplate, Vector3.Zero, Quaternion.Identity);
        Track("PlayerData");

        Status = "TEXT_Boot_Connecting";
        while (true)
        {
            ServerController? server = ServerController.Instance;
            ConnectionTests++;
            if (server != null && server.IsConnected)
            {
                break;
            }
            if (server != null && IsFailureState(server.GetState()))
            {
                Status = server.GetState() == ServerController.eConnectivityState.NO_INTERNET_CONNECTION ? "TEXT_Boot_NoInternet" : "TEXT_Boot_ServerUnreachable";
                yield return new WaitForSeconds(k_connectionRetrySeconds);
                Status = "TEXT_Boot_Connecting";
            }
            yield return null;
        }
        Track("ServerController.IsConnected");

        Status = "TEXT_Boot_Clock";
        while (ServerTime.Instance is not { IsSynced: true })
        {
            yield return null;
        }
        Track("ServerTime.IsSynced");

        while (FEFlowController.Instance == null)
        {
            yield return null;
        }
        Track("FEFlowController");

        Status = "TEXT_Boot_GameData";
        while (ServerGameParams.Instance is not { IsInitialised: true })
        {
            yield return null;
        }
        Track("ServerGameParams.IsInitialised");

        Status = "TEXT_Boot_LoggingIn";
        GameManager game = GameManager.Instance!;
        if (!string.IsNullOrEmpty(g_worldSceneName))
        {
            game.SetWorldSceneName(g_worldSceneName);
        }
        game.AttemptLogin();
        Track("GameManager.AttemptLogin");

        Analytics.Create();
        Track("Analytics.Create");

        while (GameManager.Instance is { } manager && manager.CurrentLevel == GameManager.eScene.NONE)
        {
            yield return null;
        }
        Track("GameManager.CurrentLevel");

        // The engine releases what nothing references at the end of a frame; nothing to wait for.
        Track("Resources.UnloadUnusedAssets");
        m_timeTracker.Log("boot_time");

        if (m_gameParams != null)
        {
            m_gameParams.m_preReadEvent -= PreReadGameParams;
            m_gameParams.m_postReadEvent -= PostReadGameParams;
        }
        SceneObject.Destroy(SceneObject);
    }

    public static bool IsFailureState(ServerController.eConnectivityState state) =>
        state is ServerController.eConnectivityState.FAILED_TO_CONNECT_TO_SERVER
            or ServerController.eConnectivityState.NO_INTERNET_CONNECTION
            or ServerController.eConnectivityState.NEEDS_UPDATE;
}
