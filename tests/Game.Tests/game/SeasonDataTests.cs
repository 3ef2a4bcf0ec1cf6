/*
 * Exercises the season data of a profile: its task lists, progress uploads, reward claims, path
 * steps, tutorial script and remembered progress. Scene() prepares the player, the clock and the
 * definition table; a test then sends setSeason to fill the lists and calls SeasonData or raises
 * events on PlayerStats. Outgoing requests are read from the scene's queue, and local effects from
 * the tasks, resources and StoredSettings. Task ids in the commands have to exist in
 * SeasonTestTable.
 */
using DovikTasks;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using Task = DovikTasks.Task;

namespace Kerbside.Game.Tests.Game;

public class SeasonDataTests
{
    /// <summary>
    /// Refresh times in the tests are placed around this clock value: 1800000100 lies 100 seconds
    /// ahead of it and 1799999000 lies 1000 seconds behind.
    /// </summary>
    private const double k_now = 1_800_000_000;

    /// <summary>
    /// The caller owns the scene and must dispose of it. The table is read here because the task
    /// ids in a later setSeason name its definitions.
    /// </summary>
    private static ProfileScene Scene()
    {
        var scene = new ProfileScene();
        scene.SetPlayerId(5);
        scene.SetServerTime(k_now);
        ProfileScene.Read(scene.Season, SeasonTestTable.Json);
        return scene;
    }

    private static SeasonData Season(ProfileScene scene) => scene.Profile.m_seasonData;

    /// <summary>
    /// Returns a snapshot of the queue, so call it again after each action. Requests stay queued
    /// between calls, which makes the counts in the tests running totals.
    /// </summary>
    private static List<(string HandlerId, Dictionary<string, object?> Body)> Uploads(ProfileScene scene) =>
        scene.Queued().Where(q => q.HandlerId == "bulkUpdatePassTaskProgress").ToList();

    [Fact]
    public void A_season_without_a_list_leaves_that_list_as_it_was()
    {
        using ProfileScene scene = Scene();
        scene.Command("setSeason", """{"daily": {"refresh_ts": 1800000100, "level": 2, "tasks": {"trials_2": {"start": 1}}}, "season": {"tasks": {"miles_3": {}}}}""");
        Task daily = Season(scene).DailyTasks.Tasks[0];
        // "daily" is absent, so that list keeps even the same Task object. "season" is present
        // without tasks, and that empties it.
        scene.Command("setSeason", """{"season": {}}""");
        Assert.Same(daily, Season(scene).DailyTasks.Tasks[0]);
        Assert.Equal((1_800_000_100, 2), (Season(scene).DailyTasks.RefreshTime, Season(scene).DailyTasks.Level));
        Assert.Empty(Season(scene).SeasonTasks.Tasks);
        // Inside a list the rule differs by field: the tasks are replaced by the empty set, while
        // the missing level keeps its 2.
        scene.Command("setSeason", """{"daily": {"tasks": {}}}""");
        Assert.Empty(Season(scene).DailyTasks.Tasks);
        Assert.Equal(2, Season(scene).DailyTasks.Level);
    }

    /// <summary>
    /// -1 is behind the clock as a number but must not count as due, so it acts as having no
    /// refresh time.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(k_now - 10, true)]
    [InlineData(k_now + 10, false)]
    public void A_list_is_due_for_refresh_once_the_clock_has_passed_its_time(double refresh, bool due)
    {
        using ProfileScene scene = Scene();
        // Round-trip format and the invariant culture keep the number valid JSON whatever the
        // machine's locale.
        scene.Command("setSeason", "{\"daily\": {\"refresh_ts\": " + refresh.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}}");
        Assert.Equal(due, Season(scene).DailyTasks.IsRefreshDue());
    }

    [Fact]
    public void A_due_refresh_asks_for_new_lists_when_the_controller_is_idle()
    {
        using ProfileScene scene = Scene();
        // One overdue list is enough to trigger the request; the others were given no refresh
        // time.
        scene.Command("setSeason", "{\"season\": {\"refresh_ts\": 1799999000}}");
        Season(scene).Update();
        Assert.Equal(1, scene.SentCount("updateSeasonTasks"));
        // The request waits in the queue: the controller is busy, so no second one goes.
        Season(scene).Update();
        Assert.Equal(1, scene.SentCount("updateSeasonTasks"));
    }

    [Fact]
    public void Progress_goes_up_in_one_request_per_list_at_most_every_five_seconds_and_never_for_the_ladder()
    {
        using ProfileScene scene = Scene();
        // The order inside "season" matters, since the test picks tasks by position: 0 is miles_3
        // and 2 is trials_2.
        scene.Command("setSeason", """
            {"tutorial": {"tasks": {"goto_docks": {}}},
             "season": {"tasks": {"miles_3": {"progress": 0}, "deliver_yard": {}, "trials_2": {}}},
             "ladder": {"tasks": {"ladder_1": {}}}}
            """);
        SeasonData season = Season(scene);
        season.Update();
        Assert.Empty(Uploads(scene));

        PlayerStats stats = scene.Profile.m_playerStats;
        ((MilesDrivenTask)season.SeasonTasks.Tasks[0]).OnMilesDriven(1.5f);
        // These calls complete deliver_yard and goto_docks through the statistics events, so the
        // season and tutorial lists both have progress to send. The ladder list is marked as
        // changed by hand.
        stats.OnParkedAtLocation("yard");
        stats.OnEnteredLocation("docks");
        season.LadderTasks.TaskUpdated(season.LadderTasks.Tasks[0]);
        // Progress exists now, but the five seconds have not passed, so the update must hold it
        // back.
        season.Update();
        Assert.Empty(Uploads(scene));

        // Slightly more than five seconds, so that the wait is over beyond doubt.
        scene.Backend.PumpFor(5.05);
        season.Update();
        var uploads = Uploads(scene);
        Assert.Equal(["tutorial", "season"], uploads.Select(u => (string)u.Body["list_id"]!));
        // Progress travels as whole numbers: 1.5 miles is sent as 1. trials_2 has not moved and is
        // left out of the body.
        Assert.Equal(new Dictionary<string, object?> { ["miles_3"] = 1, ["deliver_yard"] = 1 }, (Dictionary<string, object?>)uploads[1].Body["progress"]!);
        // The ladder list stays dirty because its progress was not sent, whereas a list that was
        // uploaded is cleared.
        Assert.True(season.LadderTasks.IsDirty);
        Assert.False(season.SeasonTasks.IsDirty);

        // A dirty list with nothing to send sends nothing and is clean afterwards.
        season.SeasonTasks.TaskUpdated(season.SeasonTasks.Tasks[2]);
        // Called directly, so the five-second wait plays no part in the result.
        season.DoProgressUpdate();
        Assert.Equal(2, Uploads(scene).Count);
        Assert.False(season.SeasonTasks.IsDirty);
    }

    [Fact]
    public void Pausing_and_handing_out_a_tutorial_task_upload_at_once()
    {
        using ProfileScene scene = Scene();
        scene.Command("setSeason", """{"tutorial": {"tasks": {"goto_docks": {}}}}""");
        SeasonData season = Season(scene);
        // Pushes the timed upload out of reach, so that an upload can come only from asking for
        // the next task or from pausing.
        season.m_progressUpdateTime = 1e9f;
        scene.Profile.m_playerStats.OnEnteredLocation("docks");

        // Asking for a collectable task has a side effect: the tutorial progress is uploaded
        // before the task is claimed.
        Task? next = season.GetNextCollectableTask();
        Assert.NotNull(next);
        Assert.Single(Uploads(scene));

        scene.Command("setSeason", """{"season": {"tasks": {"miles_3": {}}}}""");
        ((MilesDrivenTask)season.SeasonTasks.Tasks[0]).OnMilesDriven(1.5f);
        scene.Backend.Host.Pause(true);
        Assert.Equal(2, Uploads(scene).Count);
    }

    [Fact]
    public void Collecting_a_task_marks_it_and_shows_its_rewards_at_once()
    {
        using ProfileScene scene = Scene();
        // Two time trials, counted from a start of 0, meet the target of 2 in trials_2.
        scene.Command("setPlayerStats", """{"time_trials": 2}""");
        scene.Command("setSeason", """{"daily": {"tasks": {"trials_2": {"start": 0}}}}""");
        Task task = Season(scene).DailyTasks.Tasks[0];
        var collect = new CollectSeasonTaskLogic(task);
        Assert.Equal("daily", collect.GetRequestData()["list_id"]);
        Assert.Equal("trials_2", collect.GetRequestData()["task_id"]);

        // No reply is involved: submitting marks the task and adds the table's 20 tokens and 100
        // cash locally.
        collect.Submit(null);
        Assert.True(task.IsCollected);
        Assert.Equal((20, 100), (scene.Resources.GetResource(eResourceType.season_tokens), scene.Resources.GetResource(eResourceType.cash)));
    }

    [Fact]
    public void Path_rewards_are_the_first_unclaimed_step_the_tokens_reach()
    {
        using ProfileScene scene = Scene();
        SeasonData season = Season(scene);
        // 25 tokens reach the steps at 10 and 20, which are indexes 0 and 1, but not those at 30
        // and 40.
        scene.Command("setPlayerResources", """{"season_tokens": 25}""");
        // The claimed bits run from the highest down: 192 is 128 + 64 and marks the free rewards
        // of steps 0 and 1, so nothing reachable is left. With 128 alone, step 1 is the first one
        // open.
        scene.Command("setSeason", """{"claimed": [192]}""");
        Assert.True(season.IsPathRewardCollected(1, false));
        Assert.Null(season.GetFirstCollectablePathReward());

        scene.Command("setSeason", """{"claimed": [128]}""");
        Assert.Equal(1, season.GetFirstCollectablePathReward()!.Index);

        SeasonParams.PathTarget step = season.GetCurrentPath()[3];
        // Step 3 needs 40 tokens, so this claim goes past the search for a collectable step. The
        // request carries the player's balance of 25, not the step's price.
        var claim = new CollectSeasonPathRewardLogic(step, true);
        Assert.Equal(("tutorial", 3, 25, true), ((string)claim.GetRequestData()["path_id"]!, (int)claim.GetRequestData()["index"]!,
            (int)claim.GetRequestData()["season_tokens"]!, (bool)claim.GetRequestData()["is_premium"]!));
        claim.Submit(null);
        Assert.True(season.IsPathRewardCollected(3, true));
        // Free and premium claims are recorded separately: the premium one gives 20 gems and
        // leaves the free 400 cash unpaid.
        Assert.False(season.IsPathRewardCollected(3, false));
        Assert.Equal(20, scene.Resources.GetResource(eResourceType.gems));
        Assert.Equal(0, scene.Resources.GetResource(eResourceType.cash));
    }

    [Fact]
    public void A_free_first_step_is_collectable_with_no_tokens()
    {
        using ProfileScene scene = Scene();
        // Reading paths again replaces the four steps with these two; a balance of 0 reaches a
        // step that costs 0.
        ProfileScene.Read(scene.Season, """{"paths": {"tutorial": [{"tokens": 0}, {"tokens": 10}]}}""");
        Assert.Equal(0, Season(scene).GetFirstCollectablePathReward()!.Index);
    }

    /// <summary>
    /// Level 0 gives script entry 0 while tasks are open and entry 1 once they are complete. Level
    /// 1 with its tasks complete runs past the last entry, and level -1 has no entry, so both give
    /// null.
    /// </summary>
    [Theory]
    // tutorial level, all tasks complete, spawn point or none
    [InlineData(0, false, "garage")]
    [InlineData(0, true, "docks")]
    [InlineData(1, true, null)]
    [InlineData(-1, false, null)]
    public void The_tutorial_script_point_follows_the_level_and_the_tasks(int level, bool complete, string? spawn)
    {
        using ProfileScene scene = Scene();
        // Completion is judged on the tasks in the list: goto_docks decides here although script
        // entry 0 names another task.
        scene.Command("setSeason", "{\"tutorial\": {\"level\": " + level + ", \"tasks\": {\"goto_docks\": {\"progress\": " + (complete ? 1 : 0) + "}}}}");
        Assert.True(Season(scene).IsInTutorial());
        Assert.Equal(spawn, Season(scene).GetTutorialScriptPoint()?.m_spawnPoint);

        // Being in the tutorial depends on the list holding tasks, not on the level, which this
        // command leaves alone.
        scene.Command("setSeason", "{\"tutorial\": {\"tasks\": {}}}");
        Assert.False(Season(scene).IsInTutorial());
        Assert.Null(Season(scene).GetTutorialScriptPoint());
    }

    [Fact]
    public void Token_rewards_come_back_last_in_first_out()
    {
        using ProfileScene scene = Scene();
        SeasonData season = Season(scene);
        season._AddTokenReward("A", 1);
        season._AddTokenReward("B", 2);
        Assert.True(season.PopTokenReward(out string source, out int tokens));
        Assert.Equal(("B", 2), (source, tokens));
        Assert.True(season.PopTokenReward(out source, out tokens));
        Assert.Equal(("A", 1), (source, tokens));
        // Popping from an empty pile returns false and also resets both out values, so nothing
        // from the previous pop remains.
        Assert.False(season.PopTokenReward(out source, out tokens));
        Assert.Equal(("", 0), (source, tokens));
    }

    [Fact]
    public void Progress_shown_is_remembered_per_player_and_a_new_task_counts_as_improved()
    {
        using ProfileScene scene = Scene();
        // One trial of the two needed makes a fraction of 0.5.
        scene.Command("setPlayerStats", """{"time_trials": 1}""");
        scene.Command("setSeason", """{"daily": {"tasks": {"trials_2": {"start": 0}}}}""");
        SeasonData season = Season(scene);
        Task task = season.DailyTasks.Tasks[0];
        // The default of -1 tells a stored 0 from no entry: a new task is saved as 0 on arrival,
        // and its 0.5 therefore counts as improved.
        Assert.Equal(0f, StoredSettings.GetFloat("5:trials_2", -1));
        Assert.True(season.IsTaskImproved(task));
        Assert.Same(task, season.GetNextImprovedTask());
        Assert.Same(task, season.GetSelectableTask());

        // Acknowledging stores the current 0.5 as the fraction already shown, so the task stops
        // counting as improved until it rises further.
        season.AcknowledgeTaskProgress(task);
        Assert.False(season.IsTaskImproved(task));
        Assert.Equal(0.5f, StoredSettings.GetFloat("5:trials_2"));

        // A stored fraction above the task's own (a new task under the same id) starts again from 0.
        scene.Command("setPlayerStats", """{"time_trials": 0}""");
        // The fraction is now 0, below the remembered 0.5. Without the reset, the new task would
        // not show as improved until it had passed the old mark.
        scene.Command("setSeason", """{"daily": {"tasks": {"trials_2": {"start": 0}}}}""");
        Assert.Equal(0f, season.m_cachedTaskProgress["trials_2"]);

        // A start of -5 puts progress well past the target of 2, yet a collected task must not be
        // offered as improved.
        scene.Command("setSeason", """{"daily": {"tasks": {"trials_2": {"start": -5, "collected": true}}}}""");
        Assert.False(season.IsTaskImproved(season.DailyTasks.Tasks[0]));
    }
}
