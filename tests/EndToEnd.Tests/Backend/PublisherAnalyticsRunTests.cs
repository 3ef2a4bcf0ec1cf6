/*
 * Checks, on a logged-in client with the game's managers, where analytics events end up and how
 * the consent step reports back. Both tests start a local backend, build a ClientRun on it and go
 * through LogIn, which must succeed before the parts that depend on a player can be asserted. SDK
 * traffic is read from in-process recorders, while the Measurement Protocol hit is read back from
 * the backend that received it. The registered templates are process-wide state, so Dispose
 * removes them after each test.
 */
using Kerbside.Content.Publisher;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Backend;

public sealed class PublisherAnalyticsRunTests : IDisposable
{
    /// <summary>A device id that the Measurement Protocol's user sampling always picks (its GUID form starts with 1).</summary>
    private const string k_sampledDeviceId = "00000001000000000000000000000000";

    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-publisher-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The content templates are registered for the whole process: leave none behind.
        Templates.Unregister("TormelCore");
        Templates.Unregister("TormelAnalytics");
        try
        {
            // A folder that was never created or a file still in use raises an IOException, which
            // is swallowed so that clean-up can't fail a test that passed.
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Waits in two stages, since an account can be created only once the connection, the clock and
    /// the server's parameters are ready. Returns false if either stage runs out of time or the
    /// finished request leaves the client without authorisation. The optional callback runs from
    /// the account request's own completion, inside the second pump.
    /// </summary>
    private static bool LogIn(ClientRun client, Action? afterLogin = null)
    {
        if (!client.Pump(() => client.Server.IsConnected && client.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised)) return false;
        var create = new CreateAccountLogic();
        create.Submit(_ => afterLogin?.Invoke());
        return client.Pump(() => create.IsFinished()) && client.Server.HasAuth;
    }

    [Fact]
    public async Task A_logged_in_run_hands_game_events_to_the_sdk_recorders_and_sends_measurement_protocol_hits_to_the_local_collector()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add);
        PublisherTemplates.Register();
        TormelCore.Get();
        // Has to be set before Analytics.Create, so that the sampling decision asserted below is
        // taken on this id.
        TormelCore.g_sDeviceId.Value = k_sampledDeviceId;
        Assert.True(LogIn(client), "the client never logged in");
        Analytics.Create();
        Assert.True(client.Pump(() => Analytics.m_initialised), "the analytics facade never started");

        TormelAnalytics analytics = TormelAnalytics.Get()!;
        Assert.True(analytics.m_bSample);
        string playerId = client.Server.GetPlayerId().ToString(System.Globalization.CultureInfo.InvariantCulture);
        SdkRecorder amplitude = AmplitudeSdk.Instance!.Recorder;
        Assert.Equal(playerId, amplitude.CallsOf("SetUserId").Last()[0]);
        Assert.Equal(playerId, AppsFlyerSdk.Recorder.CallsOf("setCustomerUserId").Last()[0]);

        // The game's road reaches Amplitude and AppsFlyer, never the Measurement Protocol.
        Analytics.Log("race_finished", new Dictionary<string, object?> { ["position"] = 2 }, Analytics.k_amplitudeAndAppsFlyer, false);
        Assert.True(client.Pump(() => AppsFlyerSdk.Recorder.CallsOf("sendEvent").Any(c => (string?)c[0] == "race_finished")), "AppsFlyer never got the event");
        Assert.Contains(amplitude.CallsOf("LogEvent"), c => (string?)c[0] == "race_finished");
        Assert.Equal("", analytics.LastHitAddress);

        // The publisher's text road sends a real GET to the game server's own collector.
        TormelAnalytics.Log("Race.Finish", new Dictionary<string, string> { ["car"] = "Kei Van", ["position"] = "2" });
        // Read straight after the Log call, without pumping a frame: the address is known before
        // the request has reached the collector.
        string sent = analytics.LastHitAddress;
        Assert.StartsWith(server.BaseUrl + "ga/collect?v=1&", sent, StringComparison.Ordinal);
        Assert.True(client.Pump(() => server.Admin.AnalyticsHits().Count > 0), "the collector never got the hit");
        var hit = Assert.Single(server.Admin.AnalyticsHits());
        // Cuts the address after its question mark, so ".../ga/collect?v=1&..." is compared from
        // "v=1&..." on, which shows that the query arrived unaltered.
        Assert.Equal(sent[(sent.IndexOf('?', StringComparison.Ordinal) + 1)..], hit.Query);
        Assert.Equal("event", hit.HitType);
        // "Race.Finish" is split at the dot into ec=Race and ea=Finish, the car becomes the
        // escaped label and the position the value 2. Only the tail is compared; the parameters
        // before "an" are left open.
        Assert.EndsWith("&an=Kerbside&av=" + Application.Version + "&tid=UA-00000000-1&aid=" + Application.Identifier + "&t=event&ec=Race&ea=Finish&el=Kei%20Van&ev=2",
            hit.Query, StringComparison.Ordinal);
    }

    [Fact]
    public async Task On_the_login_road_the_consent_step_calls_back_and_the_flow_hears_ON_LOGGED_IN()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, management =>
        {
            GameManagers.Add(management);
            management.AddComponent<AdvertManager>();
        });
        // LOGGED_IN can be reached only through the ON_LOGGED_IN event, so the active state tells
        // whether the consent callback ran.
        var flow = new StateMachineInstance(new StateMachineBuilder("Login")
            .State("LOGGING_IN", s => s.Transition("ON_LOGGED_IN", "LOGGED_IN"))
            .State("LOGGED_IN")
            .Build());
        flow.Start();

        Assert.True(LogIn(client, () => AdvertManager.Instance!.AskForATT(() => flow.SendEvent("ON_LOGGED_IN"))), "the client never logged in");
        Assert.True(client.Pump(() => flow.ActiveStateName == "LOGGED_IN"), "the consent step never called back");
        // The callback came without the step recording that the player had been asked.
        Assert.False(PerPlayerPrefs.HasKey(AdvertManager.k_attAskedKey));
    }
}
