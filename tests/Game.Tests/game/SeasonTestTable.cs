/*
 * Supplies the season table as one JSON string that the season tests read into scene.Season before
 * they send commands or look up definitions. It holds the task definitions by group, one reward
 * path, the tutorial and season scripts and the challenge tasks.
 */
namespace Kerbside.Game.Tests.Game;

/// <summary>A small "season" table with one definition of each kind the tests need.</summary>
internal static class SeasonTestTable
{
    /// <summary>
    /// Tests depend on these values and their order. The ten task ids are compared in sequence,
    /// miles_3 must be written first, and the path prices of 10 to 40 decide which steps a balance
    /// of 25 reaches. The second tutorial entry leaves out "connected" so that its default can be
    /// checked, so add new entries with the dependent assertions in mind.
    /// </summary>
    public const string Json = """
        {"tasks": {
           "simple_target": [
             {"id": "miles_3", "type": "miles_driven", "target": 3, "rewards": {"season_tokens": 10}},
             {"id": "trials_2", "type": "time_trials", "target": 2, "rewards": {"season_tokens": 20, "cash": 100}},
             {"id": "trial_1", "type": "time_trials", "target": 1, "rewards": {"season_tokens": 5}},
             {"id": "stars_4", "type": "stars_won", "target": 4, "rewards": {}},
             {"id": "ladder_1", "type": "ladder_race", "target": 1, "rewards": {}},
             {"id": "logins_3", "type": "daily_logins", "target": 3, "rewards": {"gems": 1}}
           ],
           "goto": [
             {"id": "goto_docks", "type": "goto_loc", "location": "docks", "rewards": {"season_tokens": 5}},
             {"id": "deliver_yard", "type": "deliver_car", "location": "yard", "rewards": {"cash": 50}}
           ],
           "special": [
             {"id": "name", "type": "set_player_name", "rewards": {"season_tokens": 15}, "tags": ["tutorial"]},
             {"id": "broken", "type": "invalid", "rewards": {}}
           ]},
         "paths": {"tutorial": [
           {"tokens": 10, "loot_id": "a", "premium_loot_id": "pa", "rewards": {"cash": 100}, "premium_rewards": {"gems": 5}},
           {"tokens": 20, "rewards": {"cash": 200}, "premium_rewards": {"gems": 10}},
           {"tokens": 30, "rewards": {"cash": 300}, "premium_rewards": {"gems": 15}},
           {"tokens": 40, "rewards": {"cash": 400}, "premium_rewards": {"gems": 20}}
         ]},
         "tutorial_script": [
           {"tasks": ["name"], "has_rental": true, "spawn": "garage", "connected": false},
           {"tasks": ["goto_docks"], "spawn": "docks"}
         ],
         "season_script": [{"tasks": ["trials_2"], "first_time_tasks": []}],
         "challenge_tasks": [{"activity_type": "race", "task_id": "trials_2"}]}
        """;
}
