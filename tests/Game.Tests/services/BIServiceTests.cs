/*
 * Follows records through BIService, from the tracker's LogEvent into the queue, then over HTTP to
 * the scene's loopback collector or into StoredSettings on a pause. Tests of sending connect the
 * tracker and pump frames while the sender thread works; tests of the queue pass connect: false so
 * that nothing leaves it. A pause writes the records under the keys biqueue0, biqueue1 and so on,
 * and the next start reads them back and deletes the keys. Several tests wait a little longer
 * after the expected requests have arrived, because only then would a duplicate show.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class BIServiceTests
{
    [Fact]
    public void Records_are_numbered_and_carry_the_base_fields_the_location_and_the_developer_token_but_never_the_auth_token()
    {
        using var scene = new BIScene();
        scene.Tracker.LogEvent("first", new Dictionary<string, object?> { ["k"] = 1 });
        scene.Tracker.LogEvent("user_path", new Dictionary<string, object?> { ["user_action"] = "own" });
        // The caller's values replace the generated ts and type, but authToken is removed even
        // when the caller passes it explicitly.
        scene.Tracker.LogEvent("third", new Dictionary<string, object?> { ["ts"] = 7, ["type"] = "mine", ["authToken"] = "secret-token" });

        Assert.True(scene.Pump(() => scene.Collector.Requests.Count >= 3));
        // Three requests are already in; the extra time lets an unwanted fourth arrive before the
        // count is checked.
        scene.PumpWall(0.3);
        List<Dictionary<string, object?>> records = scene.Received;
        Assert.Equal(3, records.Count);
        Assert.All(scene.Collector.Requests, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("collector/v2/track/", r.Path.TrimStart('/'));
            Assert.Equal(BIScene.DevToken, r.Header("X-Q7-Developer"));
            Assert.Equal("application/json", r.Header("Content-Type"));
            Assert.DoesNotContain("secret-token", r.BodyText, StringComparison.Ordinal);
        });
        // Each record names its predecessor: numbering starts with prev_nonce 0 and nonce 1, and
        // the nonce of one record is the prev_nonce of the next.
        Assert.Equal([(0L, 1L), (1L, 2L), (2L, 3L)], records.Select(r => ((long)r["prev_nonce"]!, (long)r["nonce"]!)));
        // The event name fills both user_action and type unless a parameter overrides one:
        // "user_path" keeps its type but takes user_action "own", and "third" keeps its
        // user_action but takes type "mine".
        Assert.Equal(["first", "own", "third"], records.Select(r => r["user_action"]));
        Assert.Equal(["first", "user_path", "mine"], records.Select(r => r["type"]));
        Assert.Equal(7L, records[2]["ts"]);
        Assert.All(records, r =>
        {
            Assert.Equal(BIScene.AppToken, r["app_token"]);
            Assert.Equal("PRODUCTION", r["srv_loc"]);
            Assert.Equal((666.0, 666.0), (Convert.ToDouble(r["lat"], System.Globalization.CultureInfo.InvariantCulture), Convert.ToDouble(r["lon"], System.Globalization.CultureInfo.InvariantCulture)));
            Assert.False(r.ContainsKey("authToken"));
        });
        // The stored value is the last record's prev_nonce, 2, and not its nonce, 3. The default
        // of -1 would reveal a key that was never written.
        Assert.Equal(2, StoredSettings.GetInt("prev_nonce", -1));
    }

    [Fact]
    public void A_record_refused_with_400_is_sent_once_and_one_failing_with_500_again_about_every_two_seconds()
    {
        // The server's handler fills this queue while the test polls its count, hence the
        // concurrent collection here and the interlocked counter below.
        var retryTimes = new ConcurrentQueue<double>();
        var clock = Stopwatch.StartNew();
        int failures = 0;
        FakeResponse Answer(FakeRequest request)
        {
            // The quotes are part of the search text, so only a complete JSON string matches.
            if (request.BodyText.Contains("\"refused\"", StringComparison.Ordinal)) return FakeResponse.Json("", 400);
            if (!request.BodyText.Contains("\"flaky\"", StringComparison.Ordinal)) return FakeResponse.Json("");
            retryTimes.Enqueue(clock.Elapsed.TotalSeconds);
            // The first two attempts get a 500 and the third succeeds, so the record must arrive
            // exactly three times.
            return Interlocked.Increment(ref failures) <= 2 ? FakeResponse.Json("", 500) : FakeResponse.Json("");
        }
        using var scene = new BIScene(Answer);
        scene.Tracker.LogEvent("refused", null);
        scene.Tracker.LogEvent("flaky", null);
        scene.Tracker.LogEvent("fine", null);

        Assert.True(scene.Pump(() => retryTimes.Count >= 3, 20));
        // Longer than the retry interval of about two seconds, so a record sent once too often
        // would be seen by the counts below.
        scene.PumpWall(2.5);
        List<string?> types = scene.Received.Select(r => r["type"] as string).ToList();
        Assert.Equal(1, types.Count(t => t == "refused"));
        Assert.Equal(3, types.Count(t => t == "flaky"));
        Assert.Equal(1, types.Count(t => t == "fine"));
        // The failed record goes to the back of the queue: the next record is sent before its retry.
        Assert.True(types.IndexOf("fine") < types.LastIndexOf("flaky"));
        double[] times = retryTimes.ToArray();
        // Three attempts give two gaps. The lower bound catches a retry that comes too soon; the
        // upper one leaves room for a slow machine.
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 1.9, 6.0));
        // An empty queue also shows that the record refused with 400 was discarded and not kept
        // for later.
        Assert.Equal(0, scene.Service.QueueCount);
    }

    [Fact]
    public void A_pause_writes_the_queue_and_the_next_start_restores_it_in_order_and_deletes_the_keys()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kerbside-bi-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new BIScene(dataFolder: folder, connect: false))
            {
                first.Tracker.LogEvent("one", null);
                first.Tracker.LogEvent("two", null);
                first.Tracker.LogEvent("three", null);
                first.Host.Pause(true);
                // The index in the key is the position in the queue, oldest first, which is what
                // lets the restore keep the order.
                Assert.Equal(["one", "two", "three"], Enumerable.Range(0, 3).Select(i => BIScene.Parse(StoredSettings.GetString("biqueue" + i))["type"]));
                Assert.False(StoredSettings.Has("biqueue3"));
                // The queue itself is left as it was.
                Assert.Equal(3, first.Service.QueueCount);
            }
            // Starts only after the first scene is disposed, and reads the records back from the
            // shared folder during its own start.
            using var second = new BIScene(dataFolder: folder, connect: false);
            Assert.Equal(["one", "two", "three"], second.Queued.Select(r => r["type"]));
            // If the keys stayed, another start would queue the same records a second time.
            Assert.False(StoredSettings.Has("biqueue0"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Closing_the_game_pauses_it_first_so_the_queue_and_the_publisher_settings_reach_their_files()
    {
        using var scene = new BIScene(connect: false);
        scene.Tracker.LogEvent("last_words", null);
        TormelPlayerPrefs.SetString("AppOpen", "General");
        Application.Quit();
        // Quit only asks for the end; the pause and the shutdown happen in the next frame.
        scene.Host.Step();
        Assert.True(scene.Host.HasQuit);
        // Reads the file itself, because the value in memory would not prove that it was saved.
        Assert.Contains("last_words", File.ReadAllText(StoredSettings.FilePath), StringComparison.Ordinal);
        Assert.Contains("AppOpen=", File.ReadAllText(TormelPlayerPrefs.LocalPrefs!.FileName), StringComparison.Ordinal);
        Assert.Equal("", StoredSettings.GetString(AnalyticsTracker.k_gracefulExitKey, "unset"));
    }

    [Fact]
    public void A_restore_stops_at_the_first_empty_key()
    {
        using var scene = new BIScene(connect: false);
        StoredSettings.SetString("biqueue0", "{\"type\": \"kept\"}");
        // Index 1 is left out on purpose, to form the gap.
        StoredSettings.SetString("biqueue2", "{\"type\": \"beyond the gap\"}");
        // With false, the call loads the stored records into the queue instead of writing them
        // out.
        scene.Service.PreserveQueue(false);
        Assert.Equal(["kept"], scene.Queued.Select(r => r["type"]));
        // The record past the gap is neither queued nor deleted.
        Assert.True(StoredSettings.Has("biqueue2"));
    }

    [Fact]
    public void A_resume_does_not_queue_again_what_the_thread_sent_while_the_game_was_paused()
    {
        using var scene = new BIScene(connect: false);
        scene.Tracker.LogEvent("one", null);
        scene.Tracker.LogEvent("two", null);
        scene.Host.Pause(true);
        // Pointing the tracker at the collector only now lets the sender thread empty the queue
        // after the pause has already written its copy to the settings.
        scene.Connect();
        Assert.True(scene.Pump(() => scene.Collector.Requests.Count >= 2));
        scene.Host.Pause(false);
        // Gives the thread time to send anything the resume might have put back from the stored
        // copy.
        scene.PumpWall(2.5);
        Assert.Equal(["one", "two"], scene.Received.Select(r => r["type"]));
        Assert.Equal(0, scene.Service.QueueCount);
        Assert.False(StoredSettings.Has("biqueue0"));
    }

    [Fact]
    public void The_queue_keeps_the_newest_thousand_records_and_says_how_many_it_dropped()
    {
        using var scene = new BIScene(connect: false);
        using var log = new LogCapture();
        // Queues three records more than the limit, e0 onwards, so e0, e1 and e2 have to go.
        for (int i = 0; i < BIService.k_maxQueued + 3; i++)
        {
            scene.Tracker.LogEvent("e" + i, null);
        }
        scene.Host.Step();
        Assert.Equal(BIService.k_maxQueued, scene.Service.QueueCount);
        Dictionary<string, object?> oldest = scene.Queued[0];
        // Dropped records keep their numbers: e0 had nonce 1, so the oldest survivor, e3, has
        // nonce 4, and the gap stays visible in the data.
        Assert.Equal(("e3", 4L), (oldest["type"], oldest["nonce"]));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("dropped the 3 oldest", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }
}
