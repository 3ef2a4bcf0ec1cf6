/*
 * Drives the server controller through its connection states against fake HTTP servers, and checks
 * what it sends, stores and refuses. The connection tests build a scene on a server's address,
 * pump frames until a state or a request count is reached, and then compare the requests and the
 * recorded states. Waits between pings run in game time, so the tests that sit through them use
 * half-second frames. Where the whole sequence of states matters, the recorder is registered
 * before the first pump, so that the opening TESTING is caught. The later tests cover the auth
 * token, the secret key and the store address.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;
using State = KV.ServerController.eConnectivityState;

namespace Kerbside.Game.Tests.Backend;

public class ServerControllerTests
{
    /// <summary>
    /// Seconds since 1970 with up to three decimals. The invariant culture keeps the decimal mark a
    /// point, so the text can be pasted into JSON as a number.
    /// </summary>
    private static string Now() => ((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the live list, which goes on growing as the controller changes state. Changes made
    /// before the call are not in it.
    /// </summary>
    private static List<State> RecordStates(ServerController controller)
    {
        var states = new List<State>();
        controller.RegisterStateChangedCallback((s, _) => states.Add(s));
        return states;
    }

    [Fact]
    public void A_good_ping_connects_and_synchronises_the_clock()
    {
        // The reply is built anew for each request, so its "sts" is the time of answering and not
        // the time the test began.
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"sts\":" + Now() + "}"));
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));

        Assert.True(scene.Pump(() => scene.Controller.IsConnected));

        Assert.True(scene.Clock.IsSynced);
        FakeRequest ping = Assert.Single(server.RequestsTo("ping"));
        Assert.Equal("POST", ping.Method);
        Assert.Equal("application/json", ping.Header("Content-Type"));
        Assert.Equal("*/*", ping.Header("Accept"));
        var body = (Dictionary<string, object?>)Json.Deserialize(ping.BodyText)!;
        // "mac" is taken out so that the comparison holds with or without it. The other keys are
        // compared in order too.
        List<string> keys = body.Keys.Where(k => k != "mac").ToList();
        Assert.Equal(["api", "rt", "session_ts", "gv", "lang", "platform", "device_id", "sysclock"], keys);
        // The JSON reader gives whole numbers as long, hence 1L.
        Assert.Equal(1L, body["api"]);
        Assert.Equal(Device.Instance.GetDeviceID(), body["device_id"]);
    }

    /// <summary>
    /// Each row holds the reply, the client's api number, the state to reach and whether the clock
    /// is synchronised. A reply number that differs from the client's (1 against 0, -1 against 5,
    /// none against 1) ends in NEEDS_UPDATE, and so does the status of that name even when the
    /// numbers agree. A zero or missing "sts" still connects but leaves the clock alone, while a
    /// client that needs an update is synchronised all the same.
    /// </summary>
    public static TheoryData<string, int, State, bool> Decisions => new()
    {
        { "{\"status\":\"OK\",\"api\":1,\"sts\":NOW}", 1, State.CONNECTED, true },
        { "{\"status\":\"whatever\",\"api\":1,\"sts\":NOW}", 0, State.NEEDS_UPDATE, true },
        { "{\"status\":\"OK\",\"sts\":NOW}", 1, State.NEEDS_UPDATE, true },
        { "{\"status\":\"OK\",\"api\":1,\"sts\":0}", 1, State.CONNECTED, false },
        { "{\"status\":\"OK\",\"api\":1}", 1, State.CONNECTED, false },
        { "{\"status\":\"OK\",\"api\":-1,\"sts\":NOW}", 5, State.NEEDS_UPDATE, true },
        { "{\"status\":\"NEEDS_UPDATE\",\"api\":1,\"sts\":NOW,\"store_url\":\"https://store.invalid/k\"}", 1, State.NEEDS_UPDATE, true },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_reply_decides_between_connected_and_needs_update(string reply, int clientApi, State expected, bool synced)
    {
        // NOW is filled in when the request arrives, since a stamp written into the table would
        // already be old.
        using var server = new FakeHttpServer(_ => FakeResponse.Json(reply.Replace("NOW", Now(), StringComparison.Ordinal)));
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        // Set before the first pump, so the first reply is already judged against this number.
        scene.Settings.m_serverApiVersion = clientApi;

        Assert.True(scene.Pump(() => scene.Controller.GetState() is State.CONNECTED or State.NEEDS_UPDATE));

        Assert.Equal(expected, scene.Controller.GetState());
        Assert.Equal(synced, scene.Clock.IsSynced);
    }

    [Fact]
    public void Server_down_shows_at_once_and_pings_again_after_thirty_seconds_of_game_time()
    {
        int pings = 0;
        // The first ping is told that the server is down, later ones get a good reply. Interlocked
        // keeps the count right if requests are answered on another thread.
        using var server = new FakeHttpServer(_ => Interlocked.Increment(ref pings) == 1
            ? FakeResponse.Json("{\"status\":\"SERVER_DOWN\"}")
            : FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"sts\":" + Now() + "}"));
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl), frameTime: 0.5f);
        var states = RecordStates(scene.Controller);

        Assert.True(scene.Pump(() => scene.Controller.GetState() == State.FAILED_TO_CONNECT_TO_SERVER));
        // Stops two seconds short of the thirty, so a second ping by now would mean the wait is
        // too short.
        scene.PumpFor(28);
        Assert.Equal(1, pings);
        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        Assert.Equal(2, pings);
        // SERVER_DOWN shows the failure after a single ping. An ordinary failed ping with the
        // internet reachable has to happen twice before it shows.
        Assert.Equal([State.TESTING, State.FAILED_TO_CONNECT_TO_SERVER, State.TESTING, State.CONNECTED], states);
    }

    [Fact]
    public void One_redirect_is_followed_later_ones_are_ignored_and_a_new_test_starts_from_the_configured_server()
    {
        // The servers are created from last to first, because each reply has to name the address
        // of the next one.
        using var third = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1}"));
        using var second = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"redirect\":\"" + third.BaseUrl + "\"}"));
        using var first = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"redirect\":\"" + second.BaseUrl + "\"}"));
        using var scene = new BackendScene(BackendScene.Config(first.BaseUrl));

        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        // The second server's own redirect is passed over and the rest of its reply is used, so
        // the controller connects there and the third server hears nothing.
        Assert.Equal(second.BaseUrl, scene.Controller.GetServerURL());
        Assert.Single(first.RequestsTo("ping"));
        Assert.Single(second.RequestsTo("ping"));
        Assert.Empty(third.Requests);

        // The controller is on the second server now. A second ping at the first one proves that a
        // new test drops the redirect.
        scene.Controller.TestConnection();
        Assert.True(scene.Pump(() => first.RequestsTo("ping").Count == 2));
    }

    [Fact]
    public void A_redirect_without_a_trailing_slash_is_pinged_below_it()
    {
        using var target = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1}"));
        // Joined directly to this address, the ping would go to "/gameping". The controller has to
        // add the slash, which gives "game/ping".
        string bare = target.BaseUrl.TrimEnd('/') + "/game";
        using var first = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"redirect\":\"" + bare + "\"}"));
        using var scene = new BackendScene(BackendScene.Config(first.BaseUrl));

        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        Assert.Equal(bare + "/", scene.Controller.GetServerURL());
        Assert.Single(target.RequestsTo("game/ping"));
    }

    /// <summary>
    /// Another scheme or a relative address is refused. A change of host is allowed, and so is
    /// going up from http to https, but not the way down from https to http.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/", "ftp://files.invalid/", false)]
    [InlineData("http://127.0.0.1:1/", "javascript:alert(1)", false)]
    [InlineData("http://127.0.0.1:1/", "/relative/", false)]
    [InlineData("https://game.invalid/", "http://evil.invalid/", false)]
    [InlineData("https://game.invalid/", "https://other.invalid/", true)]
    [InlineData("http://game.invalid/", "https://other.invalid/", true)]
    [InlineData("http://game.invalid/", "http://other.invalid/", true)]
    public void A_redirect_must_stay_on_http_or_https_and_never_go_down_from_https(string current, string redirect, bool accepted) =>
        Assert.Equal(accepted, ServerController.IsAcceptableRedirect(current, redirect));

    [Fact]
    public void An_unsafe_redirect_is_ignored_and_the_reply_taken_as_it_is()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"redirect\":\"file:///etc/passwd\"}"));
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        // Refusing the redirect does not fail the ping: the address stays, the status still counts
        // and no second ping is sent.
        Assert.Equal(server.BaseUrl, scene.Controller.GetServerURL());
        Assert.Single(server.RequestsTo("ping"));
    }

    /// <summary>
    /// The rows put a word, a list or too large a number where a number belongs: 99999999999 is
    /// past the int limit of 2147483647. The last row spoils a field other than the api number and
    /// the time stamp.
    /// </summary>
    [ExpectsLog("malformed ping reply")]
    [Theory]
    [InlineData("{\"status\":\"OK\",\"api\":\"one\",\"sts\":NOW}")]
    [InlineData("{\"status\":\"OK\",\"api\":1,\"sts\":[1]}")]
    [InlineData("{\"status\":\"OK\",\"api\":99999999999,\"sts\":NOW}")]
    [InlineData("{\"status\":\"OK\",\"api\":1,\"sts\":NOW,\"forced_update_ts\":\"soon\"}")]
    public void A_ping_reply_with_a_field_of_the_wrong_kind_is_logged_and_taken_as_a_failed_ping(string malformed)
    {
        int pings = 0;
        // Paths other than "ping" get an empty object, which lets the internet check succeed. The
        // first ping receives the malformed reply and the next one a good reply.
        using var server = new FakeHttpServer(r => r.Path != "ping" ? FakeResponse.Json("{}")
            : Interlocked.Increment(ref pings) == 1 ? FakeResponse.Json(malformed.Replace("NOW", Now(), StringComparison.Ordinal))
            : FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"sts\":" + Now() + "}"));
        using var log = new LogCapture();
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl, internetCheckUrl: server.BaseUrl + "check"), frameTime: 0.5f);
        var states = RecordStates(scene.Controller);

        // The failure road: the internet check gets through, ten seconds pass, and the next ping connects.
        Assert.True(scene.Pump(() => scene.Controller.IsConnected, 10));
        Assert.Equal(2, pings);
        Assert.Single(server.RequestsTo("check"));
        // One failed ping does not show. The retry begins while the state is still TESTING, so it
        // adds no second entry.
        Assert.Equal([State.TESTING, State.CONNECTED], states);
        Assert.Contains(log.Errors, e => e.StartsWith("ServerController: malformed ping reply", StringComparison.Ordinal));
        // -1 stands for no forced update, so nothing from the malformed reply may have been kept.
        Assert.Equal(-1.0, scene.Controller.GetForcedUpdateTS());
    }

    [Fact]
    public void With_the_internet_reachable_the_first_failed_ping_stays_testing_and_the_second_shows_failure()
    {
        // The NTP responder plays the part of the reachable internet here: it is asked once the
        // ping has failed.
        using var ntp = new FakeNtpServer(3913000000u, 0);
        using var server = new FakeHttpServer(_ => FakeResponse.Json("oops", 500));
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl, ntpPort: ntp.Port), frameTime: 0.5f);
        var states = RecordStates(scene.Controller);

        Assert.True(scene.Pump(() => server.RequestsTo("ping").Count == 1 && ntp.RequestCount == 1));
        // Eight of the ten seconds before the next ping. The first failure must still be hidden.
        scene.PumpFor(8);
        Assert.Equal(State.TESTING, scene.Controller.GetState());
        Assert.True(scene.Pump(() => scene.Controller.GetState() == State.FAILED_TO_CONNECT_TO_SERVER));
        Assert.Equal(2, server.RequestsTo("ping").Count);
        // The second failure in a row is the one that shows, and TESTING is not reported again in
        // between.
        Assert.Equal([State.TESTING, State.FAILED_TO_CONNECT_TO_SERVER], states);
    }

    [Fact]
    public void Without_internet_the_check_repeats_every_five_seconds_and_counting_restarts_when_it_gets_through()
    {
        bool internetUp = false;
        // While the flag is false every request is dropped, the ping as well as the check. The
        // flag is read and written as volatile because the handler may run on another thread than
        // the test.
        using var server = new FakeHttpServer(r => r.Path == "check" && Volatile.Read(ref internetUp) ? FakeResponse.Json("{}") : FakeResponse.Dropped());
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl, internetCheckUrl: server.BaseUrl + "check"), frameTime: 0.5f);
        var states = RecordStates(scene.Controller);

        // Three reports mean that the check has been repeated at least twice after the first
        // failure.
        Assert.True(scene.Pump(() => states.Count(s => s == State.NO_INTERNET_CONNECTION) == 3));
        // Offline only the check is repeated. A further ping would show that the controller had
        // left that loop too early.
        Assert.Single(server.RequestsTo("ping"));
        Volatile.Write(ref internetUp, true);
        Assert.True(scene.Pump(() => scene.Controller.GetState() == State.FAILED_TO_CONNECT_TO_SERVER));

        // Back online the counter starts again: two more failed pings before the failure shows.
        Assert.Equal(3, server.RequestsTo("ping").Count);
        // A further offline report may slip in before the flag takes effect, so the tail is
        // measured from the last report and not from a fixed index.
        int lastNoInternet = states.LastIndexOf(State.NO_INTERNET_CONNECTION);
        Assert.Equal([State.TESTING, State.FAILED_TO_CONNECT_TO_SERVER], states.Skip(lastNoInternet + 1));
        Assert.Equal(State.TESTING, states[0]);
        // Each repeated check goes back to TESTING first, so the two states alternate.
        Assert.Equal([State.NO_INTERNET_CONNECTION, State.TESTING, State.NO_INTERNET_CONNECTION, State.TESTING, State.NO_INTERNET_CONNECTION], states.Skip(1).Take(5));
    }

    [Fact]
    public void Resuming_the_application_tests_the_connection_again()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1}"));
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        scene.Root.AddComponent<TestConnectionOnResume>();
        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        // Registered after connecting, so the list holds only what the pauses and resumes cause.
        var states = RecordStates(scene.Controller);

        scene.Host.Pause(true);
        Assert.Empty(states);
        scene.Host.Pause(false);
        Assert.Equal([State.TESTING], states);
        // A second resume without a pause before it adds no state. The two pings counted below are
        // the one at the start and the one from the first resume.
        scene.Host.Pause(false);
        Assert.Equal([State.TESTING], states);
        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        Assert.Equal(2, server.RequestsTo("ping").Count);
    }

    /// <summary>
    /// There is nothing to assert: the test passes when neither call throws.
    /// </summary>
    [Fact]
    public void Resuming_without_a_server_controller_does_nothing()
    {
        using var host = new HeadlessHost();
        new SceneObject("r").AddComponent<TestConnectionOnResume>();
        host.Pause(true);
        host.Pause(false);
    }

    [Fact]
    public void The_auth_token_travels_only_for_a_real_player_id_and_is_forgotten_when_cleared()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1}"));
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        Assert.True(scene.Pump(() => scene.Controller.IsConnected));
        ServerController c = scene.Controller;

        // Player id 0 is not a real player. The token brings no login, and the shown id is "#"
        // with the base 36 form of the display number for 0.
        c.SetAuthToken("{\"player_id\": 0, \"authtoken\": \"t\"}", null);
        Assert.Equal("#" + BaseEncoder.B36Encode(ServerController.DisplayIdNumber(0)), c.GetPlayerIdSecure());
        Assert.False(c.HasAuth);
        Assert.False(c.IsLoggedIn);
        var data = new Dictionary<string, object?>();
        c.AddServerData(data);
        // Neither the id nor the token may be added, not even as a null or a zero.
        Assert.Equal(["api", "rt", "session_ts"], data.Keys);

        scene.Transactions.ProcessClientCommand("SETAUTHTOKEN", "{\"player_id\": 42, \"authtoken\": \"tok\"}", null);
        Assert.True(c.HasAuth);
        // The same dictionary is filled a second time, so the three keys it already has must be
        // overwritten. A plain Add would throw on them.
        c.AddServerData(data);
        Assert.Equal(["api", "rt", "session_ts", "player_id", "authtoken"], data.Keys);
        Assert.Equal(42, data["player_id"]);

        // The ping at index 1 is the first one after clearing, and it must mention neither field.
        c.ClearAuthToken();
        c.TestConnection();
        Assert.True(scene.Pump(() => server.RequestsTo("ping").Count == 2));
        string ping = server.RequestsTo("ping")[1].BodyText;
        Assert.DoesNotContain("player_id", ping);
        Assert.DoesNotContain("authtoken", ping);
    }

    /// <summary>
    /// The settings are tried in the order plain, production, staging. What counts is that a
    /// setting exists: a blank plain key still ends the search, as the third row shows.
    /// </summary>
    [Theory]
    [InlineData(null, null, "old-staging", "old-staging")]
    [InlineData("plain", "old-production", "old-staging", "plain")]
    [InlineData("", null, "old-staging", "")]
    [InlineData(null, "old-production", null, "old-production")]
    public void The_secret_key_comes_from_the_first_stored_setting_that_exists(string? plain, string? production, string? staging, string expected)
    {
        using var host = new HeadlessHost();
        // Null means that the setting is not written at all, which differs from writing a blank
        // one.
        if (plain != null) StoredSettings.SetString("ServerController:m_secretKey", plain);
        if (production != null) StoredSettings.SetString("PRODUCTION:ServerController:m_secretKey", production);
        if (staging != null) StoredSettings.SetString("STAGING:ServerController:m_secretKey", staging);
        var c = new SceneObject("s").AddComponent<ServerController>();
        c.LoadSecretKey();
        Assert.Equal(expected, c.GetSecretKey());
    }

    [Fact]
    public void A_pushed_secret_key_is_stored_at_once_and_never_logged()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"OK\",\"api\":1}"));
        using var log = new LogCapture();
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        Assert.True(scene.Pump(() => scene.Controller.IsConnected));

        scene.Transactions.ProcessClientCommand("setSecretKey", "{\"secretkey\":\"7.s3cr3t-key\"}", null);

        Assert.True(scene.Controller.HasSecretKey());
        // Read straight from disk, with no frame or save call after the command, so the key must
        // have been written while the command ran.
        string stored = File.ReadAllText(StoredSettings.FilePath);
        Assert.Contains("7.s3cr3t-key", stored);
        // Looks for a piece from the middle of the key, so a log line with only part of it is
        // found as well.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3cr3t", StringComparison.Ordinal));
        // Unix file modes do not exist on Windows. Elsewhere only the owner may read or write the
        // file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StoredSettings.FilePath));
        }
    }

    [Fact]
    public void The_update_button_opens_only_a_web_address_the_server_named()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"status\":\"NEEDS_UPDATE\",\"api\":1,\"store_url\":\"javascript:alert(1)\"}"));
        using var log = new LogCapture();
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        var button = scene.Root.AddComponent<UpdateClientScreen>();
        // No reply has arrived, so there is no address yet and the click has nothing to refuse or
        // to log.
        button.OnClick();
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Not opening", StringComparison.Ordinal));

        Assert.True(scene.Pump(() => scene.Controller.GetState() == State.NEEDS_UPDATE));
        // The address is known now, but it is neither http nor https, so the click logs the
        // refusal.
        button.OnClick();
        Assert.Contains(log.Entries, e => e.Message.Contains("Not opening 'javascript:alert(1)'", StringComparison.Ordinal));
    }
}
