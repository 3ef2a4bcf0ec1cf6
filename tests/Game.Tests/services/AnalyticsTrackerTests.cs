/*
 * Checks what AnalyticsTracker puts into its records and when it creates them: the standard
 * fields, user-path rules, collector address, cohorts, crash reports and purchases. Each test
 * builds a BIScene, which runs the game headless, and nearly all pass connect: false, so records
 * stay in the sender's queue. The test then calls the tracker and reads scene.Queued, which parses
 * the queued JSON; whole numbers therefore come back as long, hence literals such as 12L.
 * Disposing the scene throws if an error was logged and not claimed through ExpectErrors, so a
 * test that provokes one has to claim it first.
 */
using Kerbside.TestSupport;
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class AnalyticsTrackerTests
{
    /// <summary>
    /// The 16 keys expected in a record besides the tracker's own standard parameters. A plain
    /// event adds session_ts, stream_id and language to them, which makes 19.
    /// </summary>
    private static readonly string[] g_envelope =
        ["app_token", "platform", "device_uid", "device_model", "srv_loc", "mac", "gv", "country", "ts", "prev_nonce", "nonce", "srv_api", "lat", "lon", "type", "user_action"];

    [Fact]
    public void An_event_without_parameters_carries_exactly_the_standard_set_and_the_envelope()
    {
        using var scene = new BIScene(connect: false);
        scene.Tracker.m_streamID = 12;
        scene.Tracker.LogEvent("plain", null);
        Dictionary<string, object?> record = Assert.Single(scene.Queued);
        // Both key lists are sorted, so the order of fields is free, but one missing or extra key
        // fails the test. A new standard field has to be added here too.
        Assert.Equal(g_envelope.Concat(["session_ts", "stream_id", "language"]).Order(), record.Keys.Order());
        Assert.Equal(12L, record["stream_id"]);
        Assert.Equal("plain", record["user_action"]);
    }

    [Fact]
    public void User_path_events_wait_for_the_server_switch_and_follow_its_rules_in_order()
    {
        using var scene = new BIScene(connect: false);
        AnalyticsTracker tracker = scene.Tracker;
        tracker.LogUserPathEvent("transaction_sent", null, false);
        // Passing true as the last argument does not get past the switch: until the server has
        // sent its parameters, neither call queues a record.
        tracker.LogUserPathEvent("forced", null, true);
        Assert.Empty(scene.Queued);

        // The first rule that matches decides. transaction_sent is culled by rule one and never
        // gets to the "all" of rule two; transaction_received passes rule one and is let in by
        // rule two. With the rules swapped, both would be logged.
        tracker.OnSetUserPathLoggingParams("""{"bi": true, "rules": [{"cull": ["transaction_sent"]}, {"include": ["all"]}]}""", null);
        tracker.LogUserPathEvent("transaction_sent", p => p["action"] = "login", false);
        tracker.LogUserPathEvent("transaction_received", p => p["action"] = "login", false);
        Dictionary<string, object?> record = Assert.Single(scene.Queued);
        Assert.Equal(("user_path", "transaction_received", "login", 1L), (record["type"], record["event_name"], record["action"], record["low_level"]));
        Assert.Equal("user_path", record["user_action"]);

        // A rule for another scene is skipped; without "bi" the switch goes off and the rules stay.
        tracker.OnSetUserPathLoggingParams("""{"bi": true, "rules": [{"states": ["SomewhereElse"], "force": ["all"]}]}""", null);
        // The switch is on and the rule forces "all", yet the answer is false because the rule
        // names a state this run is not in.
        Assert.False(tracker.IsUserPathLocationEnabled("anything"));
        AnalyticsTracker.UserPathRule rule = Assert.Single(tracker.UserPathRules);
        Assert.True(rule.m_specificState && rule.m_forceAll && !rule.m_checkScreen && !rule.m_includeAll);
        // An empty object is still a valid command: the missing "bi" counts as off, while the
        // missing "rules" leaves the list from the previous command in place.
        tracker.OnSetUserPathLoggingParams("{}", null);
        Assert.False(tracker.UserPathLoggingOn);
        Assert.Single(tracker.UserPathRules);
    }

    [Fact]
    public void A_user_path_switch_that_is_not_true_or_false_turns_logging_off_with_a_logged_error_and_the_rules_still_apply()
    {
        using var scene = new BIScene(connect: false);
        using var expected = ExpectLog.Error("\"bi\" is not true or false");
        // Turns logging on first, so that finding it off afterwards proves the second command
        // changed it.
        scene.Tracker.OnSetUserPathLoggingParams("""{"bi": true, "rules": [{"include": ["all"]}]}""", null);
        scene.Tracker.OnSetUserPathLoggingParams("""{"bi": "yes", "rules": [{"states": ["SomewhereElse"]}]}""", null);
        // Counts the error and also takes it off the scene's own list; left there, it would make
        // the scene's Dispose throw.
        Assert.Equal(1, scene.ExpectErrors("\"bi\" is not true or false"));
        Assert.False(scene.Tracker.UserPathLoggingOn);
        Assert.True(Assert.Single(scene.Tracker.UserPathRules).m_specificState);
    }

    /// <summary>
    /// The cases put the wrong type at different depths: the rule list, a rule's name list, the
    /// names themselves and the whole command. The first also holds a valid "bi": false, and the
    /// next two omit "bi", which would normally switch logging off. Logging must stay on in all
    /// four, so a command has to be checked completely before any part of it is applied.
    /// </summary>
    [Theory]
    [InlineData("""{"bi": false, "rules": "all"}""")]
    [InlineData("""{"rules": [{"cull": "transaction_sent"}]}""")]
    [InlineData("""{"rules": [{"include": [1, 2]}]}""")]
    [InlineData("[]")]
    public void A_user_path_command_of_the_wrong_shape_is_logged_and_changes_nothing(string command)
    {
        using var scene = new BIScene(connect: false);
        using var expected = ExpectLog.Error("setUserPathLoggingParams");
        scene.Tracker.OnSetUserPathLoggingParams("""{"bi": true, "rules": [{"include": ["all"]}]}""", null);
        scene.Tracker.OnSetUserPathLoggingParams(command, null);
        Assert.Equal(1, scene.ExpectErrors("setUserPathLoggingParams"));
        Assert.True(scene.Tracker.UserPathLoggingOn);
        Assert.True(Assert.Single(scene.Tracker.UserPathRules).m_includeAll);
    }

    [Fact]
    public void A_rule_with_screens_applies_only_while_one_of_them_is_on_a_stack()
    {
        using var scene = new BIScene(connect: false);
        scene.Tracker.OnSetUserPathLoggingParams("""{"bi": true, "rules": [{"screens": ["GarageScreen"], "include": ["all"]}]}""", null);
        // The query is a static delegate shared by the whole process, so it is saved here and put
        // back in the finally block; otherwise a failed assertion would leave the fake behind for
        // later tests.
        Func<string, bool>? previous = AnalyticsUiQueries.IsScreenOnStack;
        try
        {
            AnalyticsUiQueries.IsScreenOnStack = null; // no screen manager yet
            // With no delegate set, a rule that names screens does not match and the lookup
            // returns false instead of throwing.
            Assert.False(scene.Tracker.IsUserPathLocationEnabled("tap"));
            AnalyticsUiQueries.IsScreenOnStack = name => name == "GarageScreen";
            Assert.True(scene.Tracker.IsUserPathLocationEnabled("tap"));
            AnalyticsUiQueries.IsScreenOnStack = _ => false;
            Assert.False(scene.Tracker.IsUserPathLocationEnabled("tap"));
        }
        finally
        {
            AnalyticsUiQueries.IsScreenOnStack = previous;
        }
    }

    /// <summary>
    /// A tweak that starts with a slash takes host and port from the game server's URL, while any
    /// other text is used as host and path. Both get "/v2/track/" appended, and the scheme is http
    /// because the scene's configuration sets BiUseSsl to false.
    /// </summary>
    [Theory]
    [InlineData("/bi", "http://127.0.0.1:{port}/bi/v2/track/")]
    [InlineData("collector.example:8080/in", "http://collector.example:8080/in/v2/track/")]
    [InlineData("", "http:///v2/track/")]
    public void The_collector_address_comes_from_the_tweak_and_a_path_alone_sits_beside_the_game_server(string tweak, string endpoint)
    {
        using var scene = new BIScene(connect: false);
        scene.Tracker.SetBiServerURL(tweak);
        // The game server's port is known only at run time, so the expected address carries a
        // {port} marker that is filled in here.
        int port = new Uri(ServerSettings.GetServerURL()).Port;
        Assert.Equal(endpoint.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), scene.Tracker.Worker!.Url);
        Assert.Equal(tweak, scene.Tracker.GetBiServerURL());
    }

    [Fact]
    public void Pushed_cohorts_ride_in_every_later_record()
    {
        using var scene = new BIScene(connect: false);
        scene.Tracker.OnSetPlayerCohorts("""{"pricing": "B"}""", null);
        scene.Tracker.LogEvent("after", null);
        // The cohort's name becomes part of the key: "pricing" with the value "B" arrives as
        // cohort_pricing = "B".
        Assert.Equal("B", Assert.Single(scene.Queued)["cohort_pricing"]);
    }

    [Theory]
    [InlineData("1700000000", true)]
    [InlineData("", false)]
    public void A_run_that_ended_in_the_foreground_is_reported_as_a_crash_at_the_next_start(string storedExit, bool crash)
    {
        // Both scenes use this folder as their data folder, which is how the second start sees
        // what the first one stored.
        string folder = Path.Combine(Path.GetTempPath(), "kerbside-bi-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var previous = new BIScene(dataFolder: folder, connect: false, appToken: ""))
            {
                // The values imitate what an earlier run left behind. They are written while the
                // first scene is alive and saved before it is disposed, so the second scene loads
                // them from disk.
                StoredSettings.SetInt("prev_nonce", 41);
                StoredSettings.SetString(AnalyticsTracker.k_gracefulExitKey, storedExit);
                StoredSettings.Save();
            }
            using var scene = new BIScene(dataFolder: folder, connect: false);
            List<Dictionary<string, object?>> crashes = scene.Queued.Where(r => (string?)r["type"] == "crash").ToList();
            Assert.Equal(crash ? 1 : 0, crashes.Count);
            if (crash)
            {
                // The crash record describes the run that ended: its session_ts is the stored
                // timestamp, c_prev_nonce is the stored 41, and c_nonce is the one after it, 42.
                Assert.Equal((41L, 42L, 1700000000L), (crashes[0]["c_prev_nonce"], crashes[0]["c_nonce"], Convert.ToInt64(crashes[0]["session_ts"], System.Globalization.CultureInfo.InvariantCulture)));
                Assert.True(crashes[0].ContainsKey("is_low_mem") && crashes[0].ContainsKey("device_performance"));
            }
            // Running in the foreground: the marker holds this session; a pause empties it.
            Assert.Equal(scene.Tracker.GetSessionTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture), StoredSettings.GetString(AnalyticsTracker.k_gracefulExitKey));
            scene.Host.Pause(true);
            Assert.Equal("", StoredSettings.GetString(AnalyticsTracker.k_gracefulExitKey));
        }
        finally
        {
            // The second scene is declared inside the try block, so it is already disposed when
            // the folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The currency follows whichever amount is not zero: 500 credits give "Credits" and 500, 20
    /// gems give "Gems" and 20. The price "5" has no currency sign and yields no cost; the 0.0 in
    /// that row tells the test not to expect the cost fields.
    /// </summary>
    [Theory]
    [InlineData("¤4.99", 0, 500, "Credits", 500.0, 4.99)]
    [InlineData("5", 20, 0, "Gems", 20.0, 0.0)]
    public void A_confirmed_purchase_sends_the_purchase_record_and_the_money_spent(string price, int gems, int credits, string currency, double amount, double cost)
    {
        using var scene = new BIScene(connect: false);
        scene.Tracker.LogPurchaseConfirmed("", price, gems, credits, "shop", null);
        List<Dictionary<string, object?>> records = scene.Queued;
        // One confirmed purchase queues two records, in this order; the indexes below depend on
        // it.
        Assert.Equal(["Purchase", "RealMoneySpent"], records.Select(r => r["type"]));
        Dictionary<string, object?> purchase = records[0];
        Assert.Equal(("Confirmed", "Google", "shop", "null", currency), (purchase["user_action"], purchase["provider"], purchase["source"], purchase["ProductID"], purchase["currency"]));
        Assert.Equal(amount, Convert.ToDouble(purchase["amount"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(cost > 0, purchase.ContainsKey("cost") && purchase.ContainsKey("cost_currency"));
        if (cost > 0) Assert.Equal(cost, Convert.ToDouble(purchase["cost"], System.Globalization.CultureInfo.InvariantCulture), 3);
        // The second record carries the price text exactly as it was passed in, sign included,
        // whereas the first holds the parsed number.
        Assert.Equal(price, records[1]["Price"]);
    }

    [Fact]
    public void Without_a_production_app_token_there_is_no_worker_and_events_go_nowhere_quietly()
    {
        // The capture starts before the scene so that errors logged while the tracker starts are
        // caught as well.
        using var log = new LogCapture();
        using var scene = new BIScene(connect: false, appToken: "");
        Assert.Same(scene.Tracker, AnalyticsTracker.Instance);
        Assert.Null(scene.Tracker.Worker);
        // There is no queue to inspect here, since scene.Queued throws without a worker. The test
        // instead shows that the calls neither throw nor log an error.
        scene.Tracker.LogEvent("dropped", null);
        scene.Tracker.AddBaseParam("k", 1);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_server_bound_tracker_waits_for_the_connection_and_sends_the_player_but_not_the_auth_token()
    {
        using var scene = new BIScene(connect: false, serverTracker: true);
        // The server controller takes its place on its first frame; the tracker waits for it.
        Assert.Null(AnalyticsTracker.Instance);
        scene.Host.Step(2);
        Assert.Same(scene.Tracker, AnalyticsTracker.Instance);
        scene.Backend.Controller.SetAuthToken("""{"player_id": 77, "authtoken": "secret-token"}""", null);
        Dictionary<string, object?> standard = scene.Tracker.GetParamsDictionary();
        // These values come straight from the tracker's dictionary without passing through JSON,
        // so they are int here and not long.
        Assert.Equal((77, 77), (standard["player_id"], standard["PlayerID"]));
        Assert.False(standard.ContainsKey("authToken"));
        scene.Tracker.LogEvent("with_player", null);
        Dictionary<string, object?> record = Assert.Single(scene.Queued);
        Assert.Equal((1L, "PRODUCTION"), (record["srv_api"], record["srv_loc"]));
        // Searches the raw queued text rather than one key, so the token would be found under any
        // field name.
        Assert.DoesNotContain("secret-token", scene.Service.SnapshotQueue()[0], StringComparison.Ordinal);
    }
}
