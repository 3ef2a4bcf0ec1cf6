/*
 * Posts transactions such as createAccount and login to a running test server and checks the
 * replies, along with the tokens, stored files and log lines they leave behind. createAccount
 * yields a secret key and a first session token, login turns the key into a new token, and the
 * player transactions send a player id together with a token. Replies are checked by the order of
 * their record ids, by the fields of one record, or by HTTP status. Each test starts its own
 * server, and time is moved by advancing the server's clock instead of waiting.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task Creating_an_account_pushes_the_secret_key_and_a_session_before_the_account_record()
    {
        await using var server = await TestServer.StartAsync();

        var reply = await server.PostAsync("createAccount", TestServer.CreateAccountBody());

        // The whole list is compared in order, so a push that is added, dropped, moved or spelled
        // with other capitals fails here. The key and the token come ahead of the game data, and
        // the record named after the transaction closes the reply.
        Assert.Equal(["setSecretKey", "setAuthToken", "setGameData", "setPlayerVehicles", "setPlayerLevel", "setPlayerResources", "setPlayerStats", "setPlayerTutorial", "setPlayerPermissions", "setActiveTime", "setSeason", "SetWorldActivities", "setVehicleTradeMeets", "createAccount"], reply.Ids);
        Assert.False(string.IsNullOrEmpty(reply.Record("setSecretKey")["secretkey"]!.GetValue<string>()));
        var auth = reply.Record("setAuthToken");
        Assert.True(auth["player_id"]!.GetValue<int>() > 0);
        Assert.False(string.IsNullOrEmpty(auth["authtoken"]!.GetValue<string>()));
        var account = reply.Record("createAccount");
        Assert.Equal("", account["name"]!.GetValue<string>());
        Assert.Equal(0, account["segment"]!.GetValue<int>());
        Assert.Equal(0, account["bi_stream"]!.GetValue<int>());
        // The clock has not been advanced since the server started, so the creation time must
        // equal its present reading to three decimals.
        Assert.Equal(server.Clock.UnixSeconds, account["create_time"]!.GetValue<double>(), 3);
        // Balances are read from the server's own side, not from the reply. The dictionaries must
        // match exactly, so the zero balances have to exist as entries and an extra resource would
        // fail.
        Assert.Equal(new Dictionary<string, long> { ["cash"] = 2500, ["gems"] = 50, ["season_tokens"] = 0, ["xp"] = 0 },
            server.Host.Admin.Resources(auth["player_id"]!.GetValue<int>()));
    }

    [Fact]
    public async Task Logging_in_with_the_stored_key_opens_a_new_session_and_ends_the_old_one()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, firstToken, secretKey) = await server.CreateAccountAsync();
        // These five minutes are the 300 seconds subtracted from the clock below. Without the
        // step, a login that wrongly reset the creation time would go unnoticed.
        server.Clock.Advance(TimeSpan.FromMinutes(5));

        var login = await server.PostAsync("login", TestServer.LoginBody(secretKey));

        // The same pushes as for a new account, except that no setSecretKey is sent: the client
        // goes on using the key it logged in with.
        Assert.Equal(["setAuthToken", "setGameData", "setPlayerVehicles", "setPlayerLevel", "setPlayerResources", "setPlayerStats", "setPlayerTutorial", "setPlayerPermissions", "setActiveTime", "setSeason", "SetWorldActivities", "setVehicleTradeMeets", "login"], login.Ids);
        var record = login.Record("login");
        Assert.Equal("SUCCESS", record["status"]!.GetValue<string>());
        Assert.Equal(0, record["segment"]!.GetValue<int>());
        Assert.Equal(server.Clock.UnixSeconds - 300, record["create_time"]!.GetValue<double>(), 3);
        var auth = login.Record("setAuthToken");
        Assert.Equal(playerId, auth["player_id"]!.GetValue<int>());
        var newToken = auth["authtoken"]!.GetValue<string>();
        Assert.NotEqual(firstToken, newToken);

        // The two requests differ only in their token, so a 401 for the second can only come from
        // the first session having ended.
        var withNew = await server.PostAsync("fetchMail", TestServer.WithClientFields(new JsonObject(), playerId, newToken));
        var withOld = await server.PostAsync("fetchMail", TestServer.WithClientFields(new JsonObject(), playerId, firstToken));
        Assert.Equal(HttpStatusCode.OK, withNew.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, withOld.Status);
    }

    [Theory]
    [InlineData("unknown player", "ACCOUNT_NOT_FOUND")]
    [InlineData("not a key", "ACCOUNT_NOT_FOUND")]
    [InlineData("wrong key", "INVALID_SECRET_KEY")]
    [InlineData("banned", "BANNED")]
    [InlineData("old api", "INVALID_CLIENT_VERSION")]
    public async Task A_login_that_cannot_succeed_answers_its_status_and_opens_no_session(string situation, string status)
    {
        // ApiVersion 2 is what makes the "old api" row fail, as it sends 1 while the other rows
        // send 2.
        await using var server = await TestServer.StartAsync(settings: new Kerbside.LocalServer.Settings.ServerSettings
        {
            DevToken = "dev", AppSecret = "secret", ApiVersion = 2, StoreUrl = "https://store.invalid/kerbside",
        });
        var created = await server.PostAsync("createAccount", TestServer.CreateAccountBody());
        var playerId = created.Record("setAuthToken")["player_id"]!.GetValue<int>();
        var key = created.Record("setSecretKey")["secretkey"]!.GetValue<string>();
        if (situation == "banned")
        {
            server.Host.Admin.SetBanned(playerId, true, "Caught speeding");
        }
        // Counted after createAccount, which has already opened a session of its own, so an
        // unchanged count means that the refused login added none.
        var tokensBefore = server.Host.Admin.AuthTokenCount();
        // Each case spoils one thing and leaves the rest valid. For the unknown player, the part
        // before the first dot is replaced, so "1.abc" would become "999.abc". For the wrong key,
        // the last two characters change to "AA", or to "BB" if they already were "AA", since
        // otherwise the key would stay correct and the login would succeed. "banned" takes the
        // default arm with a good key.
        var (sentKey, api) = situation switch
        {
            "unknown player" => ("999" + key[key.IndexOf('.', StringComparison.Ordinal)..], 2),
            "not a key" => ("hello", 2),
            "wrong key" => (key[..^2] + (key.EndsWith("AA", StringComparison.Ordinal) ? "BB" : "AA"), 2),
            "old api" => (key, 1),
            _ => (key, 2),
        };

        var login = await server.PostAsync("login", TestServer.LoginBody(sentKey, api: api));

        // A refusal carries its own record alone, with no token or game data pushed ahead of it.
        Assert.Equal(["login"], login.Ids);
        var record = login.Record("login");
        Assert.Equal(status, record["status"]!.GetValue<string>());
        Assert.Equal(tokensBefore, server.Host.Admin.AuthTokenCount());
        if (status == "BANNED")
        {
            Assert.Equal("Caught speeding", record["message"]!.GetValue<string>());
        }
        if (status == "INVALID_CLIENT_VERSION")
        {
            Assert.Equal("https://store.invalid/kerbside", record["store_urL"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task An_auth_token_stops_working_when_it_expires()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var body = TestServer.WithClientFields(new JsonObject(), playerId, token);

        // Tests both sides of the limit: with a lifetime of 3600 seconds the token would work at
        // 3599 and be refused at exactly 3600. The request in between also shows that using a
        // token does not extend it.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Settings.AuthTokenLifetimeSeconds - 1));
        var before = await server.PostAsync("getDevicePerformance", body);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var after = await server.PostAsync("getDevicePerformance", body);

        Assert.Equal(HttpStatusCode.OK, before.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, after.Status);
        Assert.NotNull(after.Error);
    }

    [Theory]
    [InlineData("fetchMail")]
    [InlineData("updateMail")]
    [InlineData("resumeGame")]
    [InlineData("getDevicePerformance")]
    public async Task Player_transactions_without_a_session_are_refused(string handler)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        var anonymous = await server.PostAsync(handler, TestServer.WithClientFields(new JsonObject()));
        // The token is live but sent with another player's id, so a server that checked the token
        // without its owner would fail here.
        var otherPlayer = await server.PostAsync(handler, TestServer.WithClientFields(new JsonObject(), playerId + 1, token));

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, otherPlayer.Status);
    }

    [Fact]
    public async Task A_referrer_is_kept_with_the_logged_in_player_and_accepted_before_login()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        var before = await server.PostAsync("recordInstallReferrer", TestServer.WithClientFields(new JsonObject { ["install_referrer"] = "early" }));
        var after = await server.PostAsync("recordInstallReferrer", TestServer.WithClientFields(new JsonObject { ["install_referrer"] = "utm_source=test" }, playerId, token));

        Assert.Equal(["recordInstallReferrer"], before.Ids);
        Assert.Equal(["recordInstallReferrer"], after.Ids);
        // The referrer sent without a player must not end up on this account; the one sent with
        // the session does.
        Assert.Equal("utm_source=test", server.Host.Admin.InstallReferrer(playerId));
    }

    [Fact]
    public async Task Accounts_survive_a_restart_and_no_secret_is_kept_or_logged_in_the_clear()
    {
        var file = Path.Combine(Path.GetTempPath(), $"kerbside-server-{Guid.NewGuid():N}.db");
        try
        {
            var clock = new ManualClock();
            string secretKey, firstToken, secondToken;
            var log = new List<string>();
            // The block disposes the first server before the second opens the same file, which
            // makes this a real restart. Its log lines are copied out before that.
            await using (var first = await TestServer.StartAsync(database: file, clock: clock))
            {
                (_, firstToken, secretKey) = await first.CreateAccountAsync();
                log.AddRange(first.LogLines);
            }
            await using (var second = await TestServer.StartAsync(database: file, clock: clock))
            {
                var login = await second.PostAsync("login", TestServer.LoginBody(secretKey));
                Assert.Equal("SUCCESS", login.Record("login")["status"]!.GetValue<string>());
                secondToken = login.Record("setAuthToken")["authtoken"]!.GetValue<string>();
                log.AddRange(second.LogLines);
            }

            // The wildcard also takes in files the database may keep beside the main one under the
            // same prefix. Latin-1 turns every byte into one character, so binary content can be
            // searched as text.
            var stored = string.Concat(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + "*")
                .Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
            foreach (var secret in new[] { secretKey, firstToken, secondToken })
            {
                Assert.DoesNotContain(secret, stored, StringComparison.Ordinal);
                Assert.DoesNotContain(log, line => line.Contains(secret, StringComparison.Ordinal));
            }
        }
        finally
        {
            // Runs even when an assertion fails. The GUID in the name keeps the pattern from
            // matching other files in the shared temporary folder.
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*"))
            {
                File.Delete(f);
            }
        }
    }

    [Fact]
    public async Task Every_request_is_logged_as_handler_player_status_and_duration()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        await server.PostAsync("fetchMail", TestServer.WithClientFields(new JsonObject(), playerId, token));
        await server.PostAsync("fetchMail", "{}", devToken: "wrong");
        await server.PingAsync();

        // Needs exactly one line per request, in the order sent; the first comes from the post
        // inside CreateAccountAsync. Requests without an accepted player log "-", as the wrong dev
        // token and the ping do, and the duration has one decimal, such as "1.4ms".
        Assert.Collection(server.LogLines,
            line => Assert.Matches($@"^LocalServer: api/createAccount player={playerId} status=200 \d+\.\dms$", line),
            line => Assert.Matches($@"^LocalServer: api/fetchMail player={playerId} status=200 \d+\.\dms$", line),
            line => Assert.Matches(@"^LocalServer: api/fetchMail player=- status=401 \d+\.\dms$", line),
            line => Assert.Matches(@"^LocalServer: ping player=- status=200 \d+\.\dms$", line));
    }
}
