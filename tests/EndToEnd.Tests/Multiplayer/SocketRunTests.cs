/*
 * Runs the game's socket client and car replication against a local backend's socket server. The
 * client under test is stepped by its run object, while a second player is a bare socket whose
 * events are dispatched only when the test asks. Assertions compare what each side heard with the
 * server's own world, reached directly in this process. An account and a connected socket come
 * first in each test, since everything afterwards depends on an authenticated session.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine.Net;
using Kerbside.LocalServer.Hosting;
using Kerbside.TestSupport.Game.Multiplayer;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Multiplayer;

/// <summary>The game's socket manager and replication against the local backend's socket server on loopback.</summary>
public sealed class SocketRunTests
{
    private static KV.ServerConfig Config(LocalServerHost server) => ClientRun.LocalConfig(server.BaseUrl);

    /// <summary>A second player on the engine's own socket client, driven by hand from the test's frames.</summary>
    private sealed class Peer : IDisposable
    {
        public readonly SocketIoConnection Socket = new();
        public readonly List<(string Event, Dictionary<string, object?>? Data)> Heard = new();

        /// <summary>
        /// Handlers go on before Connect so that no early event is missed. A payload that is absent
        /// or not a JSON object is stored as null.
        /// </summary>
        public Peer(OtherPlayer player)
        {
            foreach (var name in new[] { "authenticated", "error", "vehicles/connect", "vehicles/add", "vehicles/update", "vehicles/remove" })
            {
                Socket.On(name, json => Heard.Add((name, json == null ? null : Json.Deserialize(json) as Dictionary<string, object?>)));
            }
            Socket.Connect(player.SocketUrl);
        }

        /// <summary>
        /// Searches everything heard so far, so a message that arrived before the call also counts.
        /// An event stored with null data never matches, even without a test.
        /// </summary>
        public bool Has(string name, Func<Dictionary<string, object?>, bool>? test = null)
        {
            Socket.DispatchEvents();
            return Heard.Any(h => h.Event == name && h.Data != null && (test == null || test(h.Data)));
        }

        public void Dispose() => Socket.Dispose();
    }

    /// <summary>
    /// The network clock against the wall clock on the frame it settles. The headless device clock advances one frame's
    /// time per step however long the machine takes over a step, so a reading taken frames later also measures the
    /// machine's speed.
    /// </summary>
    private sealed class SettleProbe : Kerbside.Engine.Component
    {
        public NetTime? Clock;
        public double? ErrorAtSettle;

        protected override void OnAfterFrame()
        {
            // The null check keeps the first reading only; later frames leave it alone.
            if (ErrorAtSettle == null && Clock is { IsSettled: true })
            {
                ErrorAtSettle = Clock.GetTime() - Now();
            }
        }
    }

    private static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Positions travel as whole tenths of a unit: x = 5, z = 2 arrives as [50, 0, 20]. The
    /// elements must be longs, as the parser gives for whole numbers; any other type makes the cast
    /// throw. A missing "p" is simply no match.
    /// </summary>
    private static bool IsAt(Dictionary<string, object?> data, params long[] p) =>
        data.TryGetValue("p", out var raw) && raw is List<object?> list && list.Cast<long>().SequenceEqual(p);

    [Fact]
    public async Task Two_players_meet_each_sees_the_others_car_arrive_move_and_go_and_the_clock_settles()
    {
        await using var server = await LocalBackend.StartAsync();
        using var run = new SocketClientRun(Config(server));
        // Attached before the account and socket exist, so the probe is already watching when the
        // clock settles.
        var probe = run.Scene.Root.AddComponent<SettleProbe>();
        probe.Clock = run.Clock;
        Assert.True(run.CreateAccount());
        Assert.True(run.ConnectSocket(), "the client never reached CONNECTED and authenticated");
        Assert.Equal("city", run.Sockets.ServerData["room_id"]);

        // The second player's account comes from the backend's own "createAccount" transaction.
        var other = await OtherPlayer.CreateAsync(server);
        int bob = other.PlayerId;
        using var peer = new Peer(other);
        Assert.True(run.Pump(() => peer.Has("authenticated")));
        peer.Socket.Emit("vehicles", "{\"_c\":\"connect\",\"server_id\":0}");

        var car = run.AddCar("alice", new Vector3(1, 0, 2));
        Assert.True(run.Pump(() => car.NetId != 0));
        // The numbers are unboxed as long because that is what the parser produces; unboxing them
        // straight to int would throw.
        Assert.True(run.Pump(() => peer.Has("vehicles/add", d => (long)d["_i"]! == car.NetId && (long)d["net_owner_id"]! == run.PlayerId && (string)d["name"]! == "alice")));

        car.Position = new Vector3(5, 0, 2);
        Assert.True(run.Pump(() => peer.Has("vehicles/update", d => IsAt(d, 50, 0, 20))));

        int bobsCar = 0;
        // Sent with id 0; the id the car really gets comes back in the acknowledgement, whose
        // first element is JSON text with "_i". The update further down needs that id.
        peer.Socket.Emit("vehicles", "{\"_c\":\"add\",\"_i\":0,\"p\":[30,0,40],\"name\":\"bob\"}", ack => bobsCar = (int)(long)((Dictionary<string, object?>)Json.Deserialize(ack[0])!)["_i"]!);
        Assert.True(run.Pump(() => run.Cars!.RemoteCars.Any(c => c.Label == "bob")));
        // Single also proves that the client's own car was not echoed back to it as a remote one.
        var remote = run.Cars!.RemoteCars.Single();
        Assert.Equal((bob, new Vector3(3, 0, 4)), (remote.NetOwnerId, remote.Position));
        // The acknowledgement arrives on the peer's socket, so that socket has to be dispatched
        // here while the client's frames run.
        Assert.True(run.Pump(() =>
        {
            peer.Socket.DispatchEvents();
            return bobsCar != 0;
        }));

        // In tenths again: 31 and 45 become 3.1 and 4.5 on the client.
        peer.Socket.Emit("vehicles", $"{{\"_c\":\"update\",\"_i\":{bobsCar},\"p\":[31,0,45]}}");
        Assert.True(run.Pump(() => remote.Position == new Vector3(3.1f, 0, 4.5f)));

        // Waits for the probe as well as the clock, because the probe takes its reading in its own
        // after-frame step.
        Assert.True(run.Pump(() => run.Clock.IsSettled && probe.ErrorAtSettle != null), "the network clock never settled");
        // The headless device clock starts on a fixed morning: the offset carries it to the server's real clock.
        Assert.InRange(probe.ErrorAtSettle!.Value, -10, 10);

        // The peer sends no remove message; closing its socket alone must make its car vanish from
        // the client and from the server's world.
        peer.Socket.Close();
        Assert.True(run.Pump(() => run.Cars.DestroyedCount == 1 && !run.Cars.RemoteCars.Any()));
        Assert.Equal([car.NetId], server.Sockets.World.Objects("vehicles").Select(o => o.Id));
    }

    [Fact]
    public async Task A_wrong_auth_token_is_refused_and_the_manager_keeps_trying_without_authenticating()
    {
        await using var server = await LocalBackend.StartAsync();
        using var run = new SocketClientRun(Config(server));
        Assert.True(run.CreateAccount());
        Assert.True(run.ConnectSocket());
        Assert.Equal(1, server.Sockets.World.SessionCount);

        // Discovery needs a good session; the socket server checks the token on its own.
        run.Sockets.Disconnect();
        // The player id stays right and only the token is wrong, so the refusal can rest on
        // nothing else. It is set while disconnected, so the next connection uses it.
        run.Scene.Controller.SetAuthToken("{\"player_id\":" + run.PlayerId.ToString(CultureInfo.InvariantCulture) + ",\"authtoken\":\"not-the-token\"}", null);
        // The counter is compared with its value before Connect: from 1, the wait ends at 3, which
        // takes the first attempt and at least one more.
        int attempts = run.Sockets.NumConnectionAttempts;
        run.Sockets.Connect(false);
        Assert.True(run.Pump(() => run.Sockets.NumConnectionAttempts >= attempts + 2), "the manager stopped trying");
        Assert.False(run.Sockets.IsAuthenticated);
        Assert.NotEqual(ClientSocketController.eState.CONNECTED, run.Sockets.State);
        // Polled rather than asserted at once, since the server ends its sessions in its own time,
        // apart from the client's frames.
        Assert.True(run.Pump(() => server.Sockets.World.SessionCount == 0));
    }

    [Fact]
    public async Task A_server_action_runs_an_allowed_command_and_a_forbidden_one_is_logged_and_dropped()
    {
        await using var server = await LocalBackend.StartAsync();
        using var run = new SocketClientRun(Config(server));
        Assert.True(run.CreateAccount());
        Assert.True(run.ConnectSocket());
        string token = run.Scene.Controller.GetAuthToken();
        var heard = new List<string?>();
        // Held in a variable so that the same delegate can be unregistered in the finally block;
        // registration is static and would otherwise outlast this test.
        ResponseHandlerFunc onMail = (json, _) => heard.Add(json);
        ServerTransactionController.RegisterResponse("SetMail", onMail);
        try
        {
            using var refused = ExpectLog.Error("socket action \"setAuthToken\" refused");
            // The forbidden action goes first on the same socket, so by the time "SetMail" is
            // heard it has already been handled, and the token check at the end is meaningful. The
            // result 1 shows the message went to one session.
            Assert.Equal(1, server.Sockets.World.SendToPlayer(run.PlayerId, "action",
                new JsonObject { ["action_id"] = "setAuthToken", ["data"] = "{\"player_id\":1,\"authtoken\":\"stolen\"}" }));
            server.Sockets.World.SendToPlayer(run.PlayerId, "action", new JsonObject { ["action_id"] = "SetMail", ["data"] = "{\"mail\":[]}" });
            Assert.True(run.Pump(() => heard.Count == 1));
        }
        finally
        {
            ServerTransactionController.UnregisterResponse("SetMail", onMail);
        }
        Assert.Equal("{\"mail\":[]}", heard[0]);
        Assert.Equal(token, run.Scene.Controller.GetAuthToken());
    }
}
