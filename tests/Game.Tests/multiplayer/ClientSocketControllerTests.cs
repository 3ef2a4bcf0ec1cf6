/*
 * Drives ClientSocketController through a SocketScene, whose socket and discovery replies are
 * scripted, and checks its retry timing, listener calls, connection URLs and handling of incoming
 * messages. The timing tests queue discovery replies first, call Connect, then let FailAttempts
 * refuse one connection after another while it notes the address and game time of each. Raised
 * socket events take effect as the host steps frames, so a Pump or Step comes between a Raise and
 * the asserts on its result. Expected error logs are declared with ExpectLog before the step that
 * produces them.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Multiplayer.Support;
using KV;
using Assert = Xunit.Assert;
using State = KV.ClientSocketController.eState;

namespace Kerbside.Game.Tests.Multiplayer;

public class ClientSocketControllerTests
{
    /// <summary>
    /// Keeps the callbacks in the order they arrive, so a test can compare the whole sequence and
    /// catch a repeated or missing call.
    /// </summary>
    private sealed class Listener : ISocketHandler
    {
        public readonly List<string> Calls = new();

        public void OnConnected() => Calls.Add("connected");

        public void OnAuthenticated() => Calls.Add("authenticated");

        public void OnDisconnected() => Calls.Add("disconnected");
    }

    /// <summary>
    /// Cuts off the player's query fields, leaving the entry as discovery gave it. The URL must
    /// contain "&amp;player_id": an entry without a query of its own gets "?player_id" instead,
    /// IndexOf returns -1 and the range throws.
    /// </summary>
    private static string Base(string url) => url[..url.IndexOf("&player_id", StringComparison.Ordinal)];

    /// <summary>Fails every attempt with "error" until this many attempts were made; returns the time of each.</summary>
    /// <summary>
    /// Steps like <see cref="SocketScene.Pump"/>, but frames run while discovery's real HTTP exchange is out take no
    /// virtual time: the gaps measured are the controller's waits, not how long a busy machine took to answer.
    /// </summary>
    private static bool PumpWithDiscoveryOutsideTime(SocketScene s, Func<bool> condition)
    {
        float frameTime = s.Host.FrameTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!condition())
            {
                // The limit is in wall-clock time because game time stands still during discovery,
                // so a reply that never comes could not run out a limit measured in frames.
                if (wall.Elapsed.TotalSeconds > 20) return false;
                // Read before the step, so the frame in which the reply arrives and discovery ends
                // also takes no game time.
                bool discovering = s.Sockets.State == State.DISCOVERING;
                s.Host.FrameTime = discovering ? 0f : frameTime;
                s.Host.Step();
                // Only discovery waits on a real thread (the backend's reply); the retry waits are game time alone.
                if (discovering)
                {
                    Thread.Sleep(1);
                }
            }
            return true;
        }
        finally
        {
            // Restored on every exit, the timeout included; otherwise a scene left at frame time 0
            // would never get through a later wait.
            s.Host.FrameTime = frameTime;
        }
    }

    private static List<(string Url, float At)> FailAttempts(SocketScene s, int attempts)
    {
        var seen = new List<(string, float)>();
        while (seen.Count < attempts)
        {
            // Taken before pumping, so the condition means one attempt more than now, however many
            // earlier rounds have made.
            int before = s.Socket.Connects.Count;
            Assert.True(PumpWithDiscoveryOutsideTime(s, () => s.Socket.Connects.Count > before), $"attempt {seen.Count + 1} never came");
            seen.Add((Base(s.Socket.Connects[^1]), SocketScene.Now));
            s.Socket.Raise("error", "\"refused\"");
            // The failure has to be processed before the next round starts, so that each error
            // belongs to exactly one attempt.
            Assert.True(s.Pump(() => s.Sockets.State == State.DISCONNECTED));
        }
        return seen;
    }

    [Fact]
    public void Failing_servers_are_walked_three_times_then_discovery_runs_again_with_a_wait_ten_seconds_longer()
    {
        using var s = new SocketScene();
        string[] urls = ["ws://a.test/socket.io/?EIO=4", "ws://b.test/socket.io/?EIO=4", "ws://c.test/socket.io/?EIO=4"];
        s.ScriptDiscovery(urls);
        s.ScriptDiscovery(urls);
        // One reply for each discovery the test reaches: the first nine attempts, the second nine,
        // and the connection that finally opens.
        s.ScriptDiscovery(urls);
        Assert.Equal(0f, s.Sockets.TimeDisconnected);
        s.Sockets.Connect(true);

        var first = FailAttempts(s, 9);
        // Nine attempts are three passes over the three addresses in list order, a, b, c, a, b, c
        // and so on, rather than three tries in a row at each.
        Assert.Equal(urls.Concat(urls).Concat(urls), first.Select(a => a.Url));
        for (var i = 1; i < first.Count; i++)
        {
            float gap = first[i].At - first[i - 1].At;
            Assert.InRange(gap, 5.0f, 5.5f);
        }
        // Gives the controller a frame to act on the used-up list before its wait and its
        // addresses are read.
        s.Host.Step();
        Assert.Equal(15f, s.Sockets.ConnectRetryTime);
        Assert.Empty(s.Sockets.SocketUrls);
        // The time adds up across attempts instead of restarting at each one: nine attempts have
        // eight gaps of at least 5 seconds, so 40 seconds have passed by the ninth.
        Assert.True(s.Sockets.TimeDisconnected > 40f);

        var second = FailAttempts(s, 9);
        Assert.Equal(2, s.Server.Calls("findSocketServerLogic").Count);
        // The longer wait already applies before the first attempt of the new list, and then
        // between its servers as well. Discovery's own time is left out of the gap by the pump.
        Assert.InRange(second[0].At - first[^1].At, 15.0f, 16.0f);
        Assert.InRange(second[1].At - second[0].At, 15.0f, 15.5f);
        s.Host.Step();
        Assert.Equal(25f, s.Sockets.ConnectRetryTime);

        // A connection that opens resets the counters; when it drops the wait is back to 5 seconds.
        int before = s.Socket.Connects.Count;
        // The second list is used up too, so this attempt comes from the third scripted discovery,
        // after a 25 second wait.
        Assert.True(s.Pump(() => s.Socket.Connects.Count > before));
        s.Socket.Raise("open");
        Assert.True(s.Pump(() => s.Sockets.State == State.CONNECTED));
        s.Host.Step();
        Assert.Equal(0f, s.Sockets.TimeDisconnected);
        s.Host.Step(2);
        s.Socket.Raise("close", "\"transport close\"");
        Assert.True(s.Pump(() => s.Sockets.ConnectRetryTime == 5f && s.Sockets.Retries == 0));
    }

    [Fact]
    public void The_wait_grows_by_ten_seconds_per_used_up_list_and_stops_at_two_minutes()
    {
        using var s = new SocketScene();
        // With no retries allowed, a single failure uses up the one-address list, so every round
        // ends in a new discovery and a longer wait.
        s.Sockets.m_maxRetriesPerServer = 0;
        var waits = new List<float>();
        s.ScriptDiscovery("ws://a.test/socket.io/?EIO=4");
        s.Sockets.Connect(true);
        for (var round = 0; round < 13; round++)
        {
            // Queued one round ahead, because the discovery that follows this round's failure
            // needs a reply waiting for it.
            s.ScriptDiscovery("ws://a.test/socket.io/?EIO=4");
            FailAttempts(s, 1);
            Assert.True(s.Pump(() => s.Sockets.SocketUrls.Count == 0));
            waits.Add(s.Sockets.ConnectRetryTime);
        }
        // Each wait is 5 + 10 × rounds, capped at 120: round 11 gives 115, round 12 would give 125
        // and is cut to 120, and round 13 stays there.
        Assert.Equal([15f, 25f, 35f, 45f, 55f, 65f, 75f, 85f, 95f, 105f, 115f, 120f, 120f], waits);
    }

    [Fact]
    public void The_first_attempt_is_immediate_and_a_close_while_connecting_goes_back_to_discovery_without_a_longer_wait()
    {
        using var s = new SocketScene();
        s.ScriptDiscovery("ws://a.test/socket.io/?EIO=4", "ws://b.test/socket.io/?EIO=4");
        s.ScriptDiscovery("ws://c.test/socket.io/?EIO=4");
        s.Sockets.Connect(true);
        Assert.Equal(State.DISCOVERING, s.Sockets.State);
        Assert.True(s.Pump(() => s.Socket.Connects.Count == 1));
        float firstAttempt = SocketScene.Now;

        // A close, unlike the "error" used in FailAttempts, drops the rest of the list: the next
        // address is c.test from a new discovery, not b.test. It does not count as a used-up list,
        // so the wait stays at 5 and the retry count at 0.
        s.Socket.Raise("close", "\"transport close\"");
        Assert.True(PumpWithDiscoveryOutsideTime(s, () => s.Socket.Connects.Count == 2));

        Assert.Equal(2, s.Server.Calls("findSocketServerLogic").Count);
        Assert.StartsWith("ws://c.test/", s.Socket.Connects[1], StringComparison.Ordinal);
        Assert.InRange(SocketScene.Now - firstAttempt, 5.0f, 6.5f);
        Assert.Equal(5f, s.Sockets.ConnectRetryTime);
        Assert.Equal(0, s.Sockets.Retries);
        // The second discovery sent back the first one's "server_data".
        Assert.Equal("r1", Backend.Support.FakeGameServer.Body(s.Server.Calls("findSocketServerLogic")[1])["room_id"]);
    }

    [Fact]
    public void Nothing_is_attempted_without_a_logged_in_backend_and_connect_while_busy_only_keeps_the_connection_wanted()
    {
        using var s = new SocketScene(loggedIn: false);
        s.ScriptDiscovery("ws://a.test/socket.io/?EIO=4");
        s.Sockets.Connect(true);
        Assert.True(s.Pump(() => s.Sockets.SocketUrls.Count == 1));
        // Discovery has delivered an address, yet ten seconds of frames bring no attempt, and the
        // disconnected time does not run either, so a player who is not logged in builds up no
        // waiting time.
        s.Scene.PumpFor(10);
        Assert.Empty(s.Socket.Connects);
        Assert.Equal(0f, s.Sockets.TimeDisconnected);

        s.Scene.Controller.SetAuthToken("{\"player_id\":7,\"authtoken\":\"t\"}", null);
        s.Sockets.Disconnect();
        s.Sockets.Connect(false);
        // Connect(false) changes no state by itself; the attempt comes in a later frame. It uses
        // the address found before login, which is why only one discovery call is counted below.
        Assert.Equal(State.DISCONNECTED, s.Sockets.State);
        Assert.True(s.Pump(() => s.Socket.Connects.Count == 1));
        Assert.Single(s.Server.Calls("findSocketServerLogic"));
        // A connect during an attempt must not restart it: the state stays CONNECTING and only the
        // wish to hold the connection is kept.
        s.Sockets.Connect(true);
        Assert.Equal(State.CONNECTING, s.Sockets.State);
        Assert.True(s.Sockets.IsMaintainConnection);
    }

    [Fact]
    public void Listeners_hear_connect_authenticate_and_disconnect_and_one_registered_late_is_told_at_once()
    {
        using var s = new SocketScene();
        var early = new Listener();
        s.Sockets.Register(early);
        s.ConnectAndAuthenticate();

        var late = new Listener();
        s.Sockets.Register(late);
        // Registering twice repeats the "connected" and "authenticated" calls but stores the
        // listener once, so it hears a single "disconnected".
        s.Sockets.Register(late);
        // This message from the server ends the session and also empties the address list, so the
        // next connection needs a new discovery.
        s.Socket.Raise("clear_connection");
        Assert.True(s.Pump(() => late.Calls.Contains("disconnected")));

        Assert.Equal(["connected", "authenticated", "disconnected"], early.Calls);
        Assert.Equal(["connected", "authenticated", "connected", "authenticated", "disconnected"], late.Calls);
        Assert.False(s.Sockets.IsAuthenticated);
        Assert.Empty(s.Sockets.SocketUrls);
    }

    [Fact]
    public void The_connection_url_carries_the_player_escaped_and_a_path_alone_sits_beside_the_game_server()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate("/socket.io/?EIO=4&transport=websocket");

        // The scene's server listens on a port known only at run time, so the expected address is
        // built from the controller's own URL. The token's "+", "/" and "=" must arrive as %2B,
        // %2F and %3D.
        Uri server = new(s.Scene.Controller.GetServerURL());
        Assert.Equal($"http://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket&player_id=7&authtoken=tok%2Ben%2F%3D&lang={Locale.GetLanguageRaw()}",
            s.Socket.Connects[0]);
    }

    /// <summary>
    /// The rows cover an entry with a query (joined by "&amp;"), one without (joined by "?"), a
    /// language holding "&amp;" and "=", which must stay inside the lang value, and a bare path,
    /// which takes the scheme, host and port of the server URL but not its "/kv/" path.
    /// </summary>
    [Theory]
    [InlineData("ws://s.test/socket.io/?EIO=4", "en", "ws://s.test/socket.io/?EIO=4&player_id=12&authtoken=abc&lang=en")]
    [InlineData("ws://s.test/socket.io/", "en", "ws://s.test/socket.io/?player_id=12&authtoken=abc&lang=en")]
    [InlineData("ws://s.test/socket.io/?EIO=4", "en&player_id=1", "ws://s.test/socket.io/?EIO=4&player_id=12&authtoken=abc&lang=en%26player_id%3D1")]
    [InlineData("/socket.io/?EIO=4", "zh-TW", "http://game.test:8080/socket.io/?EIO=4&player_id=12&authtoken=abc&lang=zh-TW")]
    public void Query_values_are_escaped_so_a_stored_language_cannot_add_fields(string entry, string language, string expected)
    {
        Assert.Equal(expected, ClientSocketController.BuildConnectionUrl(entry, "http://game.test:8080/kv/", 12, "abc", language));
    }

    [Fact]
    public void A_drop_the_manager_did_not_hear_of_is_reported_and_handled_as_a_disconnect()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        using var _ = ExpectLog.Error("Socket has disconnected without our knowledge");
        // The client's flag falls without a "close" event.
        s.Socket.Close();
        Assert.True(s.Pump(() => s.Sockets.State == State.DISCONNECTED));
        Assert.False(s.Sockets.IsAuthenticated);
    }

    [Fact]
    public void Emitting_while_not_connected_is_still_handed_to_the_socket()
    {
        using var s = new SocketScene();
        s.Sockets.Emit("time/send", new Dictionary<string, object?> { ["local_time"] = 1.0 });
        Assert.Single(s.Socket.On("time/send"));
    }

    private sealed class CommandProbe
    {
        public readonly List<(string Id, string? Data)> Ran = new();
    }

    [Theory]
    [InlineData("SetWorldActivities", true)]
    [InlineData("setvehicletrademeets", true)]
    [InlineData("SetMail", true)]
    [InlineData("setActiveTime", true)]
    [InlineData("setAuthToken", false)]
    [InlineData("setSecretKey", false)]
    [InlineData("rebootPlayer", false)]
    [InlineData("setScheduledTransaction", false)]
    [InlineData("deleteScheduledTransaction", false)]
    [InlineData("openURL", false)]
    [InlineData("setPlayerResources", false)]
    public void A_socket_action_runs_only_a_command_a_socket_message_may_send(string actionId, bool runs)
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var probe = new CommandProbe();
        // Held in a variable because the same delegate has to be passed to UnregisterResponse. The
        // registry is static, so a handler left behind would still be there for later tests.
        ResponseHandlerFunc handler = (json, logic) => probe.Ran.Add((actionId, json));
        ServerTransactionController.RegisterResponse(actionId, handler);
        try
        {
            // A using over null does nothing, so rows that should run expect no error log.
            using var refused = runs ? null : ExpectLog.Error("socket action \"" + actionId + "\" refused");
            // The data field is a string that itself contains JSON, hence the double escaping. The
            // handler receives the inner text, {"x":1}, with one level of escaping removed.
            s.Socket.Raise("action", "{\"action_id\":\"" + actionId + "\",\"data\":\"{\\\"x\\\":1}\"}");
            s.Host.Step(2);
            Assert.Equal(runs ? [(actionId, "{\"x\":1}")] : [], probe.Ran);
        }
        finally
        {
            ServerTransactionController.UnregisterResponse(actionId, handler);
        }
    }

    [Fact]
    public void Malformed_and_oversized_socket_messages_are_logged_and_skipped()
    {
        using var s = new SocketScene();
        s.ConnectAndAuthenticate();
        var heard = new List<object?>();
        s.Sockets.RegisterRoute("probe", (ClientSocketController.SocketEventHandler)heard.Add);

        using (ExpectLog.Error("null data in socket triggered action"))
        using (ExpectLog.Error("\"probe\" message is not JSON"))
        using (ExpectLog.Error("characters skipped"))
        {
            s.Socket.Raise("action", "[1,2]");
            s.Socket.Raise("action", "{\"data\":\"no id\"}");
            s.Socket.Raise("probe", "{broken");
            // The two quotes count as well, so this message is two characters over the limit.
            s.Socket.Raise("probe", "\"" + new string('x', ClientSocketController.k_maxEventChars) + "\"");
            s.Socket.Raise("probe", "{\"fine\":true}");
            // Stepped inside the using blocks, so the errors are logged while they are still
            // expected.
            s.Host.Step(2);
        }

        // Only the last, well-formed message reaches the route, and the bad ones before it neither
        // stop later messages nor cost the connection its authentication.
        Assert.Single(heard);
        Assert.True(s.Sockets.IsAuthenticated);
    }
}
