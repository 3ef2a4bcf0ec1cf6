/*
 * Drives season tasks end to end: a test loads the season definitions, sends the JSON the server
 * would send through scene.Command, then reads the Task objects that setSeason built from the
 * profile's season data. Progress then comes from the task itself, from PlayerStats location
 * events, from new player stats or from a profile change, and the tests check completion, texts,
 * uploads and list events. The definitions must be read before setSeason, because a task id
 * without a definition yields no task. Ids and lists belong to one scene, which is disposed at the
 * end of its test.
 */
using DovikTasks;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using Task = DovikTasks.Task;

namespace Kerbside.Game.Tests.Game;

public class TaskTests
{
    /// <summary>
    /// Player id 5 matches the OwnerId the delivery tests give their cars. The season table has to
    /// be read here, before a test sends setSeason, so that ids such as miles_3 resolve.
    /// </summary>
    private static ProfileScene Scene()
    {
        var scene = new ProfileScene();
        scene.SetPlayerId(5);
        ProfileScene.Read(scene.Season, SeasonTestTable.Json);
        return scene;
    }

    private static SeasonData Season(ProfileScene scene) => scene.Profile.m_seasonData;

    [Fact]
    public void Whole_miles_are_counted_strictly_past_each_mile_and_the_fraction_waits()
    {
        using ProfileScene scene = Scene();
        // The task starts at 1 of 3, so two more whole miles complete it.
        scene.Command("setSeason", """{"season": {"tasks": {"miles_3": {"progress": 1}}}}""");
        var task = (MilesDrivenTask)Season(scene).SeasonTasks.Tasks[0];
        int reports = 0;
        // Subscribed after setSeason, so loading the season adds nothing to the count.
        Season(scene).m_seasonTaskUpdatedEvent += (_, _) => reports++;
        PlayerStats stats = scene.Profile.m_playerStats;

        // Exactly 1.0 isn't past the mile, so nothing is counted and the whole 1.0 stays in the
        // cache. The next 0.1 makes 1.1, which counts one mile and leaves 0.1.
        task.OnMilesDriven(1.0f);
        Assert.Equal(1, task.GetProgress());
        task.OnMilesDriven(0.1f);
        Assert.Equal(2, task.GetProgress());
        Assert.Equal(0.1f, task.MilesCache, 4);
        // From 0.1 the cache goes to 0.5, 0.9 and 1.3; only the last passes a mile, giving
        // progress 3 and a remainder of 0.3. The comparisons use four decimals because adding
        // floats isn't exact.
        foreach (float miles in new[] { 0.4f, 0.4f, 0.4f })
        {
            task.OnMilesDriven(miles);
        }
        Assert.Equal(3, task.GetProgress());
        Assert.True(task.IsComplete());
        Assert.Equal(0.3f, task.MilesCache, 4);

        // Complete: the count stays, the list still hears of each whole mile.
        task.OnMilesDriven(2.5f);
        Assert.Equal(3, task.GetProgress());
        // One report at 1.1, one at 1.3 and two at 2.8 (0.3 left plus 2.5), so the last two come
        // after completion.
        Assert.Equal(4, reports);
    }

    [Fact]
    public void Texts_use_the_singular_key_only_for_a_target_of_one_that_has_one()
    {
        using ProfileScene scene = Scene();
        // Time trials have a singular text and stars don't, so the lookup can be seen both ways.
        Localization.Set("English", new Dictionary<string, string>
        {
            ["TEXT_TaskDescription_time_trials"] = "Complete {0} time trials",
            ["TEXT_TaskDescription_Singular_time_trials"] = "Complete a time trial",
            ["TEXT_TaskDescription_stars_won"] = "Win {0} stars",
        }, false);
        // The stars task adds both star stats: 1 + 6 = 7, less its start of 1, gives 6 of 4. The
        // trial tasks start from 6 and 7 against 7 trials, so they stand at 1 of 2 and 0 of 1. The
        // stats are sent first, so the tasks are read against them.
        scene.Command("setPlayerStats", """{"time_trials": 7, "time_trial_stars": 1, "speed_trap_stars": 6}""");
        scene.Command("setSeason", """{"daily": {"tasks": {"trials_2": {"start": 6}, "trial_1": {"start": 7}, "stars_4": {"start": 1}}}}""");
        IReadOnlyList<Task> tasks = Season(scene).DailyTasks.Tasks;

        tasks[0].GetItemData(out string description, out string progression, out float percentage);
        Assert.Equal(("Complete 2 time trials", "1/2", 0.5f), (description, progression, percentage));
        tasks[1].GetItemData(out description, out progression, out percentage);
        Assert.Equal(("Complete a time trial", "0/1", 0f), (description, progression, percentage));
        // Six stars past a start of one: complete at once, the target over the target, more than 100%.
        tasks[2].GetItemData(out description, out progression, out percentage);
        Assert.Equal(("Win 4 stars", "4/4", 1.5f), (description, progression, percentage));
        Assert.True(tasks[2].CanCollect());

        // The same task now finds no singular key and falls back to the general text with its
        // target of 1 put in. The description is therefore looked up on each call and not kept
        // from the first one.
        Localization.Set("English", new Dictionary<string, string> { ["TEXT_TaskDescription_time_trials"] = "Complete {0} time trials" }, false);
        tasks[1].GetItemData(out description, out _, out _);
        Assert.Equal("Complete 1 time trials", description);
    }

    [Fact]
    public void A_place_task_completes_on_its_own_location_once_and_uploads_one()
    {
        using ProfileScene scene = Scene();
        // Tasks keep the order of the JSON, so index 0 is goto_docks and the name task follows it.
        scene.Command("setSeason", """{"tutorial": {"level": 0, "tasks": {"goto_docks": {}, "name": {"collected": false}}}}""");
        var task = (GotoLocationTask)Season(scene).TutorialTasks.Tasks[0];
        PlayerStats stats = scene.Profile.m_playerStats;

        // The event goes to PlayerStats, not to the task, so this also checks that the stats pass
        // locations on. Another task's place must leave this one open.
        stats.OnEnteredLocation("pier");
        Assert.False(task.IsComplete());
        stats.OnEnteredLocation("docks");
        // Entering again must not count twice: the progression stays at 1/1 and the upload below
        // stays at 1.
        stats.OnEnteredLocation("docks");
        Assert.True(task.IsComplete());
        task.GetItemData(out string description, out string progression, out float percentage);
        // No texts are set in this test, so the description is the key itself, built from the
        // location name.
        Assert.Equal(("TEXT_TaskDescription_goto_loc_docks", "1/1", 1f), (description, progression, percentage));

        var updates = new Dictionary<string, object?>();
        Assert.True(task.AddAndClearUpdates(ref updates));
        // The first call wrote the value and cleared the pending update, so the second has nothing
        // to add and returns false. The entry from the first call remains in the dictionary.
        Assert.False(task.AddAndClearUpdates(ref updates));
        Assert.Equal(1, updates["goto_docks"]);
    }

    [Fact]
    public void An_open_delivery_lists_its_space_exactly_once_across_readings_and_delivery_hands_the_car_over()
    {
        using ProfileScene scene = Scene();
        PlayerStats stats = scene.Profile.m_playerStats;
        // A delivery that arrives already complete must not open its parking space.
        scene.Command("setSeason", """{"season": {"tasks": {"deliver_yard": {"progress": 1}}}}""");
        Assert.Empty(stats.ActiveDeliverySpaces);

        scene.Command("setSeason", """{"season": {"tasks": {"deliver_yard": {"progress": 0}}}}""");
        // A missing progress reads as not delivered. This is the second reading in a row with the
        // task open, and the space must not be listed twice.
        scene.Command("setSeason", """{"season": {"tasks": {"deliver_yard": {}}}}""");
        Assert.Equal(["yard"], stats.ActiveDeliverySpaces);

        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var manager = new SceneObject("Cars").AddComponent<NetVehicleManager>();
        var car = new SceneObject("Car").AddComponent<NetVehicle>();
        // The car belongs to the scene's player but has no entry in a roster, which decides what
        // delivery does with it.
        car.OwnerId = 5;
        manager.ConnectLocalNetObject(car, false);
        // Delivery acts on the local player's current vehicle, so the car must be set here before
        // the player parks.
        world.SetLocalPlayerVehicle(car);
        stats.OnParkedAtLocation("yard");

        Assert.True(Season(scene).SeasonTasks.Tasks[0].IsComplete());
        Assert.Empty(stats.ActiveDeliverySpaces);
        Assert.Null(world.LocalPlayerVehicle);
        Assert.DoesNotContain(car, manager.LocalObjects);
        // Owner -1 means nobody: the player is out of the car, the manager no longer counts it as
        // local, and it belongs to no player.
        Assert.Equal(-1, car.OwnerId);
    }

    [Fact]
    public void Delivering_in_a_car_of_the_players_roster_gets_them_out_and_leaves_the_car_theirs()
    {
        using ProfileScene scene = Scene();
        scene.Command("setPlayerVehicles", """{"vehicles": [{"vehicle_id": 7, "def_id": "hatch"}]}""");
        scene.Command("setSeason", """{"season": {"tasks": {"deliver_yard": {}}}}""");
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var manager = new SceneObject("Cars").AddComponent<NetVehicleManager>();
        var car = new SceneObject("Car").AddComponent<NetVehicle>();
        car.OwnerId = 5;
        // Matches vehicle_id 7 in the roster sent above. This is what sets the case apart from the
        // previous test: the task completes and the player gets out, but ownership and the local
        // list stay as they were.
        car.VehicleId = 7;
        manager.ConnectLocalNetObject(car, false);
        world.SetLocalPlayerVehicle(car);
        scene.Profile.m_playerStats.OnParkedAtLocation("yard");

        Assert.True(Season(scene).SeasonTasks.Tasks[0].IsComplete());
        Assert.Null(world.LocalPlayerVehicle);
        Assert.Contains(car, manager.LocalObjects);
        Assert.Equal(5, car.OwnerId);
    }

    [Fact]
    public void The_name_task_follows_the_profile_and_uploads_nothing()
    {
        using ProfileScene scene = Scene();
        scene.Profile._Login("", 0, 0);
        scene.Command("setSeason", """{"tutorial": {"tasks": {"name": {}}}}""");
        Task task = Season(scene).TutorialTasks.Tasks[0];
        Assert.False(task.IsComplete());
        // No second setSeason is sent: the task must notice the profile change by itself and mark
        // its list dirty.
        scene.Profile._SetName("Ann");
        Assert.True(task.CanCollect());
        Assert.True(Season(scene).TutorialTasks.IsDirty);
        var updates = new Dictionary<string, object?>();
        // False although the task has just been completed, since its state comes from the profile
        // and there is no progress of its own to send.
        Assert.False(task.AddAndClearUpdates(ref updates));
    }

    [Fact]
    public void A_ladder_task_names_its_starting_rival_as_written_and_how_far_to_climb()
    {
        using ProfileScene scene = Scene();
        var world = new SceneObject("WorldParams").AddComponent<WorldParams>();
        // The order of these entries matters, because the task's start is a zero-based index into
        // them: start 1 names Street Sam.
        world.m_ladderLevels!.Add(new WorldParams.LadderLevel { m_name = "Rookie Rita" });
        world.m_ladderLevels!.Add(new WorldParams.LadderLevel { m_name = "Street Sam" });
        Localization.Set("English", new Dictionary<string, string>
        {
            ["TEXT_TaskDescription_ladder_race"] = "Win {1} from {0}",
            ["TEXT_TaskDescription_Singular_ladder_race"] = "Beat {0}",
        }, false);
        scene.Command("setSeason", """{"ladder": {"tasks": {"ladder_1": {"start": 1}}}}""");
        var task = (SimpleTargetTask)Season(scene).LadderTasks.Tasks[0];
        task.GetItemData(out string description, out _, out _);
        // The target comes from the season table, so the expected text is chosen from it: {0} is
        // the rival and {1} the number to win. A target of 1 or less takes the singular text.
        Assert.Equal(task.GetTarget() <= 1 ? "Beat Street Sam" : $"Win {task.GetTarget()} from Street Sam", description);

        // Start 9 lies past the two levels. The description must still be built, only without a
        // rival from the list.
        scene.Command("setSeason", """{"ladder": {"tasks": {"ladder_1": {"start": 9}}}}""");
        Season(scene).LadderTasks.Tasks[0].GetItemData(out description, out _, out _);
        Assert.DoesNotContain("Street", description);
    }

    /// <summary>
    /// Both errors are expected here, so they are declared up front; the assertions at the end
    /// check that each was really logged.
    /// </summary>
    [ExpectsLog("Failed to create Task - invalid")]
    [ExpectsLog("Failed to find task definition for id=nope")]
    [Fact]
    public void Unknown_ids_and_types_are_logged_and_left_out_of_the_list()
    {
        using ProfileScene scene = Scene();
        // "nope" has no definition, while "broken" has one from which no task can be made. Both
        // are skipped without stopping the reading, so logins_3 after them still arrives. It is
        // complete but already collected, so it can't be collected again.
        scene.Command("setSeason", """{"daily": {"tasks": {"nope": {}, "broken": {}, "logins_3": {"start": 0, "logins": 3, "collected": true}}}}""");
        Task task = Assert.Single(Season(scene).DailyTasks.Tasks);
        Assert.True(task.IsComplete());
        Assert.True(task.IsCollected);
        Assert.False(task.CanCollect());
        Assert.Contains(scene.Logs.Errors, e => e.Contains("Failed to find task definition for id=nope"));
        Assert.Contains(scene.Logs.Errors, e => e.Contains("Failed to create Task - invalid"));
    }
}
