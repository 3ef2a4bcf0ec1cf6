/*
 * Drives the season task lists and the reward path over HTTP, with a new server and account for
 * each test. Progress goes up through bulkUpdatePassTaskProgress, collectSeasonTask turns a
 * complete task into season tokens, and the token total decides which path steps
 * collectSeasonPathReward will grant. Replies carry the lists in a setSeason record, and
 * updateSeasonTasks returns them on request, moving on a finished tutorial level or an expired
 * daily list. Server.Host.Admin reads or sets stored state directly, which lets a test skip the
 * steps it is not about.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class SeasonTests
{
    private static JsonObject Body(int playerId, string token, JsonObject fields) => TestServer.WithClientFields(fields, playerId, token);

    /// <summary>
    /// Id, token and the first season lists all come from the one createAccount reply. The server
    /// is handed over running, so each caller has to dispose it.
    /// </summary>
    private static async Task<(TestServer Server, int Id, string Token, JsonObject Season)> NewPlayer()
    {
        var server = await TestServer.StartAsync();
        var created = await server.PostAsync("createAccount", TestServer.CreateAccountBody());
        var auth = created.Record("setAuthToken");
        return (server, auth["player_id"]!.GetValue<int>(), auth["authtoken"]!.GetValue<string>(), created.Record("setSeason"));
    }

    private static JsonObject Collect(string list, string task) => new() { ["list_id"] = list, ["task_id"] = task };

    [Fact]
    public async Task A_new_player_gets_the_first_tutorial_level_a_daily_list_and_the_long_lists()
    {
        var (server, _, _, season) = await NewPlayer();
        // Here the underscore is a real variable, unlike the discards above it, and it disposes
        // the server when the test ends.
        await using var _ = server;
        // This compares sequences, so the order of the tasks counts as well as their names.
        Assert.Equal(["tut_set_name", "tut_drive_1"], season["tutorial"]!["tasks"]!.AsObject().Select(t => t.Key));
        Assert.Equal(0, season["tutorial"]!["level"]!.GetValue<int>());
        Assert.NotEmpty(season["daily"]!["tasks"]!.AsObject());
        Assert.True(season["daily"]!["refresh_ts"]!.GetValue<double>() > 0);
        // The long lists are checked for one known task each, so other tasks may be added to them
        // without breaking this test.
        Assert.Contains("season_drive_50", season["season"]!["tasks"]!.AsObject().Select(t => t.Key));
        Assert.Contains("ladder_climb_1", season["ladder"]!["tasks"]!.AsObject().Select(t => t.Key));
        // Compares the exact JSON text, so property names, their order and the number format are
        // all fixed by it.
        Assert.Equal("""{"collected":false,"progress":0}""", season["tutorial"]!["tasks"]!["tut_drive_1"]!.ToJsonString());
        Assert.Equal("[]", season["claimed"]!.ToJsonString());
    }

    [Fact]
    public async Task A_task_is_collected_once_it_is_complete_and_only_once()
    {
        var (server, id, token, _) = await NewPlayer();
        await using var _ = server;

        // No progress has been made yet, so collecting is refused and grants no tokens.
        var early = await server.PostAsync("collectSeasonTask", Body(id, token, Collect("tutorial", "tut_drive_1")));
        Assert.Equal(HttpStatusCode.BadRequest, early.Status);
        Assert.Equal(0, server.Host.Admin.Resources(id)["season_tokens"]);

        // Sends more progress than the task needs, together with a task that is not in the list.
        // The upload is accepted all the same.
        var upload = await server.PostAsync("bulkUpdatePassTaskProgress", Body(id, token, new JsonObject
        {
            ["list_id"] = "tutorial", ["progress"] = new JsonObject { ["tut_drive_1"] = 4, ["gone_task"] = 1 },
        }));
        Assert.Equal(HttpStatusCode.OK, upload.Status);

        var collect = await server.PostAsync("collectSeasonTask", Body(id, token, Collect("tutorial", "tut_drive_1")));
        Assert.Equal(HttpStatusCode.OK, collect.Status);
        Assert.Equal(25, collect.Record("setPlayerResources")["season_tokens"]!.GetValue<long>());
        Assert.True(collect.Record("setSeason")["tutorial"]!["tasks"]!["tut_drive_1"]!["collected"]!.GetValue<bool>());
        // The uploaded 4 is stored as 1, so progress is capped at what the task needs.
        Assert.Equal(1, collect.Record("setSeason")["tutorial"]!["tasks"]!["tut_drive_1"]!["progress"]!.GetValue<int>());

        // The task is still complete, so only its collected flag stands in the way of a second 25
        // tokens.
        var again = await server.PostAsync("collectSeasonTask", Body(id, token, Collect("tutorial", "tut_drive_1")));
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Equal(25, server.Host.Admin.Resources(id)["season_tokens"]);
    }

    [Fact]
    public async Task Collecting_a_whole_tutorial_level_moves_the_tutorial_on()
    {
        var (server, id, token, _) = await NewPlayer();
        await using var _ = server;
        // Setting the name completes tut_set_name on the server; only the driving task needs an
        // upload.
        await server.PostAsync("setPlayerName", Body(id, token, new JsonObject { ["player_name"] = "Tester", ["reject_bad_words"] = false }));
        await server.PostAsync("bulkUpdatePassTaskProgress", Body(id, token, new JsonObject { ["list_id"] = "tutorial", ["progress"] = new JsonObject { ["tut_drive_1"] = 1 } }));
        await server.PostAsync("collectSeasonTask", Body(id, token, Collect("tutorial", "tut_set_name")));
        // This collects the last open task of level 0, and the same reply already shows level 1
        // with its own task list.
        var last = await server.PostAsync("collectSeasonTask", Body(id, token, Collect("tutorial", "tut_drive_1")));

        var tutorial = last.Record("setSeason")["tutorial"]!;
        Assert.Equal(1, tutorial["level"]!.GetValue<int>());
        Assert.Equal(["tut_goto_garage"], tutorial["tasks"]!.AsObject().Select(t => t.Key));
        // Two tasks at 25 tokens each.
        Assert.Equal(50, server.Host.Admin.Resources(id)["season_tokens"]);
    }

    [Fact]
    public async Task A_tutorial_level_left_with_every_task_collected_moves_on_when_the_lists_are_asked_for()
    {
        var (server, id, token, _) = await NewPlayer();
        await using var _ = server;
        // Sets the flags behind the collect handler's back. This leaves level 0 fully collected
        // without the step that would have moved it on.
        server.Host.Admin.SetTaskCollected(id, "tutorial", "tut_set_name");
        server.Host.Admin.SetTaskCollected(id, "tutorial", "tut_drive_1");

        // Asking for the lists is enough to advance the level; no collect call is involved.
        var update = await server.PostAsync("updateSeasonTasks", Body(id, token, new JsonObject()));
        Assert.Equal(HttpStatusCode.OK, update.Status);
        var tutorial = update.Record("setSeason")["tutorial"]!;
        Assert.Equal(1, tutorial["level"]!.GetValue<int>());
        Assert.Equal(["tut_goto_garage"], tutorial["tasks"]!.AsObject().Select(t => t.Key));
        // Nothing was granted for the tasks that were never collected through the server.
        Assert.Equal(0, server.Host.Admin.Resources(id)["season_tokens"]);
    }

    [Theory]
    [InlineData("ladder", "ladder_climb_1", 1)]
    [InlineData("season", "season_upgrades_3", 3)]
    [InlineData("season", "season_drive_50", 1.5)]
    public async Task Uploads_the_server_does_not_take_write_nothing(string list, string task, double value)
    {
        var (server, id, token, before) = await NewPlayer();
        await using var _ = server;
        server.ExpectError("refused miles driven");
        // The second case sends two entries in one upload, and neither may be written. In the
        // third, the task name equals the fixed key, so the indexer replaces 2 with 1.5 and only
        // the fraction is sent.
        var reply = await server.PostAsync("bulkUpdatePassTaskProgress", Body(id, token, new JsonObject
        {
            ["list_id"] = list, ["progress"] = new JsonObject { ["season_drive_50"] = 2, [task] = value },
        }));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // Reads the lists back and compares the season list with the one from account creation, so
        // even a partly applied upload would show.
        var after = await server.PostAsync("updateSeasonTasks", Body(id, token, new JsonObject()));
        Assert.Equal(before["season"]!.ToJsonString(), after.Record("setSeason")["season"]!.ToJsonString());
    }

    [Fact]
    public async Task Path_steps_are_claimed_once_the_tokens_reach_them()
    {
        var (server, id, token, _) = await NewPlayer();
        await using var _ = server;
        // The body always states 0 season tokens. Claims still succeed later on, so it is the
        // stored total that counts and not this field.
        JsonObject Step(int index, bool premium = false) => Body(id, token, new JsonObject
        {
            ["path_id"] = "tutorial", ["index"] = index, ["season_tokens"] = 0, ["is_premium"] = premium,
        });

        // A new player has no tokens, so even the first step is out of reach.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("collectSeasonPathReward", Step(0))).Status);
        // 60 tokens are enough for steps 0 and 1 but not for step 2.
        server.Host.Admin.SetResource(id, "season_tokens", 60);
        var cashBefore = server.Host.Admin.Resources(id)["cash"];
        var first = await server.PostAsync("collectSeasonPathReward", Step(0));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(cashBefore + 500, server.Host.Admin.Resources(id)["cash"]);
        // Claims are kept as bits from the high end down: step 0 is 128 and step 1 is 64.
        Assert.Equal("[128]", first.Record("setSeason")["claimed"]!.ToJsonString());

        // Three refusals follow: a step already claimed, one the tokens do not reach, and index
        // 99. None may leave a mark, so the next claim has to read exactly 128 + 64 = 192.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("collectSeasonPathReward", Step(0))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("collectSeasonPathReward", Step(2))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("collectSeasonPathReward", Step(99))).Status);
        var second = await server.PostAsync("collectSeasonPathReward", Step(1));
        Assert.Equal("[192]", second.Record("setSeason")["claimed"]!.ToJsonString());
        // Step 0 gave 500 cash and step 1 another 1000.
        Assert.Equal(cashBefore + 1500, server.Host.Admin.Resources(id)["cash"]);

        // The premium track is claimed on its own: the standard claim does not count for it, nor it for the standard one.
        var gemsBefore = server.Host.Admin.Resources(id)["gems"];
        var premium = await server.PostAsync("collectSeasonPathReward", Step(1, premium: true));
        Assert.Equal(HttpStatusCode.OK, premium.Status);
        // Only the bit of step 1 is set, so a step can be claimed on this track while step 0 is
        // still unclaimed there.
        Assert.Equal("[64]", premium.Record("setSeason")["claimed_premium"]!.ToJsonString());
        Assert.Equal("[192]", premium.Record("setSeason")["claimed"]!.ToJsonString());
        Assert.Equal(gemsBefore + 10, server.Host.Admin.Resources(id)["gems"]);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("collectSeasonPathReward", Step(1, premium: true))).Status);
        // The premium track needs the tokens too: 60 do not reach step 2 here either.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("collectSeasonPathReward", Step(2, premium: true))).Status);
    }

    [Fact]
    public async Task The_daily_list_is_replaced_once_its_refresh_time_has_passed()
    {
        var (server, id, token, season) = await NewPlayer();
        await using var _ = server;
        var refresh = season["daily"]!["refresh_ts"]!.GetValue<double>();
        // Before the refresh time the daily list must come back unchanged, down to its JSON text.
        var same = await server.PostAsync("updateSeasonTasks", Body(id, token, new JsonObject()));
        Assert.Equal(season["daily"]!.ToJsonString(), same.Record("setSeason")["daily"]!.ToJsonString());

        // Moves the clock from now to the refresh time and 10 s beyond. Dropping the fraction of
        // the current second can only make the step longer, so it cannot land too early.
        server.Clock.Advance(TimeSpan.FromSeconds(refresh - server.Clock.GetUtcNow().ToUnixTimeSeconds() + 10));
        var next = await server.PostAsync("updateSeasonTasks", Body(id, token, new JsonObject()));
        var daily = next.Record("setSeason")["daily"]!;
        // The next refresh is one day after the old one, not one day after this request, so the 10
        // s of delay do not shift the schedule.
        Assert.Equal(refresh + 86400, daily["refresh_ts"]!.GetValue<double>());
        Assert.Equal(1, daily["level"]!.GetValue<int>());
        // A new refresh time alone would not do; the tasks themselves must differ from the first
        // day's.
        Assert.NotEqual(season["daily"]!["tasks"]!.ToJsonString(), daily["tasks"]!.ToJsonString());
    }
}
