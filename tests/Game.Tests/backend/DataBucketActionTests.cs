/*
 * Runs the state machine actions that read, check, wait on and refresh server data buckets. The
 * first four tests work offline: `Local` builds a host with a bucket controller and a server clock
 * pinned to one instant, and buckets are stored by hand. The last two use a fake game server and a
 * `BackendScene`, where requests go out and replies store buckets through the `setDataBucket`
 * handler. In both cases `FsmRig.Run` starts a small machine, and the state it ends in shows which
 * event the action fired. Expiry times are absolute seconds on the server clock, so each test
 * derives them from the same `now`.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Ui;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class DataBucketActionTests
{
    /// <summary>
    /// Joins the JSON by hand: `data` goes in raw, so it must already be valid JSON, and `id` is
    /// not escaped. The invariant culture keeps a decimal point in `tout`, since a comma would
    /// break the JSON. `Bucket("b", -1)` gives `{"id":"b","data":{"a":1},"tout":-1}`.
    /// </summary>
    private static string Bucket(string id, double tout, string data = "{\"a\":1}") =>
        "{\"id\":\"" + id + "\",\"data\":" + data + ",\"tout\":" + tout.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>A bucket controller, a server clock set to now, and an idle transaction controller without a connection.</summary>
    private static (HeadlessHost Host, ServerDataBucketController Buckets, double Now, ServerTime Clock) Local()
    {
        // The host is handed to the caller, who must dispose it. A frame time of 0.1 makes
        // `Step(2)` worth 0.2 seconds of frame time.
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        var root = new SceneObject("m");
        root.AddComponent<ServerTransactionController>();
        root.AddComponent<SigslotController>();
        ServerDataBucketController buckets = root.AddComponent<ServerDataBucketController>();
        ServerTime time = root.AddComponent<ServerTime>();
        host.Step(2);
        double now = (Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        // Pins the server clock to the same `now` that is returned, so an offset added to it by a
        // test is exactly the distance from the bucket's expiry.
        time.SetServerTimestamp(now, now, now, "ping");
        return (host, buckets, now, time);
    }

    [Theory]
    [InlineData(1000.0, "NO")]    // valid: the "no" event, as content expects
    [InlineData(-1.0, "NO")]      // never expires
    [InlineData(-100.0, "YES")]   // expired (relative to now)
    [InlineData(null, "YES")]     // never set
    public void IsDataBucketValid_answers_no_for_a_valid_bucket_and_yes_otherwise(double? offset, string answer)
    {
        var (host, buckets, now, clock) = Local();
        using (host)
        {
            // Offsets beyond ten either way become absolute times, so 1000 is stored as now + 1000
            // and -100 as now - 100. Smaller ones pass unchanged, which lets -1 arrive as the
            // literal "never expires" mark instead of one second ago. A null offset stores
            // nothing, leaving the bucket unknown.
            if (offset is { } o) buckets.SetDataBucket(Bucket("b", o < -10 ? now + o : o > 10 ? now + o : o), null);
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("valid")
                .State("ASK", s => s.Action<IsDataBucketValid>(a => a.Set("m_bucketId", "b").Set("m_yesEvent", "YES").Set("m_noEvent", "NO"))
                    .Transition("YES", "YES").Transition("NO", "NO"))
                .State("YES").State("NO").Build());
            // No frame is stepped after `Run`, so the action has to pick its event without
            // waiting.
            Assert.Equal(answer, machine.ActiveStateName);
        }
    }

    [Fact]
    public void Bucket_values_reach_machine_variables_and_a_missing_value_writes_the_empty_one()
    {
        var (host, buckets, _, _) = Local();
        using (host)
        {
            buckets.SetDataBucket(Bucket("shop", -1, "{\"level\":4,\"name\":\"Kit\",\"price\":2.5}"), null);
            using LogExpectation missing = ExpectLog.Error("Couldn't find variable in bucket shop absent");
            // `level` starts at 9 and `cost` at 3, so the expected 4 and 0 can only come from a
            // write. The first action names no target and therefore writes to the machine variable
            // that shares the bucket variable's name. The second sends the absent value to `cost`.
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("get").Int("level", 9).String("name").Int("cost", 3).Float("price")
                .State("ONE", s => s
                    .Action<GetDataBucketVariable>(a => a.Set("m_bucketId", "shop").Set("m_variableName", "level"))
                    .Action<GetDataBucketVariable>(a => a.Set("m_bucketId", "shop").Set("m_variableName", "absent").Set("m_targetVariableName", "cost"))
                    .OnFinished("ALL"))
                .State("ALL", s => s.Action<GetAllDataBucketVariables>(a => a.Set("m_bucketId", "shop")))
                .Build(), null);
            Assert.Equal(4, machine.Variables.GetInt("level"));
            // A missing value overwrites the target with the type's empty value, so the old 3 is
            // lost. `GetAllDataBucketVariables` leaves it at 0, because the bucket holds nothing
            // called `cost`.
            Assert.Equal(0, machine.Variables.GetInt("cost"));
            // `name` and `price` are not touched by the single reads in ONE, so these two values
            // prove that the copy in ALL matches bucket entries to machine variables by name.
            Assert.Equal("Kit", machine.Variables.GetString("name"));
            Assert.Equal(2.5f, machine.Variables.GetFloat("price"));
        }
    }

    [Fact]
    public void Waiting_on_bucket_times_ends_when_the_server_clock_gets_there()
    {
        var (host, buckets, now, clock) = Local();
        using (host)
        {
            // One bucket carries two times: its own expiry, 0.35 seconds ahead, and a data value
            // `opens`, five seconds in the past. `WaitForTimeInDataBucket` looks at the second and
            // `WaitForBucketToExpire` at the first.
            buckets.SetDataBucket(Bucket("timed", now + 0.35, "{\"opens\":" + (now - 5).ToString(CultureInfo.InvariantCulture) + "}"), null);
            buckets.SetDataBucket(Bucket("forever", -1), null);
            StateMachine opened = FsmRig.Run(new StateMachineBuilder("opens")
                .State("WAIT", s => s.Action<WaitForTimeInDataBucket>(a => a.Set("m_bucketId", "timed").Set("m_variableName", "opens")).OnFinished("OPEN"))
                .State("OPEN").Build());
            Assert.Equal("OPEN", opened.ActiveStateName);       // a time already passed finishes on entry

            StateMachine expiry = FsmRig.Run(new StateMachineBuilder("expiry")
                .State("WAIT", s => s.Action<WaitForBucketToExpire>(a => a.Set("m_bucketId", "timed").Set("m_event", "GONE")).Transition("GONE", "GONE"))
                .State("GONE").Build());
            StateMachine never = FsmRig.Run(new StateMachineBuilder("never")
                .State("WAIT", s => s.Action<WaitForBucketToExpire>(a => a.Set("m_bucketId", "forever").Set("m_event", "GONE")).Transition("GONE", "GONE"))
                .State("GONE").Build());
            // Gives the waiting actions frames in which they could finish wrongly. The server
            // clock is still at `now`, short of now + 0.35.
            host.Step(2);
            Assert.Equal("WAIT", expiry.ActiveStateName);
            // Without a server controller the clock stands still: the server moves it on.
            clock.SetServerTimestamp(now + 0.4, now, now, "ping");
            // One frame is enough for the waiting action to notice that now + 0.4 lies past now +
            // 0.35.
            host.Step();
            Assert.Equal("GONE", expiry.ActiveStateName);
            // Compared as a plain number, -1 would lie far in the past, so this guards the rule
            // that such a bucket does not expire.
            Assert.Equal("WAIT", never.ActiveStateName);
        }
    }

    [Fact]
    public void PreloadImagesInDataBucket_asks_for_every_listed_image_and_finishes_at_once()
    {
        var (host, buckets, _, _) = Local();
        using (host)
        {
            // The texture manager has to exist before the machine runs, because the preload
            // actions make their requests on entering LOAD.
            TextureManager textures = new SceneObject("textures").AddComponent<TextureManager>();
            // `images` is a list and `hero` a single string, so the two actions below cover both
            // shapes the bucket variable may have.
            buckets.SetDataBucket(Bucket("offers", -1, "{\"images\":[\"car_a\",\"car_b\",\"car_c\"],\"hero\":\"hero_1\"}"), null);
            StateMachine machine = FsmRig.Run(new StateMachineBuilder("preload")
                .State("LOAD", s => s.Action<PreloadImagesInDataBucket>(a => a.Set("m_bucketId", "offers").Set("m_variableName", "images"))
                    .Action<PreloadImagesInDataBucket>(a => a.Set("m_bucketId", "offers").Set("m_variableName", "hero")).OnFinished("DONE"))
                .State("DONE").Build());
            Assert.Equal("DONE", machine.ActiveStateName);
            Assert.All(new[] { "car_a", "car_b", "car_c", "hero_1" }, name => Assert.NotNull(textures.GetEntry(name)));
            // The manager is still busy although the machine has reached DONE, which shows that
            // the action only asks for the images and does not wait for them.
            Assert.True(textures.IsBusy());
        }
    }

    [Fact]
    public void CheckDataBuckets_finishes_without_a_request_when_all_are_valid_and_asks_for_the_stale_ones_otherwise()
    {
        using var server = new FakeGameServer();
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        ServerDataBucketController buckets = scene.Root.AddComponent<ServerDataBucketController>();
        // All three conditions matter: the address is needed to send, the synced clock to make
        // `now` meaningful for expiry times, and the handler to store the buckets that come back
        // in replies.
        Assert.True(scene.Pump(() => scene.Transactions.GetApiUrl().Length > 0 && scene.Clock.IsSynced && scene.Transactions.HasHandler("setDataBucket")));
        double now = ServerTime.GetCurrentTimeInSeconds();
        buckets.SetDataBucket(Bucket("fresh", now + 1000), null);
        buckets.SetDataBucket(Bucket("old", now - 10), null);

        // The list mixes a valid bucket, an expired one and one that was never stored. Either of
        // the last two is reason enough to send a request.
        var definition = new StateMachineBuilder("check")
            .State("CHECK", s => s.Action<CheckDataBuckets>(a => a.Set("m_logicId", "getBuckets").Set("m_failedEvent", "FAILED")
                .Configure(c => c.m_bucketIds.AddRange(["fresh", "old", "unknown"]))).OnFinished("DONE").Transition("FAILED", "FAIL"))
            .State("DONE").State("FAIL").Build();
        var allFresh = new StateMachineBuilder("fresh")
            .State("CHECK", s => s.Action<CheckDataBuckets>(a => a.Set("m_logicId", "getBuckets").Configure(c => c.m_bucketIds.Add("fresh"))).OnFinished("DONE"))
            .State("DONE").Build();

        // No reply is scripted yet and nothing is pumped, so DONE must be reached without the
        // server.
        Assert.Equal("DONE", FsmRig.Run(allFresh).ActiveStateName);
        Assert.Empty(server.Calls("getBuckets"));

        // The reply holds a record for the request itself and two `setDataBucket` records. Those
        // are what renew `old` and create `unknown`.
        server.Script("getBuckets", FakeGameServer.Records(("getBuckets", "{}"),
            ("setDataBucket", Bucket("old", now + 500)), ("setDataBucket", Bucket("unknown", now + 500))));
        StateMachine machine = FsmRig.Run(definition);
        Assert.True(scene.Pump(() => machine.ActiveStateName != "CHECK"));
        Assert.Equal("DONE", machine.ActiveStateName);
        // The request maps each bucket id to the expiry time the client holds. `fresh` is listed
        // although it is still valid, while `unknown` is left out because there is no stored time
        // to send.
        var sent = (Dictionary<string, object?>)FakeGameServer.Body(server.Calls("getBuckets").Single())["buckets"]!;
        Assert.Equal(["fresh", "old"], sent.Keys);
        // The time has travelled through JSON text, so it is compared to three decimals instead of
        // exactly.
        Assert.Equal(now - 10, Convert.ToDouble(sent["old"], CultureInfo.InvariantCulture), 3);
        Assert.True(buckets.GetBucket("unknown")!.IsDataValid());
    }

    [Fact]
    public void KeepDataBucketsUpToDate_asks_again_while_a_bucket_stays_expired_and_rests_once_it_is_fresh()
    {
        using var server = new FakeGameServer();
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        ServerDataBucketController buckets = scene.Root.AddComponent<ServerDataBucketController>();
        Assert.True(scene.Pump(() => scene.Transactions.GetApiUrl().Length > 0 && scene.Clock.IsSynced && scene.Transactions.HasHandler("setDataBucket")));
        double now = ServerTime.GetCurrentTimeInSeconds();
        // Only `daily` can trigger a request. `static` never expires, yet it is watched too, and
        // so it shows up in the request body checked below.
        buckets.SetDataBucket(Bucket("daily", now - 10), null);
        buckets.SetDataBucket(Bucket("static", -1), null);

        server.Script("refresh", FakeGameServer.Records(("refresh", "{}")));            // succeeds, leaves it expired
        server.Script("refresh", FakeGameServer.Records(("refresh", "{}"), ("setDataBucket", Bucket("daily", now + 1000))));
        // KEEP has no transitions, so the sending, succeeded and failed events cannot move the
        // machine and the action keeps running across both requests.
        StateMachine machine = FsmRig.Run(new StateMachineBuilder("keep")
            .State("KEEP", s => s.Action<KeepDataBucketsUpToDate>(a => a.Set("m_logicId", "refresh")
                .Set("m_sendingEvent", "SENDING").Set("m_succeededEvent", "OK").Set("m_failedEvent", "BAD")
                .Configure(k => k.m_bucketIds.AddRange(["daily", "static"]))))
            .Build());
        // The first reply succeeds but leaves `daily` expired, so a second request must follow
        // without outside help. That one brings the expiry to now + 1000.
        Assert.True(scene.Pump(() => server.Calls("refresh").Count == 2 && buckets.GetBucket("daily")!.IsDataValid()));
        // Further pumping gives the action a chance to send a third request. The count staying at
        // two shows that it rests while the buckets are valid.
        scene.PumpFor(1);
        Assert.Equal(2, server.Calls("refresh").Count);
        var first = (Dictionary<string, object?>)FakeGameServer.Body(server.Calls("refresh")[0])["buckets"]!;
        Assert.Equal(["daily", "static"], first.Keys);
        Assert.Equal("KEEP", machine.ActiveStateName);
    }
}
