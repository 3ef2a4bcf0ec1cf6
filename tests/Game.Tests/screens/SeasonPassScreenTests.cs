/*
 * Checks the season pass screen by loading a small season table and player state through server
 * commands, calling the screen's methods directly and reading back what it wrote to its data
 * dictionary. The nested Pass class builds that scene, and its States helper folds the path rows
 * into one string that the tests compare. Tests of the path view call ShowPath first, while tests
 * of the task view set a static flag and then start the transition in. Analytics events arrive
 * through a static event, so a Pass has to be disposed to stop its listener.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

/// <summary>The season pass screen's two views over a small season table (steps at 10, 20, 30 and 40 tokens).</summary>
public class SeasonPassScreenTests
{
    /// <summary>
    /// Holds one screen with the profile behind it. The constructor arguments are pasted into the
    /// server's JSON, so claimed and claimedPremium must be written as JSON arrays of byte values,
    /// for example "[128]".
    /// </summary>
    private sealed class Pass : IDisposable
    {
        public readonly ProfileScene Scene = new();
        public readonly SeasonPassScreen Screen;
        public readonly UIDataDictionary Dd;
        public readonly List<(string Name, Dictionary<string, object?> Parameters)> Logged = new();

        public Pass(int tokens, string claimed = "[]", string claimedPremium = "[]")
        {
            // The player, the season table, the tokens and the claims are in place before the
            // screen component is added, so the screen starts on finished data.
            Scene.SetPlayerId(5);
            ProfileScene.Read(Scene.Season, SeasonTestTable.Json);
            Scene.Command("setPlayerResources", "{\"season_tokens\": " + tokens + "}");
            Scene.Command("setSeason", "{\"claimed\": " + claimed + ", \"claimed_premium\": " + claimedPremium + "}");
            var o = new SceneObject("SeasonPassScreen");
            Dd = o.AddComponent<UIDataDictionary>();
            Screen = o.AddComponent<SeasonPassScreen>();
            AnalyticsTracker.EventLogged += OnLogged;
        }

        private void OnLogged(string name, Dictionary<string, object?> parameters) => Logged.Add((name, parameters));

        public object? Get(string name) => Dd.GetVariable(name, null);

        /// <summary>
        /// Reads the rows afresh from the dictionary at each call, so a test sees a redraw by
        /// asking again. It throws if the screen has not published "items" yet.
        /// </summary>
        public List<Dictionary<string, object?>> Items => ((IEnumerable)Get("items")!).Cast<Dictionary<string, object?>>().ToList();

        /// <summary>
        /// Copies a row record into a new dictionary component, because the screen's click handlers
        /// take the clicked row's dictionary and not the record itself.
        /// </summary>
        public UIDataDictionary Item(Dictionary<string, object?> record)
        {
            var dd = new SceneObject("Item").AddComponent<UIDataDictionary>();
            foreach (var (key, value) in record) dd.SetVariable(key, value, false);
            return dd;
        }

        public void Dispose()
        {
            // The event is static and would keep calling this instance after the test, so the
            // handler is removed before the scene goes.
            AnalyticsTracker.EventLogged -= OnLogged;
            Scene.Dispose();
        }
    }

    /// <summary>
    /// Writes a step as free state, slash, premium state, with a star on the scroll target. A step
    /// with its free reward claimed and its premium one open, marked to scroll to, reads
    /// "Claimed/Available*".
    /// </summary>
    private static string States(Pass pass) => string.Join(" ", pass.Items.Select(i =>
        ((Dictionary<string, object?>)i["reward"]!)["state"] + "/" + ((Dictionary<string, object?>)i["premium_reward"]!)["state"]
        + ((bool)i["is_scroll_target"]! ? "*" : "")));

    /// <summary>
    /// In the last row 25 tokens pass the steps at 10 and 20, so the current level is 2, the next
    /// is 3, and 5 of the 10 tokens towards 30 are in. The byte 128 is 1000 0000 in binary, which
    /// claims step 1's free reward; its premium one is still open, so step 1 stays the scroll
    /// target.
    /// </summary>
    [Theory]
    // tokens, claimed bits (MSB first), next level, current level, tokens past the last step, target, states (* = scroll target)
    [InlineData(0, "[]", 1, 0, 0, 10, "Locked/Locked* Locked/Locked Locked/Locked Locked/Locked")]
    [InlineData(9, "[]", 1, 0, 9, 10, "Locked/Locked* Locked/Locked Locked/Locked Locked/Locked")]
    [InlineData(10, "[]", 2, 1, 0, 10, "Available/Available* Locked/Locked Locked/Locked Locked/Locked")]
    [InlineData(25, "[128]", 3, 2, 5, 10, "Claimed/Available* Available/Available Locked/Locked Locked/Locked")]
    public void The_path_view_marks_each_step_and_the_step_worked_towards(int tokens, string claimed, int next, int current, int have, int target, string states)
    {
        using var pass = new Pass(tokens, claimed);
        pass.Screen.ShowPath();
        Assert.Equal("path", pass.Get("state"));
        Assert.Equal((next, current, have, target), ((int)pass.Get("next_level")!, (int)pass.Get("current_level")!, (int)pass.Get("tokens")!, (int)pass.Get("target_tokens")!));
        // The cast applies to have before the division, which keeps the fraction: 5 of 10 gives
        // 0.5 where whole numbers would give 0.
        Assert.Equal((float)have / target, (float)pass.Get("normalised_tokens")!, 4);
        Assert.Equal(states, States(pass));
        Assert.Equal(Enumerable.Range(1, 4), pass.Items.Select(i => (int)i["level"]!));
    }

    [Fact]
    public void Past_the_last_step_the_path_is_complete_with_the_fixed_target_and_the_only_unclaimed_reward_to_scroll_to()
    {
        // 240 is 1111 0000, all four free rewards claimed, and 224 is 1110 0000, the first three
        // premium ones. That leaves step 4's premium reward as the one to collect.
        using var pass = new Pass(55, "[240]", "[224]");
        pass.Screen.ShowPath();
        // The tokens shown are 55 - 40 = 15, counted from the last step, against a target of 500.
        // The next level is the text "-" here and not a number, hence the different cast from the
        // path test above.
        Assert.Equal(("-", 4, 15, 500), ((string)pass.Get("next_level")!, (int)pass.Get("current_level")!, (int)pass.Get("tokens")!, (int)pass.Get("target_tokens")!));
        Assert.Equal(15f / 500f, (float)pass.Get("normalised_tokens")!, 4);
        Assert.Equal("Claimed/Claimed Claimed/Claimed Claimed/Claimed Claimed/Available*", States(pass));

        // A refresh that is not a fresh opening marks no step.
        pass.Screen.OnSeasonUpdated();
        Assert.DoesNotContain("*", States(pass));
    }

    [Fact]
    public void Rewards_name_their_first_resource_else_a_car_or_loot_by_their_id()
    {
        using var pass = new Pass(0);
        var cars = new SceneObject("Cars").AddComponent<VehicleParams>();
        // Registering this definition is what turns the id "hatch_d" into a car below. "crate_1"
        // has no definition here and comes out as loot.
        cars.m_definitions!.Add(new VehicleDefinition { m_defId = "hatch_d" });
        // A resource in the collection wins over the id, so "ignored" leaves no trace in the
        // result. The whole dictionary is compared, so an extra key would fail the test as well.
        Assert.Equal(new Dictionary<string, object?> { ["type"] = "resource", ["resource"] = "cash", ["count"] = 100, ["state"] = "Locked" },
            SeasonPassScreen.PopulateReward(new ResourceCollection(eResourceType.cash, 100), "ignored", "Locked"));
        Assert.Equal(new Dictionary<string, object?> { ["type"] = "car", ["car"] = "hatch_d", ["state"] = "Available" },
            SeasonPassScreen.PopulateReward(new ResourceCollection(), "hatch_d", "Available"));
        Assert.Equal(new Dictionary<string, object?> { ["type"] = "loot", ["loot"] = "crate_1", ["state"] = "Claimed" },
            SeasonPassScreen.PopulateReward(new ResourceCollection(), "crate_1", "Claimed"));
    }

    [Fact]
    public void A_claim_goes_out_once_for_an_unlocked_unclaimed_reward_and_is_logged_with_its_track()
    {
        // 25 tokens unlock the first two steps and 128 marks the first free reward as claimed,
        // which gives one row for each case below: claimed, open and locked.
        using var pass = new Pass(25, "[128]");
        pass.Screen.ShowPath();
        List<Dictionary<string, object?>> items = pass.Items;

        pass.Screen.OnClaimReward(pass.Item(items[0]));   // already claimed
        pass.Screen.OnClaimReward(pass.Item(items[2]));   // locked: 30 tokens needed
        Assert.Equal(0, pass.Scene.SentCount("collectSeasonPathReward"));
        Assert.DoesNotContain(pass.Logged, l => l.Name == "pass_reward_claim");

        // Row 1 is the step at 20 tokens, unlocked and with both rewards open, so this click is
        // the one that goes through.
        pass.Screen.OnClaimPremiumReward(pass.Item(items[1]));
        Assert.Equal(1, pass.Scene.SentCount("collectSeasonPathReward"));
        // The gems are already there although the test has not answered the transaction, so the
        // reward is granted on the client when the claim is sent.
        Assert.Equal(10, pass.Scene.Resources.GetResource(eResourceType.gems));
        var (_, parameters) = Assert.Single(pass.Logged, l => l.Name == "pass_reward_claim");
        // The logged node is 1 for the row whose level is 2: analytics counts the steps from 0,
        // the screen from 1.
        Assert.Equal((1, "premium", "tutorial"), ((int)parameters["node"]!, (string)parameters["track"]!, (string)parameters["season"]!));
        Assert.Equal("Claimed/Available Available/Claimed Locked/Locked Locked/Locked", States(pass));

        // The same row is clicked again after its claim. The count staying at 1 shows that the
        // repeat sent nothing.
        pass.Screen.OnClaimPremiumReward(pass.Item(items[1]));
        Assert.Equal(1, pass.Scene.SentCount("collectSeasonPathReward"));
    }

    [Fact]
    public void The_task_view_lists_open_tasks_and_a_click_toggles_the_selection_except_in_the_tutorial()
    {
        using var pass = new Pass(0);
        pass.Scene.Command("setSeason", """
            {"tutorial": {"tasks": {"name": {}}},
             "daily": {"refresh_ts": 1800000100, "tasks": {"trials_2": {}, "trial_1": {"collected": true}}},
             "season": {"refresh_ts": -1, "tasks": {"miles_3": {}}},
             "ladder": {"tasks": {"ladder_1": {"collected": true}}}}
            """);
        // This static flag asks the next opening for the task view. It has to be set before the
        // transition starts, and the screen clears it there, so a later opening does not inherit
        // it.
        SeasonPassScreen.g_showTaskView = true;
        pass.Screen.OnTransitionInStarted();
        Assert.False(SeasonPassScreen.g_showTaskView);
        Assert.Equal("tasks", pass.Get("state"));
        var daily = ((IEnumerable)pass.Get("daily_tasks")!).Cast<Dictionary<string, object?>>().ToList();
        // The daily list holds two tasks, but trial_1 is already collected and is left out, so a
        // single row remains.
        Dictionary<string, object?> trials = Assert.Single(daily);
        Assert.Equal(("trials_2", "daily", 20, false), ((string)trials["def_id"]!, (string)trials["list_id"]!, (int)trials["tokens"]!, (bool)trials["is_selected"]!));
        // The ladder's one task is collected, so that list is hidden. The season list is hidden
        // too although miles_3 is open, and its refresh_ts of -1 still comes through as season_ts.
        Assert.Equal((true, false, false), ((bool)pass.Get("show_daily_tasks")!, (bool)pass.Get("show_season_tasks")!, (bool)pass.Get("show_ladder_tasks")!));
        Assert.Equal(-1.0, (double)pass.Get("season_ts")!);

        pass.Screen.OnTaskClicked(pass.Item(trials));
        Assert.Equal("trials_2", pass.Scene.Profile.m_seasonData.SelectedTask);
        // The rows are read again because the click redraws the list with the new selection.
        Assert.True((bool)((IEnumerable)pass.Get("daily_tasks")!).Cast<Dictionary<string, object?>>().Single()["is_selected"]!);
        pass.Screen.OnTaskClicked(pass.Item(trials));
        Assert.Null(pass.Scene.Profile.m_seasonData.SelectedTask);

        // With nothing selected, neither a tutorial row nor a def_id missing from the daily list
        // may set a selection, and the unknown id must not throw.
        var tutorial = ((IEnumerable)pass.Get("tutorial_tasks")!).Cast<Dictionary<string, object?>>().Single();
        pass.Screen.OnTaskClicked(pass.Item(tutorial));
        pass.Screen.OnTaskClicked(pass.Item(new Dictionary<string, object?> { ["list_id"] = "daily", ["def_id"] = "nothing" }));
        Assert.Null(pass.Scene.Profile.m_seasonData.SelectedTask);

        // Season data changing while the task view is shown redraws it.
        pass.Scene.Command("setSeason", """{"daily": {"tasks": {"trials_2": {}, "trial_1": {}}}}""");
        // trial_1 arrives without its collected mark this time, so both tasks are listed.
        Assert.Equal(2, ((ICollection)pass.Get("daily_tasks")!).Count);
        // Once the transition out has started the screen no longer redraws. The emptied daily list
        // that follows therefore leaves the two old rows standing.
        pass.Screen.OnTransitionOutStarted();
        pass.Scene.Command("setSeason", """{"daily": {"tasks": {}}}""");
        Assert.Equal(2, ((ICollection)pass.Get("daily_tasks")!).Count);
    }

    [Fact]
    public void A_task_row_of_the_pass_is_the_tasks_own_row_with_its_text_and_whether_it_is_done()
    {
        using var pass = new Pass(0);
        pass.Scene.Command("setSeason", """{"daily": {"refresh_ts": 1800000100, "tasks": {"trials_2": {}}}}""");
        SeasonPassScreen.g_showTaskView = true;
        pass.Screen.OnTransitionInStarted();
        // Takes the row exactly as the screen published it, so the test fails if the screen and
        // the row component stop agreeing on the record's keys.
        Dictionary<string, object?> record = ((IEnumerable)pass.Get("daily_tasks")!).Cast<Dictionary<string, object?>>().Single();
        var row = new SceneObject("Row");
        UIDataDictionary dd = row.AddComponent<UIDataDictionary>();
        SeasonTaskHUDItem item = row.AddComponent<SeasonTaskHUDItem>();
        item.OnInitItem(record);
        Assert.Equal((record["description"], "ACTIVE"), (dd.GetVariable("name", null), dd.GetString("state", null)));
        // An id that belongs to no task in the lists must not throw, and the row still reads
        // ACTIVE afterwards.
        item.OnInitItem(new Dictionary<string, object?> { ["def_id"] = "nothing" });
        Assert.Equal("ACTIVE", dd.GetString("state", null));
    }
}
