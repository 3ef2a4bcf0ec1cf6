/*
 * Runs a headless client against a local backend and checks which analytics records reach the
 * backend's collector and what they contain. Each test starts the server and client, waits for the
 * connection, creates an account and starts Analytics, in that order. It then triggers the events
 * it cares about and pumps the client until the collector holds them. Both tests search the
 * delivered JSON for the auth token, and the second for other secrets as well.
 */
using Kerbside.Engine;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.LocalServer.Hosting;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Backend;

public sealed class BiCollectorRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder and starts
    /// without another's stored account.
    /// </summary>
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-bi-" + Guid.NewGuid().ToString("N"));

    /// <summary>What boot brings up for analytics: the game's managers, then the BI tracker and the session tracker.</summary>
    private static void AddManagers(SceneObject management)
    {
        GameManagers.Add(management);
        var bi = new SceneObject("BI");
        bi.AddComponent<ServerAnalyticsTracker>();
        bi.AddComponent<SessionTracker>();
    }

    /// <summary>
    /// Covers the boot path alone: only the BI and session trackers are added, and finishing the
    /// load is reported through OnLoadComplete.
    /// </summary>
    [Fact]
    public async Task A_headless_run_delivers_load_time_and_session_start_to_the_local_collector_without_the_auth_token()
    {
        await using var server = await LocalBackend.StartAsync();
        // Disposed in reverse order of declaration, so the client shuts down before the server it
        // talks to.
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, AddManagers);
        // Pumping drives the client until the condition holds; the account request is sent only
        // once connection, clock and server parameters are ready.
        Assert.True(client.Pump(() => client.Server.IsConnected && client.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised));

        var create = new CreateAccountLogic();
        create.Submit(null);
        Assert.True(client.Pump(() => create.IsFinished()), "createAccount never finished");
        Assert.True(client.Server.HasAuth);
        Analytics.Create();
        Assert.True(client.Pump(() => Analytics.m_initialised), "the analytics facade never started");
        Assert.True(Analytics.OnLoadComplete());

        // Reads the collector afresh on each call, so the pump below sees records as they arrive.
        bool Delivered(string type) => server.Admin.BiRecords().Any(r => r.Type == type);
        Assert.True(client.Pump(() => Delivered("load_time") && Delivered("session_start"), 30), "the collector did not receive load_time and session_start");

        string authToken = client.Server.GetAuthToken();
        // Searching for a missing token would prove nothing, so its presence is checked first.
        Assert.False(string.IsNullOrEmpty(authToken));
        var records = server.Admin.BiRecords();
        Assert.All(records, r =>
        {
            Assert.DoesNotContain(authToken, r.Json, StringComparison.Ordinal);
            // Looks for the field name too, which catches a record that carries the field with
            // some other value.
            Assert.DoesNotContain("\"authToken\"", r.Json, StringComparison.Ordinal);
        });
        var load = System.Text.Json.Nodes.JsonNode.Parse(records.First(r => r.Type == "load_time").Json)!.AsObject();
        Assert.Equal(client.Server.GetPlayerId(), load["PlayerID"]!.GetValue<int>());
        Assert.True(load["first_boot"]!.GetValue<bool>());
        // Checked across all the records read, so a load reported twice fails the test.
        Assert.Equal(1, records.Count(r => r.Type == "load_time"));
    }

    /// <summary>Boot's analytics managers with the world's trackers: engine errors, frame rate and gameplay.</summary>
    private static void AddTrackers(SceneObject management)
    {
        AddManagers(management);
        var trackers = new SceneObject("Trackers");
        trackers.AddComponent<EngineErrorTracker>();
        trackers.AddComponent<FramerateTracker>();
        trackers.AddComponent<GameplayTracker>();
    }

    /// <summary>
    /// The strict log framework fails a test on any undeclared error, so the error logged on
    /// purpose below has to be declared by its opening text.
    /// </summary>
    [Fact]
    [Kerbside.TestSupport.ExpectsLog(LogKind.Error, "upload refused for")]
    public async Task A_headless_drive_delivers_session_gameplay_and_performance_records_with_no_secret_in_any()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, AddTrackers);
        Assert.True(client.Pump(() => client.Server.IsConnected && client.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised));
        var create = new CreateAccountLogic();
        create.Submit(null);
        Assert.True(client.Pump(() => create.IsFinished()), "createAccount never finished");
        Analytics.Create();
        Assert.True(client.Pump(() => Analytics.m_initialised), "the analytics facade never started");

        // The world's load: stamps for the load-time record, then the frame-rate tracker starts.
        var load = new LoadTimeTracker();
        load.Track("start");
        load.Track("world_loaded");
        load.Log("game_load_time");
        FramerateTracker.Instance!.Begin();

        // A drive of 1,100 m in 10 m steps, one a frame.
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        // The local player is assigned by hand, so the drive needs no car or joined session, only
        // a transform to move.
        var player = new SceneObject("Local Player").AddComponent<NetPlayer>();
        world.LocalPlayer = player;
        // Runs one frame with the player still at the origin, before the first step of the drive.
        client.Host.Step();
        // Ends at z = 1100, having passed 500 and 1000 but not 1500, hence the two moved_500m
        // records expected below.
        for (int i = 1; i <= 110; i++)
        {
            player.Transform.Position = new System.Numerics.Vector3(0f, 0f, 10f * i);
            client.Host.Step();
        }

        // A failure whose text carries the auth token (as a careless caller might log a request).
        string authToken = client.Server.GetAuthToken();
        Debug.LogError("upload refused for " + authToken);

        // The player leaves the game: the session ends from the foreground.
        client.Host.Pause(true);
        client.Host.Pause(false);

        bool Delivered(string type) => server.Admin.BiRecords().Any(r => r.Type == type);
        string[] wanted = ["session_start", "session_end", "moved_500m", "game_load_time", "engine_error"];
        // The failure text lists the wanted types that are still missing.
        Assert.True(client.Pump(() => wanted.All(Delivered), 60),
            "the collector lacks " + string.Join(", ", wanted.Where(t => !Delivered(t))));

        var records = server.Admin.BiRecords();
        Assert.Equal(2, records.Count(r => r.Type == "moved_500m"));
        string[] secrets = [authToken, client.Server.GetSecretKey(), ServerSettings.DevToken, ServerSettings.AppSecret];
        // Every secret must have a value before its absence from the records means anything.
        Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s)));
        Assert.All(records, r => Assert.All(secrets, s => Assert.DoesNotContain(s, r.Json, StringComparison.Ordinal)));
        var error = System.Text.Json.Nodes.JsonNode.Parse(records.First(r => r.Type == "engine_error").Json)!.AsObject();
        // Only the token is masked; the words around it must arrive unchanged.
        Assert.Equal("upload refused for " + LogSecrets.k_mask, error["message"]!.GetValue<string>());
        var moved = System.Text.Json.Nodes.JsonNode.Parse(records.First(r => r.Type == "moved_500m").Json)!.AsObject();
        // Fifty steps of 10 m put the player at exactly z = 500 for the first record.
        Assert.Equal(500, moved["z"]!.GetValue<int>());
    }

    public void Dispose()
    {
        // Runs after the test's client and server are disposed. A folder that is missing or still
        // in use raises IOException, which is swallowed so that cleanup cannot fail a passed test.
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
