/*
 * Checks the Analytics facade, which sends an event to the studio's BI tracker, to the publisher,
 * or to both. FacadeScene sets up the tracker, the player's profile and listeners on the
 * publisher's side, then logs a player in and starts the facade. The BI copies are read from the
 * tracker's queue, which is never sent because the scene doesn't connect. The tests cover routing,
 * the shape of each copy, batching of currency gains, start-up order, stored counters and events
 * ordered by the server. The facade is static, so each scene has to be disposed before another one
 * starts.
 */
using Kerbside.TestSupport;
using System.Globalization;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>The facade over a BI tracker whose records wait in its queue, with a profile and the publisher's calls heard.</summary>
    private sealed class FacadeScene : IDisposable
    {
        public readonly BIScene Bi;
        public readonly PlayerData Profile;
        public readonly List<(string Name, Dictionary<string, object?> Parameters, int Mask)> Publisher = new();
        public readonly List<Dictionary<string, object?>> UserUpdates = new();

        /// <summary>
        /// The listeners are attached before Start, so the user update sent during start-up is
        /// heard as well. Passing start as false leaves the player unknown, for tests of what
        /// happens before login; passing a dataFolder lets two scenes share stored values.
        /// </summary>
        public FacadeScene(bool start = true, string? dataFolder = null)
        {
            Bi = new BIScene(connect: false, serverTracker: true, dataFolder: dataFolder);
            Bi.Host.Step(2);
            Profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
            TormelAnalytics.EventLogged += OnPublisherEvent;
            Analytics.UserUpdated += OnUserUpdate;
            if (start) Start();
        }

        public HeadlessHost Host => Bi.Host;

        public void Start()
        {
            // The token brings the player id that the facade waits for. Its text is also what a
            // later test searches the queue for.
            Bi.Backend.Controller.SetAuthToken("""{"player_id": 5, "authtoken": "secret-token"}""", null);
            Analytics.Create();
            Assert.True(Host.StepUntil(() => Analytics.m_initialised, 10));
        }

        /// <summary>
        /// The tracker keeps the event's name under "type" in each queued record.
        /// </summary>
        public List<Dictionary<string, object?>> BiRecords(string type) => Bi.Queued.Where(r => (string?)r["type"] == type).ToList();

        public List<(string Name, Dictionary<string, object?> Parameters, int Mask)> PublisherEvents(string name) => Publisher.Where(e => e.Name == name).ToList();

        /// <summary>
        /// The parameters are copied, so a later change to the dictionary passed in can't alter
        /// what was recorded.
        /// </summary>
        private void OnPublisherEvent(string name, Dictionary<string, object?> parameters, int mask) =>
            Publisher.Add((name, new Dictionary<string, object?>(parameters), mask));

        private void OnUserUpdate(Dictionary<string, object?> properties) => UserUpdates.Add(new Dictionary<string, object?>(properties));

        public void Dispose()
        {
            // Both events are static and would keep this scene alive and listening through later
            // tests if the handlers stayed on.
            TormelAnalytics.EventLogged -= OnPublisherEvent;
            Analytics.UserUpdated -= OnUserUpdate;
            Bi.Dispose();
        }
    }

    /// <summary>
    /// The two choices are independent: the mask alone decides on the publisher's copy, with 0
    /// meaning none, and toBi alone on the studio's.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1, 0)]
    [InlineData(Analytics.k_amplitudeAndAppsFlyer, false, 0, 1)]
    [InlineData(Analytics.k_allProviders, true, 1, 1)]
    public void The_mask_and_the_flag_choose_the_copies(int mask, bool toBi, int biCopies, int publisherCopies)
    {
        using var scene = new FacadeScene();
        Analytics.Log("routed", new Dictionary<string, object?> { ["k"] = 1 }, mask, toBi);
        Assert.Equal(biCopies, scene.BiRecords("routed").Count);
        Assert.Equal(publisherCopies, scene.PublisherEvents("routed").Count);
        if (publisherCopies > 0) Assert.Equal(mask, scene.PublisherEvents("routed")[0].Mask);
    }

    [Fact]
    public void The_publisher_copy_gets_the_base_parameters_flattened_keys_and_never_the_auth_token()
    {
        using var scene = new FacadeScene();
        Analytics.Log("shaped", new Dictionary<string, object?>
        {
            ["x"] = 2,
            ["car"] = new Dictionary<string, object?> { ["id"] = 5, ["paint"] = new Dictionary<string, object?> { ["r"] = 1 } },
            ["empty"] = new Dictionary<string, object?>(),
            ["list"] = new List<object?> { 1, 2 },
            ["player_level"] = 9,
            ["authToken"] = "secret-token",
        }, Analytics.k_amplitudeAndAppsFlyer, true);

        Dictionary<string, object?> copy = Assert.Single(scene.PublisherEvents("shaped")).Parameters;
        // Nested dictionaries become dotted keys at any depth shown here, so paint inside car
        // gives "car.paint.r". An empty dictionary leaves no key behind, while a list is passed on
        // whole.
        Assert.Equal((2, 5, 1), (copy["x"], copy["car.id"], copy["car.paint.r"]));
        Assert.False(copy.ContainsKey("car") || copy.ContainsKey("empty") || copy.ContainsKey("authToken"));
        Assert.IsType<List<object?>>(copy["list"]);
        // The facade adds a player level of its own, but the caller's value wins.
        Assert.Equal(9, copy["player_level"]);
        Assert.True(copy.ContainsKey("gems_balance") && copy.ContainsKey("cash_balance"));
        // The publisher's copy is the merged one: it carries the studio's standard set as well.
        Assert.All(new[] { "language", "session_ts", "stream_id", "player_id", "platform" }, key => Assert.True(copy.ContainsKey(key), "no " + key));
        Assert.Equal("en", copy["language"]);
        // The studio's copy is merged into its standard set, and leaves the token out too.
        Dictionary<string, object?> record = Assert.Single(scene.BiRecords("shaped"));
        // The number is 2L here and a plain 2 in the publisher's copy, because the queued record
        // has been through JSON, which gives whole numbers back as long.
        Assert.Equal(("en", 2L), (record["language"], record["x"]));
        // The whole text of each queued record is searched, not just one key, so the token would
        // be found under any name or nesting.
        Assert.DoesNotContain(scene.Bi.Service.SnapshotQueue(), json => json.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_with_its_own_stream_id_reaches_the_studio_unmerged_and_excluded_names_skip_the_publisher()
    {
        using var scene = new FacadeScene();
        // A stream_id among the parameters marks the set as already complete, so the standard
        // parameters, language among them, are not merged in.
        Analytics.Log("own_set", new Dictionary<string, object?> { ["stream_id"] = 3 }, 0, true);
        Assert.False(Assert.Single(scene.BiRecords("own_set")).ContainsKey("language"));

        Analytics.SetupExclusionFilter("skipped,other");
        Analytics.Log("skipped", null, Analytics.k_allProviders, true);
        // The filter holds back only the publisher's copy, although the mask asked for all
        // providers.
        Assert.Single(scene.BiRecords("skipped"));
        Assert.Empty(scene.PublisherEvents("skipped"));
        Analytics.SetupExclusionFilter(" ");
        Assert.Empty(Analytics.ExcludedEvents);
    }

    [Fact]
    public void Gains_of_one_event_source_currency_and_mask_go_as_one_batch_after_the_last_one_joined()
    {
        using var scene = new FacadeScene();
        Analytics.LogCurrencyGained("currency_gained", new Dictionary<string, object?> { ["n"] = 1 }, Analytics.k_amplitudeAndAppsFlyer, "race", "cash", 100, 5);
        scene.Host.StepSeconds(3f);
        // Joining a batch starts its 5 s wait afresh. The first gain came at 0 s and this one at 3
        // s, so the batch is due at 8 s: nothing has gone at 7.8 s, and it is out by 8.2 s.
        Analytics.LogCurrencyGained("currency_gained", new Dictionary<string, object?> { ["n"] = 2 }, Analytics.k_amplitudeAndAppsFlyer, "race", "cash", 50, 5);
        Analytics.LogCurrencyGained("currency_gained", new Dictionary<string, object?>(), Analytics.k_amplitudeAndAppsFlyer, "race", "gems", 1, 5);
        scene.Host.StepSeconds(4.8f);
        Assert.Empty(scene.PublisherEvents("currency_gained"));
        scene.Host.StepSeconds(0.4f);

        var sent = scene.PublisherEvents("currency_gained");
        Assert.Equal(2, sent.Count);
        // Amounts are added up, 100 + 50, while for other parameters the last gain wins, so n is
        // 2. The gems differ in currency and form a batch of their own.
        Dictionary<string, object?> cash = sent.Single(e => (int)e.Parameters["amount"]! == 150).Parameters;
        Assert.Equal((2, 2), (cash["batch_size"], cash["n"]));
        Assert.Equal(2, scene.BiRecords("currency_gained").Count);
    }

    [Fact]
    public void A_gain_outside_the_source_filter_goes_at_once_and_a_pause_sends_every_pending_batch()
    {
        using var scene = new FacadeScene();
        var tweaks = new SceneObject("GameData").AddComponent<ClientTweakParams>();
        tweaks.m_currencyGainedLogSourceFilter = "race,quest";
        // "shop" is not in the filter, so the event is sent within the call, before any frame, and
        // carries no batch_size.
        Analytics.LogCurrencyGained("currency_gained", new Dictionary<string, object?>(), Analytics.k_amplitudeAndAppsFlyer, "shop", "cash", 10, 5);
        Dictionary<string, object?> direct = Assert.Single(scene.PublisherEvents("currency_gained")).Parameters;
        Assert.False(direct.ContainsKey("batch_size"));

        Analytics.LogCurrencyGained("currency_gained", new Dictionary<string, object?>(), Analytics.k_amplitudeAndAppsFlyer, "race", "cash", 10, 60);
        Analytics.LogCurrencyGained("currency_gained", new Dictionary<string, object?>(), Analytics.k_amplitudeAndAppsFlyer, "quest", "cash", 20, 60);
        // The waits of 60 s have barely begun, so only the pause can have sent these two batches.
        // With the direct event that makes three.
        scene.Host.Pause(true);
        Assert.Equal(3, scene.PublisherEvents("currency_gained").Count);
        Assert.Empty(Analytics.m_logQueue);
        Assert.False(TormelPlayerPrefs.HasKey(Analytics.k_appOpenKey));
        scene.Host.Pause(false);
        Assert.Equal("General", TormelPlayerPrefs.GetString(Analytics.k_appOpenKey));
    }

    [Fact]
    public void The_first_load_logs_the_boot_time_once()
    {
        using var scene = new FacadeScene();
        scene.Host.Step(3);
        Assert.True(Analytics.OnLoadComplete());
        Assert.False(Analytics.OnLoadComplete());
        Dictionary<string, object?> record = Assert.Single(scene.BiRecords("load_time"));
        Assert.Equal(true, record["first_boot"]);
        // The type of the queued number depends on whether it has a fraction, so it is converted,
        // not cast.
        Assert.True(Convert.ToDouble(record["boot_time"], CultureInfo.InvariantCulture) > 0);
        Assert.Single(scene.PublisherEvents("load_time"));
        Assert.True(scene.UserUpdates.Last().ContainsKey("BootTime"));
    }

    [Fact]
    public void The_counts_of_past_days_leave_out_today_and_wrap_round_the_31_counters()
    {
        using var scene = new FacadeScene();
        // The half day keeps the count of whole days at 40, well away from either neighbour,
        // however long the test takes.
        Analytics.InstallDateTime = Time.UtcNow.AddDays(-40.5);
        Assert.Equal(40, Analytics.DaysSinceInstall);
        var stats = new int[Analytics.k_dayBuckets];
        stats[39 % 31] = 1;   // day 39, shared with day 8
        stats[40 % 31] = 100; // today, shared with day 9
        stats[(40 - 7) % 31] = 10;
        Assert.Equal(0, Analytics.GetStatCount(stats, 0));
        // Seven days back from yesterday are days 33 to 39, in counters 2 to 8: 10 + 1 = 11.
        // Today's 100 sits in counter 9 and is left out. Thirty days cover every counter but that
        // one, so the sum is the same.
        Assert.Equal(11, Analytics.GetStatCount(stats, 7));
        Assert.Equal(11, Analytics.GetStatCount(stats, 30));
    }

    /// <summary>
    /// Events logged too early are held and sent after start-up, each by its own mask and flag.
    /// Looking for a single record guards against both loss and a second sending.
    /// </summary>
    [Fact]
    public void Events_logged_before_the_player_is_known_all_arrive_once_right_after_start_up()
    {
        using var scene = new FacadeScene(start: false);
        Analytics.Log("early_1", null, 0, true);
        Analytics.Log("early_2", null, Analytics.k_allProviders, true);
        scene.Host.Step(5);
        Assert.Empty(scene.BiRecords("early_1"));
        Assert.Empty(scene.UserUpdates);
        scene.Start();
        scene.Host.Step();
        Assert.Single(scene.BiRecords("early_1"));
        Assert.Single(scene.BiRecords("early_2"));
        Assert.Single(scene.PublisherEvents("early_2"));
    }

    [Fact]
    public void The_user_update_sends_the_player_and_device_properties_to_both_sides()
    {
        using var scene = new FacadeScene();
        Dictionary<string, object?> properties = scene.UserUpdates.Last();
        // The order of the keys is checked as well as their names. Only the first twenty are
        // compared, so further properties may follow them.
        Assert.Equal(
            ["InstallDate", "DaysSinceInstall", "DaysSinceLastSession", "UserID", "PlayerSocialName", "DeviceID", "Device", "Language", "ConnectionType",
             "AdvertisingId", "PlayerLevel", "GameVersion", "DevicePerformance", "GemsBalance", "CashBalance", "PassPointsEarned", "OwnedCars",
             "Sessions7Days", "Sessions30Days", "SessionsLifetime"],
            properties.Keys.Take(20));
        Assert.Equal((5, "0", 1), (properties["UserID"], properties["DaysSinceInstall"], properties["GameVersion"]));
        Assert.Equal(Time.UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture), properties["InstallDate"]);
        // On the studio's side the properties become base parameters of the tracker's worker.
        Assert.Equal(5, scene.Bi.Tracker.Worker!.BaseParams["UserID"]);
    }

    [Fact]
    public void The_install_date_is_kept_and_each_run_counts_in_todays_counter()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kerbside-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            string installed;
            // The first scene is closed by its own block before the second opens on the same
            // folder, as a real restart would do.
            using (var first = new FacadeScene(dataFolder: folder))
            {
                Assert.True(Analytics.m_firstBoot);
                installed = TormelPlayerPrefs.GetString(Analytics.k_installDateKey);
                Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ$", installed);
                // On the day of installation the day number is 0, so the run is counted in the
                // first counter. The second run raises that to 2 instead of starting again.
                Assert.StartsWith("1,", TormelPlayerPrefs.GetString(Analytics.k_sessionBucketsKey), StringComparison.Ordinal);
                first.Host.Pause(true);
            }
            // Declared inside the try block, this scene is disposed before the finally block
            // deletes its folder.
            using var second = new FacadeScene(dataFolder: folder);
            Assert.False(Analytics.m_firstBoot);
            Assert.Equal(installed, TormelPlayerPrefs.GetString(Analytics.k_installDateKey));
            string[] counters = TormelPlayerPrefs.GetString(Analytics.k_sessionBucketsKey).Split(',');
            Assert.Equal(31, counters.Length);
            Assert.Equal("2", counters[0]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_server_has_the_client_log_an_event_through_send_bi_log()
    {
        using var scene = new FacadeScene();
        Analytics.SendServerLog("""{"table_name": "race_log", "doc_id": 17, "global_index": "", "place": 2}""", null);
        // The command's table_name becomes the event's name and is taken out of the parameters.
        // The number 17 turns into the text "17" under "_doc_id", whereas an empty global_index is
        // left out altogether.
        Dictionary<string, object?> record = Assert.Single(scene.BiRecords("race_log"));
        Assert.Equal(("17", 2L), (record["_doc_id"], record["place"]));
        Assert.False(record.ContainsKey("_global_index") || record.ContainsKey("table_name") || record.ContainsKey("authToken"));
        var copy = Assert.Single(scene.PublisherEvents("race_log"));
        Assert.Equal(Analytics.k_allProviders, copy.Mask);
        Assert.False(copy.Parameters.ContainsKey("authToken"));

        // A command the server got wrong is logged and logs nothing.
        int before = scene.Publisher.Count;
        // The expectation has to be open before the bad commands run. The first lacks a table_name
        // and the second can't be parsed; each reports one error, which makes two.
        using var expected = ExpectLog.Error("sendBiLog");
        Analytics.SendServerLog("""{"doc_id": 1}""", null);
        Analytics.SendServerLog("not json", null);
        Assert.Equal(2, scene.Bi.ExpectErrors("sendBiLog"));
        Assert.Equal(before, scene.Publisher.Count);
    }
}
