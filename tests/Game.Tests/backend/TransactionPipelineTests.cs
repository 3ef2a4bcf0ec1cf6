/*
 * Drives the transaction queue from Submit to the finished callback against a fake HTTP server. A
 * test scripts replies by handler id, opens a scene through Connected, submits
 * RecordingTransaction objects and pumps the scene until a condition holds, since sending, retry
 * waits and reply handling advance with its frames. It then compares the requests the server
 * recorded with the transactions' states, responses and callbacks. Scripted replies are used up in
 * order, one per request; a request without one gets an answer that lets the transaction succeed.
 * Some hooks on ServerTransactionController are static and so reach beyond a single test.
 */
using System.Security.Cryptography;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class TransactionPipelineTests
{
    /// <summary>
    /// Returns only when the API address is known and the clock is synced, so start-up does not mix
    /// with what a test measures. The caller owns the scene and must declare it after the server:
    /// using variables are disposed in reverse order, which closes the scene while its server still
    /// exists.
    /// </summary>
    private static BackendScene Connected(FakeGameServer server)
    {
        var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        Assert.True(scene.Pump(() => scene.Transactions.GetApiUrl().Length > 0 && scene.Clock.IsSynced));
        return scene;
    }

    [Fact]
    public void Two_queued_transactions_go_one_at_a_time_and_their_replies_are_applied_together_in_order()
    {
        using var server = new FakeGameServer();
        // The delay keeps the first request unanswered while the test looks for a second one that
        // was sent too early.
        server.Script("first", _ => FakeGameServer.Records(("first", "{\"n\":1}")) with { Delay = TimeSpan.FromMilliseconds(300) });
        using var scene = Connected(server);
        var a = new RecordingTransaction("first");
        var b = new RecordingTransaction("second");
        var finished = new List<string>();
        a.Submit(t => finished.Add(t.GetHandlerID()));
        b.Submit(t => finished.Add(t.GetHandlerID()));
        // Apply runs inside Submit, before any frame or reply.
        Assert.Equal(1, a.Applied);

        Assert.True(scene.Pump(() => server.Calls("first").Count == 1));
        scene.Host.Step(5);
        Assert.Empty(server.Calls("second"));
        Assert.True(scene.Pump(() => server.Calls("second").Count == 1));
        // The second request goes out only after the first was answered, yet that answer has not
        // been handed over: replies wait until the queue has been sent.
        Assert.Empty(a.Responses);

        Assert.True(scene.Pump(() => finished.Count == 2));
        Assert.Equal(["first", "second"], finished);
        Assert.Equal(["{\"n\":1}"], a.Responses);
        Assert.True(a.HasSucceded() && b.HasSucceded());
        Assert.False(scene.Transactions.IsBusy(true));
    }

    [Fact]
    public void A_retry_reuses_the_body_with_a_new_send_count_header_nonce_and_signature()
    {
        using var server = new FakeGameServer();
        // Only the first attempt meets this error; the retry finds no script left and succeeds.
        server.Script("flaky", FakeResponse.Json("{\"error\":\"busy\"}", 500));
        using var scene = Connected(server);
        var first = new RecordingTransaction("flaky");
        var next = new RecordingTransaction("next");
        first.Submit(null);
        next.Submit(null);

        Assert.True(scene.Pump(() => server.Calls("flaky").Count == 1));
        double failedAt = Kerbside.Engine.Time.RealTimeSinceStartup;
        // The larger pump limit leaves room for the retry wait, which a normal exchange does not
        // have.
        Assert.True(scene.Pump(() => server.Calls("flaky").Count == 2, 40));
        Assert.True(Kerbside.Engine.Time.RealTimeSinceStartup - failedAt >= ServerTransactionController.k_retryDelay, "the retry went out sooner than five seconds after the failure");
        Assert.True(scene.Pump(() => next.IsFinished() && first.IsFinished(), 40));

        Assert.True(first.HasSucceded());
        List<FakeRequest> attempts = server.Calls("flaky");
        Assert.Equal(2, attempts.Count);
        var one = FakeGameServer.Body(attempts[0]);
        var two = FakeGameServer.Body(attempts[1]);
        Assert.Equal(1L, one["send_count"]);
        Assert.Equal(2L, two["send_count"]);
        // The count rises with each send and not with each transaction: the two attempts of
        // "flaky" took 1 and 2, so "next" gets 3.
        Assert.Equal(3L, FakeGameServer.Body(server.Calls("next")[0])["send_count"]);
        // The nonce in the body belongs to the transaction and survives a retry, while the one in
        // the header is made anew for each attempt. The two must not be mixed up.
        Assert.Equal(one["nonce"], two["nonce"]);
        Assert.NotEqual(attempts[0].Header("x-kv-nonce"), attempts[1].Header("x-kv-nonce"));
        Assert.NotEqual(one["nonce"]!.ToString(), attempts[0].Header("x-kv-nonce"));
        Assert.Equal(one.Keys, two.Keys);
        foreach (FakeRequest attempt in attempts)
        {
            // The expected signature is the HMAC-MD5, keyed with the app secret, of the body bytes
            // followed directly by the ASCII bytes of the header nonce, in lower-case hex. It is
            // computed from the bytes the server received, so a body changed after signing would
            // fail here.
            string expected = Convert.ToHexStringLower(HMACMD5.HashData(Encoding.ASCII.GetBytes("test-app-secret"),
                attempt.Body.Concat(Encoding.ASCII.GetBytes(attempt.Header("x-kv-nonce")!)).ToArray()));
            Assert.Equal(expected, attempt.Header("x-kv-sig"));
        }
    }

    [Fact]
    public void The_request_carries_its_fields_and_headers_in_order()
    {
        using var server = new FakeGameServer();
        using var scene = Connected(server);
        // These two keys must appear in this order between session_ts and the closing time fields.
        scene.Transactions.m_addGlobalTransactionData += d => { d["d_gems"] = 5; d["d_cash"] = 7; };
        var t = new RecordingTransaction("ordered");
        t.Submit(null);
        Assert.True(scene.Pump(() => t.IsFinished()));

        FakeRequest request = server.Calls("ordered")[0];
        // Both the set of keys and their order count. The marker comes first because it is what
        // GetData writes; the fields of the global hook follow the session fields.
        Assert.Equal(["marker", "nonce", "submit_ts", "sys_submit_ts", "send_count", "api", "rt", "session_ts", "d_gems", "d_cash", "ts", "tsDelta", "local_ts"],
            FakeGameServer.Body(request).Keys);
        // Content headers travel with the body, after the request's own headers.
        string[] names = request.Headers.Select(h => h.Key.ToLowerInvariant())
            .Where(h => h is "accept-encoding" or "accept" or "x-kv-developer" or "x-kv-nonce" or "x-kv-sig").ToArray();
        // The filter keeps arrival order, so this compares the order of these five alone and
        // ignores other headers between them.
        Assert.Equal(["accept-encoding", "accept", "x-kv-developer", "x-kv-nonce", "x-kv-sig"], names);
        Assert.Equal("application/json", request.Header("content-type"));
        Assert.Equal("zlib", request.Header("accept-encoding"));
        Assert.Equal("test-dev-token", request.Header("x-kv-developer"));
        // Compared with the length in bytes of the body as received, not with a count of
        // characters.
        Assert.Equal(request.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Header("content-length"));
    }

    [Fact]
    public void No_answer_twice_fails_with_404_after_the_second_wait_and_drops_what_was_queued()
    {
        using var server = new FakeGameServer();
        // One dropped connection for the first attempt and one for its retry; with a single script
        // the retry would succeed.
        server.Script("lost", FakeResponse.Dropped());
        server.Script("lost", FakeResponse.Dropped());
        using var scene = Connected(server);
        var failures = new List<(TransactionLogic Logic, string? Response)>();
        scene.Transactions.RegisterTransactionFailedHandler((l, r) => failures.Add((l, r)));
        var lost = new RecordingTransaction("lost");
        var behind = new RecordingTransaction("behind");
        bool called = false;
        lost.Submit(_ => called = true);
        behind.Submit(null);

        Assert.True(scene.Pump(() => server.Calls("lost").Count == 2, 40));
        // The second drop alone does not fail the transaction: it stays SENDING until another wait
        // has passed, and only then is the failure handler called.
        Assert.Equal(TransactionLogic.eState.SENDING, lost.GetState());
        Assert.True(scene.Pump(() => failures.Count == 1, 40));

        Assert.Equal(TransactionLogic.eState.FAILED, lost.GetState());
        Assert.Equal(404, lost.GetStatusCode());
        Assert.Same(lost, failures[0].Logic);
        Assert.Null(failures[0].Response);
        // The callback given to Submit is not run on failure; a caller learns of it through the
        // failure handler.
        Assert.False(called);
        scene.Host.Step(20);
        Assert.Empty(server.Calls("behind"));
        // The transaction behind the failed one is neither sent nor marked as failed, so code that
        // waits for it to finish gets no signal from its state.
        Assert.Equal(TransactionLogic.eState.SENDING, behind.GetState());
    }

    [Fact]
    public void Two_time_outs_fail_the_transaction_with_404_once_the_second_wait_has_ended()
    {
        using var server = new FakeGameServer();
        // Each reply takes 3 seconds against a limit of 1000 ms, so both attempts run out of time.
        server.Script("slow", _ => FakeGameServer.Records(("slow", "{}")) with { Delay = TimeSpan.FromSeconds(3) });
        server.Script("slow", _ => FakeGameServer.Records(("slow", "{}")) with { Delay = TimeSpan.FromSeconds(3) });
        using var scene = Connected(server);
        // Set before Submit so that the first request already uses the short limit.
        scene.Transactions.m_requestTimeoutMs = 1000;
        var failures = new List<string?>();
        scene.Transactions.RegisterTransactionFailedHandler((_, r) => failures.Add(r));
        var slow = new RecordingTransaction("slow");
        slow.Submit(null);
        Assert.True(scene.Pump(() => failures.Count == 1, 40));
        Assert.Equal(404, slow.GetStatusCode());
        Assert.Null(failures[0]);
        // One send and one retry, with no third attempt after the failure.
        Assert.Equal(2, server.Calls("slow").Count);
    }

    [Fact]
    public void The_diagnostic_hook_never_sees_the_secret_key_or_the_auth_token()
    {
        using var server = new FakeGameServer();
        server.Script("probe", FakeGameServer.Records(("setSecretKey", "{\"secretkey\":\"9.pushed-secret\"}"), ("probe", "{}")));
        using var scene = Connected(server);
        // The token, the key in the request and the key pushed by the reply all end in "-secret",
        // as does the app secret used for signing, so one search of the log text below covers them
        // together.
        scene.Controller.SetAuthToken("{\"player_id\":9,\"authtoken\":\"tok-secret\"}", null);
        var heard = new List<string>();
        // The hook is static, so the finally block must clear it; otherwise later tests would go
        // on writing to this list.
        ServerTransactionController.g_logMethod = (_, text) => heard.Add(text);
        try
        {
            var t = new GenericServerTransactionLogic("probe", new Dictionary<string, object?> { ["secretkey"] = "9.key-secret" });
            t.Submit(null);
            Assert.True(scene.Pump(() => t.IsFinished()));
        }
        finally
        {
            ServerTransactionController.g_logMethod = null;
        }
        // Shows that the hook did receive a text with the token field, masked. Without this the
        // next check would also pass on an empty list.
        Assert.Contains(heard, h => h.Contains("\"authtoken\":\"***\"", StringComparison.Ordinal));
        Assert.DoesNotContain(heard, h => h.Contains("-secret", StringComparison.Ordinal));
        // Masking touches the log text only: the controller holds the pushed key in full and the
        // server received the real token.
        Assert.Equal("9.pushed-secret", scene.Controller.GetSecretKey());
        Assert.Contains("tok-secret", server.Calls("probe")[0].BodyText);
    }

    [Fact]
    public void A_401_with_a_body_fails_at_once_and_clears_the_auth_token()
    {
        using var server = new FakeGameServer();
        server.Script("denied", FakeResponse.Json("{\"trans_id\":\"x\"}", 401));
        using var scene = Connected(server);
        scene.Controller.SetAuthToken("{\"player_id\":9,\"authtoken\":\"tok\"}", null);
        var failures = new List<string?>();
        scene.Transactions.RegisterTransactionFailedHandler((_, r) => failures.Add(r));
        var denied = new RecordingTransaction("denied");
        denied.Submit(null);

        // The normal pump limit is enough because there is no retry wait, and the single recorded
        // call below confirms it.
        Assert.True(scene.Pump(() => failures.Count == 1));
        Assert.Equal(401, denied.GetStatusCode());
        // The failure handler gets the raw body of the reply, where a request without an answer
        // gives it null.
        Assert.Equal("{\"trans_id\":\"x\"}", failures[0]);
        Assert.False(scene.Controller.HasAuth);
        Assert.Single(server.Calls("denied"));
    }

    [Fact]
    public void A_401_without_a_body_goes_the_retry_road_first()
    {
        using var server = new FakeGameServer();
        // The empty body is what separates this from the 401 that fails at once. The second
        // attempt has no script and succeeds.
        server.Script("empty", FakeResponse.Bytes([], 401));
        using var scene = Connected(server);
        var t = new RecordingTransaction("empty");
        t.Submit(null);
        Assert.True(scene.Pump(() => t.IsFinished(), 40));
        Assert.True(t.HasSucceded());
        Assert.Equal(2, server.Calls("empty").Count);
    }

    /// <summary>
    /// Each row is a label, shown when the pump gives up, and a reply with status 200 semantics
    /// that is valid JSON but not a usable list of records. In the last row the first record is
    /// good and the second spells its key "id": one bad record fails the transaction, and the case
    /// of the key matters.
    /// </summary>
    public static TheoryData<string, string> UnusableReplies => new()
    {
        { "not a list", "{\"ID\":\"bad\"}" },
        { "record without ID", "[{\"data\":\"{}\"}]" },
        { "data not text", "[{\"ID\":\"bad\",\"data\":{\"a\":1}}]" },
        { "record without data", "[{\"ID\":\"bad\"}]" },
        { "ID not text", "[{\"ID\":5,\"data\":\"{}\"}]" },
        { "record not an object", "[5]" },
        { "a later record without ID", "[{\"ID\":\"bad\",\"data\":\"{}\"},{\"id\":\"bad\",\"data\":\"{}\"}]" },
    };

    /// <summary>
    /// Which of the two messages appears depends on the row, so both are optional; the check of
    /// log.Errors at the end of the test still demands at least one error.
    /// </summary>
    [ExpectsLog("response=bad", Optional = true)]
    [ExpectsLog("reply to bad is not a JSON list of records", Optional = true)]
    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void A_reply_that_cannot_be_applied_fails_the_transaction_instead_of_leaving_it_waiting(string why, string reply)
    {
        using var server = new FakeGameServer();
        server.Script("bad", FakeResponse.Json(reply));
        using var scene = Connected(server);
        using var log = new LogCapture();
        var failures = new List<TransactionLogic>();
        scene.Transactions.RegisterTransactionFailedHandler((l, _) => failures.Add(l));
        var bad = new RecordingTransaction("bad");
        bool called = false;
        bad.Submit(_ => called = true);

        Assert.True(scene.Pump(() => failures.Count == 1), why);
        Assert.Equal(TransactionLogic.eState.FAILED, bad.GetState());
        Assert.False(called);
        Assert.NotEmpty(log.Errors);
    }

    [ExpectsLog("handler broke")]
    [Fact]
    public void A_handler_that_throws_is_logged_with_the_handler_id_and_fails_its_transaction_while_later_replies_go_on()
    {
        using var server = new FakeGameServer();
        // The throwing handler's record comes before the transaction's own, so the error strikes
        // while the reply is only partly handled.
        server.Script("boom", FakeGameServer.Records(("explode", "{}"), ("boom", "{}")));
        using var scene = Connected(server);
        // Registered through a static call, under an id that no other test in this class uses.
        ServerTransactionController.RegisterResponse("explode", (_, _) => throw new InvalidOperationException("handler broke"));
        using var log = new LogCapture();
        var failures = new List<TransactionLogic>();
        scene.Transactions.RegisterTransactionFailedHandler((l, _) => failures.Add(l));
        var boom = new RecordingTransaction("boom");
        boom.Submit(null);
        Assert.True(scene.Pump(() => failures.Count == 1));
        // The message names the transaction that was being processed, "boom", and not the record
        // "explode" whose handler threw.
        Assert.Contains(log.Errors, e => e.StartsWith("Caught error in processing transaction response=boom error=", StringComparison.Ordinal) && e.Contains("handler broke", StringComparison.Ordinal));
        Assert.Equal(TransactionLogic.eState.FAILED, boom.GetState());

        // A new transaction succeeding shows that the exception did not stop the queue.
        var after = new RecordingTransaction("after");
        after.Submit(null);
        Assert.True(scene.Pump(() => after.HasSucceded()));
    }

    [Fact]
    public void A_reply_without_the_transactions_own_record_still_finishes_it()
    {
        using var server = new FakeGameServer();
        // The reply holds only another command's record. The transaction is finished by the
        // arrival of a usable reply, and the player id read below shows that the other record was
        // still carried out.
        server.Script("quiet", FakeGameServer.Records(("setAuthToken", "{\"player_id\":12,\"authtoken\":\"t\"}")));
        using var scene = Connected(server);
        var quiet = new RecordingTransaction("quiet");
        bool called = false;
        quiet.Submit(_ => called = true);
        Assert.True(scene.Pump(() => called));
        Assert.Equal(TransactionLogic.eState.DONE, quiet.GetState());
        Assert.True(quiet.HasSucceded());
        Assert.Equal(12, scene.Controller.GetPlayerId());
    }

    [Fact]
    public void The_own_record_goes_to_the_transaction_and_the_others_to_their_commands_before_the_callback()
    {
        using var server = new FakeGameServer();
        // The auth record stands after the transaction's own. A callback run straight after the
        // own record would find no auth and add plain "callback", so the expected text proves that
        // it waits for the whole reply.
        server.Script("login", FakeGameServer.Records(("login", "{\"status\":\"SUCCESS\"}"), ("setAuthToken", "{\"player_id\":3,\"authtoken\":\"a\"}")));
        using var scene = Connected(server);
        var t = new RecordingTransaction("login") { Handle = _ => true };
        var order = new List<string>();
        t.Handle = _ => { order.Add("own"); return true; };
        t.Submit(_ => order.Add(scene.Controller.HasAuth ? "callback after auth" : "callback"));
        Assert.True(scene.Pump(() => order.Count == 2));
        Assert.Equal(["own", "callback after auth"], order);
    }

    /// <summary>
    /// A component, so that destroying its scene object leaves the submitted delegate with a dead
    /// target.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Calls;

        public void Finished(TransactionLogic logic) => Calls++;
    }

    /// <summary>
    /// Static because StaticFinished must be a delegate without a target, which has to be told
    /// apart from one whose target was destroyed. The test sets the count to zero before use.
    /// </summary>
    private static int g_staticCalls;

    private static void StaticFinished(TransactionLogic logic) => g_staticCalls++;

    [Fact]
    public void A_callback_on_a_destroyed_object_is_skipped_while_a_static_one_runs()
    {
        using var server = new FakeGameServer();
        using var scene = Connected(server);
        using var tracker = new TrackerScope();
        var listener = new SceneObject("listener").AddComponent<Listener>();
        var t = new RecordingTransaction("cb");
        g_staticCalls = 0;
        // The cast gives the method group a delegate type, without which + cannot combine the two.
        // The entries are judged one by one: the dead one is skipped and reported, the static one
        // still runs.
        t.Submit((TransactionLogic.TransactionFinishedFunc)listener.Finished + StaticFinished);
        // Destroyed after Submit and before any pump, so the target is gone by the time the reply
        // is handled.
        SceneObject.Destroy(listener.SceneObject);

        Assert.True(scene.Pump(() => t.IsFinished() && g_staticCalls == 1));
        Assert.Equal(0, listener.Calls);
        Assert.Contains("cb callback has no target", tracker.AssertMessages);
    }

    [Fact]
    public void Misuse_is_reported_and_execution_goes_on()
    {
        using var server = new FakeGameServer();
        using var scene = Connected(server);
        using var tracker = new TrackerScope();
        var both = new RecordingTransaction("both", TransactionLogic.eProperties.ORDER_DEPENDENT | TransactionLogic.eProperties.STALL_QUEUE);
        Assert.Contains("both cant be order dependent and stalling", tracker.AssertMessages);
        // The forbidden pair is reported but not corrected: both properties stay set on the
        // transaction.
        Assert.True(both.IsOrderDependent() && both.IsQueueStalling());

        var twice = new RecordingTransaction("twice");
        twice.Submit(null);
        // The nonce is there straight after Submit, with no frame in between, so it is made on
        // submission and not on sending.
        int nonce = Convert.ToInt32(twice.GetRequestData()["nonce"], System.Globalization.CultureInfo.InvariantCulture);
        twice.Submit(null);
        Assert.Contains("Transaction already submitted", tracker.AssertMessages);
        Assert.Equal(["marker", "nonce", "submit_ts", "sys_submit_ts"], twice.GetRequestData().Keys.Take(4));
        Assert.True(nonce > 0);
    }

    [Fact]
    public void Five_latency_samples_give_the_averages_and_maxima()
    {
        // Totals of 100 to 500 with a server time of 50 each: the average total is 1500 / 5 = 300
        // and the average trip is 300 - 50 = 250. The highest total belongs to the last sample,
        // "a4". The server times are all equal, and "a0" is expected because the first of equal
        // maxima is kept.
        var samples = new[] { 100, 200, 300, 400, 500 }.Select((t, i) => new ServerTransactionController.LatencyLog { m_action = "a" + i, m_totalTime = t, m_serverTime = 50 }).ToList();
        var parameters = new Dictionary<string, object?>();
        ServerTransactionController.AddLatencyStats(parameters, samples);
        Assert.Equal(300, parameters["average_total"]);
        Assert.Equal(250, parameters["average_trip"]);
        Assert.Equal(50, parameters["average_server"]);
        // The maxima are stored as float while the averages above are int; the expected literals
        // follow those types.
        Assert.Equal(500f, parameters["max_total"]);
        Assert.Equal("a4", parameters["max_total_action"]);
        Assert.Equal(50f, parameters["max_server"]);
        Assert.Equal("a0", parameters["max_server_action"]);
    }

    [Fact]
    public void Every_fifth_timed_reply_reports_latency_statistics()
    {
        using var server = new FakeGameServer();
        for (int i = 0; i < 5; i++)
        {
            // One script for each of the five transactions, with a short delay so that the replies
            // take measurable time.
            server.Script("timed", _ => FakeGameServer.Records(("timed", "{}")) with { Delay = TimeSpan.FromMilliseconds(5) });
        }
        using var scene = Connected(server);
        using var tracker = new TrackerScope();
        var all = Enumerable.Range(0, 5).Select(_ => new RecordingTransaction("timed")).ToList();
        all.ForEach(t => t.Submit(null));
        Assert.True(scene.Pump(() => all.All(t => t.IsFinished())));
        // Five replies give exactly one event, so neither the first four nor a leftover sample may
        // report on its own.
        var stats = Assert.Single(tracker.Events, e => e.Name == "latency_stats");
        Assert.Equal(3, stats.Parameters["average_server"]);
        Assert.Equal("timed", stats.Parameters["max_total_action"]);
    }

    [Fact]
    public void A_reply_record_holds_empty_texts_until_given_and_compares_by_value()
    {
        // Both texts start empty and not null, so they can be read before a reply has filled them.
        var empty = new ServerTransactionController.TransactionResponce();
        Assert.Equal("", empty.id);
        Assert.Equal("", empty.data);
        var record = new ServerTransactionController.TransactionResponce { id = "login", data = "{}" };
        Assert.Equal(new ServerTransactionController.TransactionResponce { id = "login", data = "{}" }, record);
        Assert.NotEqual(empty, record);
    }
}
