/*
 * Boots the complete game through GameClient and pumps frames until a static condition such as
 * GameClient.InWorld holds, then inspects the game's singletons and the server's admin view. A
 * test that needs two runs disposes the first client before building the second on the same data
 * folder, which is how the stored key carries over. The server's player count shows whether a run
 * logged in to the existing account or created another. Server states such as a ban or a required
 * update are set before the client that should meet them is started.
 */
using System.Net;
using System.Net.Sockets;
using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Ping;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Boot;

/// <summary>
/// The game from its first scene to the city, headless, against the local backend: account creation, the login
/// with the stored key, reboots after failed transactions (also in the middle of the world load), the update and
/// banned levels, and the connection-issues screen until a server appears.
/// </summary>
public sealed class BootToWorldTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each gets its own folder, while
    /// the runs inside one test share it.
    /// </summary>
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-boot-" + Guid.NewGuid().ToString("N"));

    public BootToWorldTests() => Directory.CreateDirectory(m_dataFolder);

    /// <summary>
    /// The boot's time stamps in the exact order expected; "yield" appears several times because
    /// repeated ids are kept. A step added to, removed from or moved within the boot has to be
    /// changed here too.
    /// </summary>
    private static readonly string[] s_bootStamps =
    [
        "start", "ObbManager", "GameParams", "FEScreenManager", "yield", "DeviceSettings.ApplyResolutionCap", "yield",
        "NetworkUtils.GetPublicIP", "LoadingScreen", "Management", "SharedScreens", "AnalyticsTracker", "TormelSocial.Create", "yield",
        "ServerController", "PlayerData", "ServerController.IsConnected", "ServerTime.IsSynced", "FEFlowController",
        "ServerGameParams.IsInitialised", "GameManager.AttemptLogin", "Analytics.Create", "GameManager.CurrentLevel",
        "Resources.UnloadUnusedAssets",
    ];

    [Fact]
    public async Task The_first_run_creates_an_account_and_reaches_the_world_and_the_second_logs_in_with_the_stored_key()
    {
        await using var server = await LocalBackend.StartAsync();
        int playerId;
        using (var first = new GameClient(server.BaseUrl, m_dataFolder))
        {
            // Taken before pumping because BootGame.Instance is null once the world is reached;
            // the tracker object stays readable through this reference.
            LoadTimeTracker boot = BootGame.Instance!.TimeTracker;
            Assert.True(first.Pump(() => GameClient.InWorld), "the first run never reached the world");

            Assert.Equal(1, server.Admin.PlayerCount());
            playerId = PlayerData.GetPlayerId();
            Assert.True(playerId > 0);
            Assert.Null(BootGame.Instance);
            // The two GameParams read stamps are filtered out, so their place among the others is
            // not checked; the next assertion only requires that the second of them was made.
            Assert.Equal(s_bootStamps, boot.TrackedTimes.Select(s => s.m_id).Where(id => id is not ("PreGameParamsRead" or "PostGameParamsRead")));
            Assert.Contains("PostGameParamsRead", boot.TrackedTimes.Select(s => s.m_id));

            // The city is loaded with its companion, the world is the active scene and the car stands at the garage.
            Assert.True(SceneManager.IsLoaded("World") && SceneManager.IsLoaded("WorldMarkup"));
            Assert.Equal("World", SceneManager.ActiveScene.Name);
            NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
            Assert.True(NetVehicleManager.FindSpawnPoint("default", out System.Numerics.Vector3 spawn, out _));
            Assert.True(System.Numerics.Vector3.Distance(spawn, car.Transform.Position) < 3f, $"the car is at {car.Transform.Position}, the spawn at {spawn}");
            Assert.True(MeetLocationManager.Instance!.IsInitialised && TimeTrialManager.Instance!.IsInitialised);
            // The result is ignored on purpose: the assertion after it repeats the condition and
            // carries the message.
            first.Pump(() => FramerateTracker.Instance!.GetTotalGameplayTime() > 0.5f, 10);
            Assert.True(FramerateTracker.Instance!.GetTotalGameplayTime() > 0.5f, "the frame-rate sampling never began");
            Assert.True(GameClient.ScreenShown(GameFlows.WorldHud));

            // The load's stamps are the world load's, in order, after the preparation's.
            string[] load = GameClient.Game.TimeTracker.TrackedTimes.Select(s => s.m_id).ToArray();
            Assert.Equal("start", load[0]);
            Assert.Equal(["ServerTransactionController.IsBusy", "TextureManager.IsBusy"], load[^2..]);
            Assert.Contains("World", load);
            // IndexOf gives -1 for a missing id, so this also fails if "WorldMarkup" was never
            // stamped; "World" itself is covered by the line above.
            Assert.True(Array.IndexOf(load, "World") < Array.IndexOf(load, "WorldMarkup"));
        }

        // Starts only after the first client is disposed, with the same folder and server: an
        // unchanged player count and id prove the stored key was used, and the session count rises
        // to 2.
        using (var second = new GameClient(server.BaseUrl, m_dataFolder))
        {
            Assert.True(second.Pump(() => GameClient.InWorld), "the second run never reached the world");
            Assert.Equal(1, server.Admin.PlayerCount());
            Assert.Equal(playerId, PlayerData.GetPlayerId());
            Assert.Equal(2, PlayerData.GetStats()!.SessionsLifetime);

            // The boots and the world loads reach the BI collector (its sender thread delivers them in its own time).
            bool Reported(string name) => server.Admin.BiRecords().Count(r => r.Json.Contains("\"" + name + "\"", StringComparison.Ordinal)) >= 2;
            // Each record must arrive at least twice, once for each run. Frames are pumped while
            // waiting because delivery is not tied to a particular frame.
            Assert.True(second.Pump(() => Reported("boot_time") && Reported("game_load_time"), 30), "the boot and load records never arrived");
        }
    }

    [Fact]
    public async Task A_world_scene_opened_by_name_goes_through_the_boot_and_the_login_and_is_loaded_as_the_world()
    {
        await using var server = await LocalBackend.StartAsync();
        try
        {
            using var client = new GameClient(server.BaseUrl, m_dataFolder, startScene: "World");
            Assert.Equal("World", BootGame.g_worldSceneName);
            Assert.True(client.Pump(() => GameClient.InWorld), "the world scene never came back as the world");
            Assert.Equal("World", GameClient.Game.WorldSceneName);
            Assert.Equal("World", SceneManager.ActiveScene.Name);
            Assert.Equal(1, server.Admin.PlayerCount());
            Assert.Empty(SceneObject.FindAll<TestBoot>(true));
        }
        finally
        {
            // The scene name is static and outlives the client, so it is reset even when an
            // assertion fails; otherwise the next test in the process would inherit it.
            BootGame.g_worldSceneName = string.Empty;
        }
    }

    [Fact]
    public async Task A_failed_transaction_reboots_the_player_and_a_second_failure_in_the_world_load_logs_in_again_five_seconds_later()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld));
        PlayerData firstProfile = PlayerData.Instance!;
        int playerId = PlayerData.GetPlayerId();

        // Taken before the failing request is submitted, so the interval measured below includes
        // the round trip, the reboot and the clean-up.
        float failedAt = Time.RealTimeSinceStartup;
        using (ExpectLog.Error("noSuchHandler", optional: true))
        {
            Fail();
            Assert.True(client.Pump(() => GameClient.Game.RebootCount == 1));
            // The reboot covers the world with the loading screen and unloads it.
            Assert.True(GameClient.ScreenShown(GameManager.k_loadingScreen));
            // Stops pumping while the world is still loading, so that the next Fail strikes in the
            // middle of the load.
            Assert.True(client.Pump(() => GameClient.Game.CurrentLevel == GameManager.eScene.WORLD && GameClient.Game.IsLoading));
        }
        // Has to be read now: the second re-login overwrites it.
        float firstRelogin = GameClient.Game.LastReloginTime;
        // The first re-login of a run follows the clean-up at once, not after the five seconds a second one waits. The
        // bound leaves room for a busy machine's slower round trip and reboot, which the frames pumped meanwhile count.
        Assert.InRange(firstRelogin - failedAt, 0f, 4f);
        // The reboot builds the player's data anew, so references held from before it are stale.
        Assert.NotSame(firstProfile, PlayerData.Instance);

        using (ExpectLog.Error("noSuchHandler", optional: true))
        {
            // Strikes while the world is loading: the reboot stops the load and must not wait for it for ever.
            Fail();
            Assert.True(client.Pump(() => GameClient.Game.RebootCount == 2));
            Assert.True(client.Pump(() => GameClient.InWorld), "the second reboot never got back to the world");
        }
        float secondRelogin = GameClient.Game.LastReloginTime;
        // The thousandth of a second absorbs float rounding: 4.9995 s passes, 4.9 s does not.
        Assert.True(secondRelogin - firstRelogin >= 5f - 1e-3f, $"re-logins {secondRelogin - firstRelogin:0.00} s apart");
        Assert.Equal(playerId, PlayerData.GetPlayerId());
        Assert.Equal(1, server.Admin.PlayerCount());
    }

    /// <summary>
    /// Submits a request for a handler the server does not have. The call only queues the failure;
    /// the reboot it causes shows up while frames are pumped.
    /// </summary>
    private static void Fail() => new GenericServerTransactionLogic("noSuchHandler").Submit(null);

    [Fact]
    public async Task A_server_that_wants_a_newer_client_loads_the_update_scene()
    {
        // Port 0 lets the system choose a free port, which is why the client takes its address
        // from BaseUrl.
        await using var server = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            Port = 0,
            EnableTestControl = true,
            Log = _ => { },
            ErrorLog = Log.Error,
        });
        // Set before the client exists, so that its first ping already gets this answer.
        server.PingControl.Set(PingMode.NeedsUpdate, storeUrl: "https://store.example/kerbside");
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => SceneManager.IsLoaded(ClientStopScenes.UpdateClient)
            && GameClient.Game is { CurrentLevel: GameManager.eScene.UPDATE_CLIENT, IsLoading: false }));
        // A condition that never holds pumps for the full second, giving a loading screen that
        // lingers or returns time to show before the check.
        client.Pump(() => false, 1);
        Assert.False(GameClient.ScreenShown(GameManager.k_loadingScreen));
        Assert.Equal("https://store.example/kerbside", ServerController.Instance!.GetStoreUrl());
        // The client was stopped before it could create an account.
        Assert.Equal(0, server.Admin.PlayerCount());
    }

    [Fact]
    public async Task A_banned_account_loads_the_banned_scene_with_the_server_message()
    {
        await using var server = await LocalBackend.StartAsync();
        int playerId;
        using (var first = new GameClient(server.BaseUrl, m_dataFolder))
        {
            Assert.True(first.Pump(() => GameClient.InWorld));
            playerId = PlayerData.GetPlayerId();
        }
        // The ban needs the id of an existing player, so the first run creates the account and
        // ends before it is set.
        server.Admin.SetBanned(playerId, true, "Suspended for tampering with race results.");

        using var second = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(second.Pump(() => SceneManager.IsLoaded(ClientStopScenes.BannedClient)
            && GameClient.Game is { CurrentLevel: GameManager.eScene.BANNED_CLIENT, IsLoading: false }));
        // Inactive labels are searched too, and Single fails the test if there is no "Message"
        // label or more than one.
        Label message = SceneManager.GetScene(ClientStopScenes.BannedClient)!.GetRootObjects()
            .SelectMany(o => o.GetComponentsInChildren<Label>(true)).Single(l => l.Name == "Message");
        Assert.Equal("Suspended for tampering with race results.", message.Text);
        Assert.False(SceneManager.IsLoaded("World"));
        Assert.Equal(1, server.Admin.PlayerCount());
    }

    [Fact]
    public async Task Without_a_backend_the_connection_issues_screen_shows_and_the_game_recovers_when_the_server_starts()
    {
        // Chosen before any server exists, because the client is configured with the address now
        // and the server started later must listen on the same one.
        int port = FreePort();
        string url = "http://127.0.0.1:" + port + "/";
        // The internet check points at the same closed port, so it fails as well and the state
        // becomes NO_INTERNET_CONNECTION.
        using var client = new GameClient(url, m_dataFolder, internetCheckUrl: url + "ping");
        Assert.True(client.Pump(() => GameClient.ScreenShown(GameManager.k_connectionIssuesScreen), 30));
        Assert.Equal(ServerController.eConnectivityState.NO_INTERNET_CONNECTION, ServerController.Instance!.GetState());

        // In a failure state boot tests the connection at most once per 3 seconds and a frame.
        int tests = BootGame.Instance!.ConnectionTests;
        // With 0.1 s frames, tests come about 3.1 s apart: 6.05 s has room for one or two, while a
        // third would need 6.2 s after the first.
        FramePump.For(client.Host, 6.05);
        Assert.InRange(BootGame.Instance!.ConnectionTests - tests, 1, 2);

        await using var server = await LocalServerHost.StartAsync(new LocalServerOptions { Port = port, Log = _ => { }, ErrorLog = Log.Error });
        Assert.True(client.Pump(() => GameClient.InWorld, 90), "the game did not recover once the server was up");
        Assert.False(GameClient.ScreenShown(GameManager.k_connectionIssuesScreen));
        Assert.Equal(1, server.Admin.PlayerCount());
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port, which is read while the listener is still
    /// open. Stopping it then releases the port, so the client is refused until the server binds to
    /// it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            // A file still held by the finished run raises an IOException; the folder is then left
            // in the temp directory rather than failing the test.
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
