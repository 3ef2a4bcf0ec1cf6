/*
 * Checks that quests arriving in a season message are logged as "quest_obtained" once each, even
 * when the game restarts. The tracker needs a local player, so the season is first sent without
 * one and the test expects silence, then a player is added and the waiting quests must come out
 * with its position. Two ProfileScene runs share one temporary data folder, which carries the
 * reported quests from the first run to the second. One event list collects from both runs through
 * the static Analytics.EventLogged.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class GameplayQuestTests
{
    /// <summary>
    /// Picks the quest ids out of the captured events in the order they were logged, duplicates
    /// included, so a repeated report would show up in the comparisons.
    /// </summary>
    private static List<string> Obtained(List<(string Name, Dictionary<string, object?> Params)> events) =>
        events.Where(e => e.Name == "quest_obtained").Select(e => (string)e.Params["quest_id"]!).ToList();

    [Fact]
    public void A_quest_seen_before_the_local_player_exists_waits_for_a_position_and_is_reported_once_across_runs()
    {
        var events = new List<(string Name, Dictionary<string, object?> Params)>();
        void OnLogged(string name, Dictionary<string, object?> parameters, int providers, bool bi) => events.Add((name, new(parameters)));
        Analytics.EventLogged += OnLogged;
        string folder = Directory.CreateTempSubdirectory("kerbside-quests-").FullName;
        try
        {
            using (var scene = new ProfileScene(dataFolder: folder))
            {
                scene.SetPlayerId(5);
                ProfileScene.Read(scene.Season, SeasonTestTable.Json);
                var tracker = new SceneObject("Gameplay").AddComponent<GameplayTracker>();
                scene.Backend.Host.Step(2);
                scene.Command("setSeason", """{"season": {"tasks": {"miles_3": {"progress": 0}, "deliver_yard": {}}}}""");
                scene.Backend.Host.Step();
                Assert.Empty(Obtained(events));
                Assert.Empty(tracker.ActiveTasks);

                var world = new SceneObject("World").AddComponent<WorldNetController>();
                var player = new SceneObject("Player").AddComponent<NetPlayer>();
                player.Transform.Position = new Vector3(10f, 0f, 20f);
                world.LocalPlayer = player;
                scene.Backend.Host.Step(2);
                Assert.Equal(["miles_3", "deliver_yard"], Obtained(events));
                // The whole-number 20 comes from the player's Z of 20f; an event sent before the
                // player had a position could not carry it.
                Assert.Equal(20, events.First(e => e.Name == "quest_obtained").Params["z"]);

                // Sending the same season again must add nothing: the count stays at 2.
                scene.Command("setSeason", """{"season": {"tasks": {"miles_3": {"progress": 0}, "deliver_yard": {}}}}""");
                scene.Backend.Host.Step();
                Assert.Equal(2, Obtained(events).Count);
                // Stored before the scene is disposed, so the next run on this folder can know
                // which quests were already reported.
                StoredSettings.Save();
            }
            using (var again = new ProfileScene(dataFolder: folder))
            {
                again.SetPlayerId(5);
                ProfileScene.Read(again.Season, SeasonTestTable.Json);
                var world = new SceneObject("World").AddComponent<WorldNetController>();
                world.LocalPlayer = new SceneObject("Player").AddComponent<NetPlayer>();
                var tracker = new SceneObject("Gameplay").AddComponent<GameplayTracker>();
                again.Backend.Host.Step(2);
                again.Command("setSeason", """{"season": {"tasks": {"miles_3": {"progress": 0}, "deliver_yard": {}, "trials_2": {}}}}""");
                again.Backend.Host.Step();
                // The list still holds the first run's two ids. Only trials_2 is new here, so a
                // second report of miles_3 or deliver_yard would lengthen it.
                Assert.Equal(["miles_3", "deliver_yard", "trials_2"], Obtained(events));
                Assert.Equal(["miles_3", "deliver_yard", "trials_2"], tracker.ActiveTasks);
            }
        }
        finally
        {
            Analytics.EventLogged -= OnLogged;
            Directory.Delete(folder, recursive: true);
        }
    }
}
