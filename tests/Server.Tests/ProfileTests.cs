/*
 * Checks the player's profile: balances, play time, level, avatar, lessons and name. Each test
 * creates accounts on a fresh server, posts requests built by Body, and reads the records in the
 * reply or the stored balances through the admin interface. New accounts start with 50 gems and
 * 2500 cash, and the expected sums build on that. The play time test also opens sockets and moves
 * the server's clock, and the last name test rewrites the database between two runs.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class ProfileTests
{
    /// <summary>
    /// Adds the player's id and token to the request's own fields, so each test states only what it
    /// is about.
    /// </summary>
    private static JsonObject Body(int playerId, string token, JsonObject fields) => TestServer.WithClientFields(fields, playerId, token);

    [Fact]
    public async Task Every_login_brings_the_profile_with_the_level_before_the_balances()
    {
        await using var server = await TestServer.StartAsync();
        var created = await server.PostAsync("createAccount", TestServer.CreateAccountBody());
        var secretKey = created.Record("setSecretKey")["secretkey"]!.GetValue<string>();
        var login = await server.PostAsync("login", TestServer.LoginBody(secretKey));

        var ids = login.Ids.ToList();
        // Compares positions instead of the whole list, so further records can join the login
        // without breaking this.
        Assert.True(ids.IndexOf("setPlayerLevel") < ids.IndexOf("setPlayerResources"));
        Assert.Contains("setPlayerStats", ids);
        Assert.Equal(1, login.Record("setPlayerLevel")["level"]!.GetValue<int>());
        Assert.Equal(50, login.Record("setPlayerResources")["gems"]!.GetValue<long>());
        Assert.Equal(2500, login.Record("setPlayerResources")["cash"]!.GetValue<long>());
        // Creating the account counts as the first session and this login as the second.
        Assert.Equal(2, login.Record("setPlayerStats")["sessions_lifetime"]!.GetValue<long>());
        // A player without lessons gets an empty array, not null or a missing field.
        Assert.Equal("[]", login.Record("setPlayerTutorial")["tutorial_bits"]!.ToJsonString());
        Assert.Equal(0, login.Record("setPlayerPermissions")["chat_messages"]!.GetValue<double>());
    }

    [Fact]
    public async Task Play_time_is_the_time_in_the_world_counted_by_the_server_and_told_at_login_and_while_playing()
    {
        await using var server = await TestServer.StartAsync();
        var created = await server.PostAsync("createAccount", TestServer.CreateAccountBody());
        var secretKey = created.Record("setSecretKey")["secretkey"]!.GetValue<string>();
        var (playerId, token) = (created.Record("setAuthToken")["player_id"]!.GetValue<int>(), created.Record("setAuthToken")["authtoken"]!.GetValue<string>());
        Assert.Equal((0.0, 1), ActiveTime(created));

        // While in the world, each answered ping counts the time since the last and tells the client the total.
        using (var socket = await BareSocket.OpenAsync(server, playerId, token))
        {
            server.Clock.Advance(TimeSpan.FromMinutes(15));
            // "3" is the client's pong, which makes the server count the time since the last
            // count: 15 minutes, or 900 seconds.
            await socket.SendAsync("3");
            // The frame is "42" followed by a JSON array of event name and payload. [2..] cuts off
            // the prefix, and element 1 is the payload.
            var action = JsonNode.Parse((await socket.NextAsync("42[\"action\""))![2..])!.AsArray()[1]!;
            Assert.Equal("setActiveTime", action["action_id"]!.GetValue<string>());
            // The data field is a string that itself holds JSON, so it has to be parsed a second
            // time.
            var data = JsonNode.Parse(action["data"]!.GetValue<string>())!;
            Assert.Equal((900.0, 1), (data["play_time"]!.GetValue<double>(), data["days_active"]!.GetValue<int>()));

            // A pong sent again at once counts nothing and tells nothing: the span goes into a later count.
            server.Clock.Advance(TimeSpan.FromSeconds(2));
            await socket.SendAsync("3");
            // With the 2 seconds above, 60 seconds are still uncounted when the socket closes,
            // which brings 900 to 960.
            server.Clock.Advance(TimeSpan.FromSeconds(58));
        }
        // The server sees the close a little later. The clock must not move before that, or the
        // whole day added below would count as play time.
        await WaitUntil(() => server.Host.Sockets.World.SessionCount == 0);

        // The time up to the socket's close is kept; the next day's login counts a second active day.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var login = await server.PostAsync("login", TestServer.LoginBody(secretKey));
        Assert.Equal((960.0, 2), ActiveTime(login));

        // Two sockets of the player open side by side count the shared span once.
        token = login.Record("setAuthToken")["authtoken"]!.GetValue<string>();
        using (var first = await BareSocket.OpenAsync(server, playerId, token))
        using (var second = await BareSocket.OpenAsync(server, playerId, token))
        {
            // Both sockets are open for this one minute. Counted once it makes 960 + 60 = 1020;
            // counted per socket it would be 1080.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        await WaitUntil(() => server.Host.Sockets.World.SessionCount == 0);
        Assert.Equal((1020.0, 2), ActiveTime(await server.PostAsync("login", TestServer.LoginBody(secretKey))));
    }

    /// <summary>
    /// Reads total play time in seconds and the number of active days as a pair, so one assertion
    /// checks both.
    /// </summary>
    private static (double PlayTime, int DaysActive) ActiveTime(Reply reply)
    {
        var record = reply.Record("setActiveTime");
        return (record["play_time"]!.GetValue<double>(), record["days_active"]!.GetValue<int>());
    }

    /// <summary>
    /// Polls in real time, because the server handles a closed socket on its own threads whatever
    /// the test clock says. It gives up after 500 waits of 10 ms, and the last check then fails the
    /// test.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }
        Assert.True(condition());
    }

    [Fact]
    public async Task Gems_buy_cash_at_the_table_rate_in_one_step()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        // Three gems at 100 cash each: 50 - 3 = 47 gems and 2500 + 300 = 2800 cash.
        var reply = await server.PostAsync("buyResource", Body(playerId, token, new JsonObject { ["resource_type"] = "cash", ["gems"] = 3 }));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(["setPlayerResources", "logResourcesChanged", "buyResource"], reply.Ids);
        Assert.Equal(47, server.Host.Admin.Resources(playerId)["gems"]);
        Assert.Equal(2800, server.Host.Admin.Resources(playerId)["cash"]);
        Assert.Equal(2800, reply.Record("setPlayerResources")["cash"]!.GetValue<long>());
    }

    /// <summary>
    /// 51 is one more than the 50 gems a new player has. Zero and negative amounts are refused, and
    /// so are xp and gems as the thing to buy.
    /// </summary>
    [Theory]
    [InlineData("cash", 51)]
    [InlineData("cash", 0)]
    [InlineData("cash", -5)]
    [InlineData("xp", 1)]
    [InlineData("gems", 1)]
    public async Task A_purchase_the_player_cannot_make_writes_nothing(string type, int gems)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // A copy taken before the request, so that the comparison below covers every balance and
        // not just the two involved.
        var before = server.Host.Admin.Resources(playerId).ToDictionary();

        var reply = await server.PostAsync("buyResource", Body(playerId, token, new JsonObject { ["resource_type"] = type, ["gems"] = gems }));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(before, server.Host.Admin.Resources(playerId).ToDictionary());
    }

    [Fact]
    public async Task A_full_level_rises_once_and_uses_up_its_experience()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // The table's level 1 needs 300.
        server.Host.Admin.SetResource(playerId, "xp", 350);

        var early = await server.PostAsync("playerLevelUp", Body(playerId, token, new JsonObject { ["level"] = 1, ["xp"] = 350 }));
        // The same request again, as a client might resend it. The player is now at level 2, so a
        // rise from level 1 no longer applies and the answer gives the current state.
        var again = await server.PostAsync("playerLevelUp", Body(playerId, token, new JsonObject { ["level"] = 1, ["xp"] = 350 }));

        Assert.Equal(2, early.Record("setPlayerLevel")["level"]!.GetValue<int>());
        // 350 less the 300 that level 1 needs leaves 50.
        Assert.Equal(50, early.Record("setPlayerResources")["xp"]!.GetValue<long>());
        Assert.True(early.Record("playerLevelUp")["levelled_up"]!.GetValue<bool>());
        Assert.False(again.Record("playerLevelUp")["levelled_up"]!.GetValue<bool>());
        Assert.Equal(2, again.Record("setPlayerLevel")["level"]!.GetValue<int>());
        // Still 50: the xp of 350 named in the second request did not replace the stored balance.
        Assert.Equal(50, server.Host.Admin.Resources(playerId)["xp"]);
    }

    [Fact]
    public async Task The_avatar_number_is_kept_and_answered_and_a_negative_one_refused()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        var set = await server.PostAsync("setPlayerAvatar", Body(playerId, token, new JsonObject { ["avatar"] = 3 }));
        var refused = await server.PostAsync("setPlayerAvatar", Body(playerId, token, new JsonObject { ["avatar"] = -1 }));
        // A missing number is refused and not read as 0, because 0 is a valid avatar, as the last
        // request here shows.
        var missing = await server.PostAsync("setPlayerAvatar", Body(playerId, token, new JsonObject()));

        Assert.Equal(3, set.Record("setPlayerAvatar")["avatar"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Equal(HttpStatusCode.BadRequest, missing.Status);
        var again = await server.PostAsync("setPlayerAvatar", Body(playerId, token, new JsonObject { ["avatar"] = 0 }));
        Assert.Equal(0, again.Record("setPlayerAvatar")["avatar"]!.GetValue<int>());
    }

    [Fact]
    public async Task Lessons_are_kept_as_the_bit_field_the_client_reads()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        await server.PostAsync("completeTutorialLesson", Body(playerId, token, new JsonObject { ["lesson_id"] = 1 }));
        var reply = await server.PostAsync("completeTutorialLesson", Body(playerId, token, new JsonObject { ["lesson_id"] = 9 }));
        var refused = await server.PostAsync("completeTutorialLesson", Body(playerId, token, new JsonObject { ["lesson_id"] = -1 }));

        // Each byte holds eight lessons, counted from the highest bit. Lesson 1 is in byte 0 and
        // lesson 9 in byte 1, both at 128 >> 1 = 64.
        Assert.Equal("[64,64]", reply.Record("setPlayerTutorial")["tutorial_bits"]!.ToJsonString());
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
    }

    [Fact]
    public async Task A_name_is_taken_once_and_a_taken_name_is_answered_with_free_alternatives()
    {
        await using var server = await TestServer.StartAsync();
        var (first, firstToken, _) = await server.CreateAccountAsync();
        var (second, secondToken, _) = await server.CreateAccountAsync();

        // Spaces around the name are dropped, but its capitals are kept for display.
        var taken = await server.PostAsync("setPlayerName", Body(first, firstToken, new JsonObject { ["player_name"] = "  Road Runner ", ["reject_bad_words"] = false }));
        var clash = await server.PostAsync("setPlayerName", Body(second, secondToken, new JsonObject { ["player_name"] = "road runner", ["reject_bad_words"] = false }));
        // Takes the first suggestion in other capitals, so the next request for that name has to
        // clash as well.
        await server.PostAsync("setPlayerName", Body(second, secondToken, new JsonObject { ["player_name"] = "Road Runner1", ["reject_bad_words"] = false }));
        var clashAgain = await server.PostAsync("setPlayerName", Body(first, firstToken, new JsonObject { ["player_name"] = "ROAD RUNNER1", ["reject_bad_words"] = false }));
        // A player's own name, even in other capitals, does not clash with itself.
        var own = await server.PostAsync("setPlayerName", Body(first, firstToken, new JsonObject { ["player_name"] = "road runner", ["reject_bad_words"] = false }));

        Assert.Equal("""{"status":"SUCCESS","name":"Road Runner"}""", taken.Record("setPlayerName").ToJsonString());
        Assert.Equal("NOT_AVAILABLE", clash.Record("setPlayerName")["status"]!.GetValue<string>());
        // Suggestions add a number to the name as it was typed, not as its owner wrote it.
        Assert.Equal("""["road runner1","road runner2","road runner3"]""", clash.Record("setPlayerName")["alternatives"]!.ToJsonString());
        // "ROAD RUNNER1" is the name asked for, so the numbers go after its own 1.
        Assert.Equal("""["ROAD RUNNER11","ROAD RUNNER12","ROAD RUNNER13"]""", clashAgain.Record("setPlayerName")["alternatives"]!.ToJsonString());
        Assert.Equal("SUCCESS", own.Record("setPlayerName")["status"]!.GetValue<string>());
    }

    /// <summary>
    /// The first three are too short, too long or hold characters that are not allowed, and are
    /// refused even with the word check off. The last is well formed and is refused for its word.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("a name far too long to show", false)]
    [InlineData("bad<script>", false)]
    [InlineData("The Admin", true)]
    public async Task Names_that_are_malformed_or_blocked_are_not_permitted(string name, bool rejectBadWords)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var reply = await server.PostAsync("setPlayerName", Body(playerId, token, new JsonObject { ["player_name"] = name, ["reject_bad_words"] = rejectBadWords }));
        Assert.Equal("NOT_PERMITTED", reply.Record("setPlayerName")["status"]!.GetValue<string>());
    }

    /// <summary>
    /// The pairs differ in case, in full-width against plain letters and digits, in ß against SS,
    /// and in an accent as a separate mark against one built into the letter. Each pair must count
    /// as the same name.
    /// </summary>
    [Theory]
    [InlineData("Ørsted Ünique", "øRSTED üNIQUE")]
    [InlineData("Ｂｏｂｂｙ", "ｂｏｂｂｙ")]
    [InlineData("Ｂｏｂｂｙ", "bobby")]
    [InlineData("Straße", "STRASSE")]
    [InlineData("Cafe\u0301", "CAFÉ")]
    [InlineData("Ａｎｎ１", "ann1")]
    public async Task Names_that_fold_to_the_same_form_belong_to_one_player(string name, string lookAlike)
    {
        await using var server = await TestServer.StartAsync();
        var (first, firstToken, _) = await server.CreateAccountAsync();
        var (second, secondToken, _) = await server.CreateAccountAsync();
        name = System.Text.RegularExpressions.Regex.Unescape(name);

        // reject_bad_words is left out here, and the name is still accepted.
        var taken = await server.PostAsync("setPlayerName", Body(first, firstToken, new JsonObject { ["player_name"] = name }));
        var clash = await server.PostAsync("setPlayerName", Body(second, secondToken, new JsonObject { ["player_name"] = lookAlike }));

        Assert.Equal("SUCCESS", taken.Record("setPlayerName")["status"]!.GetValue<string>());
        Assert.Equal("NOT_AVAILABLE", clash.Record("setPlayerName")["status"]!.GetValue<string>());
        // The suggestions start from the look-alike that was typed, so the other player's spelling
        // is not what is offered.
        Assert.All(clash.Record("setPlayerName")["alternatives"]!.AsArray(), alternative => Assert.StartsWith(lookAlike, alternative!.GetValue<string>(), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ＡＤＭＩＮ")]
    [InlineData("ｋｅｒｂｓｉｄｅ fan")]
    [InlineData("MODERATOR")]
    public async Task Look_alikes_of_blocked_words_are_blocked_in_folded_form(string name)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var blocked = await server.PostAsync("setPlayerName", Body(playerId, token, new JsonObject { ["player_name"] = name, ["reject_bad_words"] = true }));
        // The same name passes with the check off. So the refusal above came from the word and not
        // from the characters or the length.
        var allowed = await server.PostAsync("setPlayerName", Body(playerId, token, new JsonObject { ["player_name"] = name, ["reject_bad_words"] = false }));
        Assert.Equal("NOT_PERMITTED", blocked.Record("setPlayerName")["status"]!.GetValue<string>());
        Assert.Equal("SUCCESS", allowed.Record("setPlayerName")["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task Names_taken_before_names_were_folded_are_found_in_folded_form_after_the_upgrade()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-names-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "server.db");
        try
        {
            int first, second;
            string secondToken;
            // This server must be closed before its database is changed by hand. Only the second
            // player's token is kept, because the first player's name is set directly in SQL.
            await using (var server = await TestServer.StartAsync(database: path))
            {
                (first, _, _) = await server.CreateAccountAsync();
                (second, secondToken, _) = await server.CreateAccountAsync();
            }
            // Take the database back to the schema before the folded column (and the world tables after it), with a name stored the old way.
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // The index goes before the column, since SQLite will not drop a column that is
                // indexed. Setting user_version back to 4 makes the next start upgrade again, and
                // the world tables are dropped so that it can create them anew.
                command.CommandText = """
                    DROP TABLE world_levels;
                    DROP TABLE world_progress;
                    DROP INDEX players_name_key;
                    ALTER TABLE players DROP COLUMN name_key;
                    UPDATE players SET name = 'Ｂｏｂｂｙ' WHERE id = $id;
                    PRAGMA user_version = 4;
                    """;
                command.Parameters.AddWithValue("$id", first);
                command.ExecuteNonQuery();
            }

            // Starting runs the upgrade, which has to work out the folded form of the name already
            // stored.
            await using var upgraded = await TestServer.StartAsync(database: path);
            // Sessions survive the restart: the second player's token still works.
            var reply = await upgraded.PostAsync("setPlayerName", Body(second, secondToken, new JsonObject { ["player_name"] = "bobby" }));
            // Plain "bobby" clashes only if the full-width name was folded during the upgrade.
            Assert.Equal("NOT_AVAILABLE", reply.Record("setPlayerName")["status"]!.GetValue<string>());
        }
        finally
        {
            // Removes the database with anything SQLite left beside it; the upgraded server has
            // been disposed by then.
            Directory.Delete(folder, recursive: true);
        }
    }
}
