/*
 * Checks how the season table is read, indexed and written back. Each test reads JSON into
 * scene.Season in a scene without a profile, then looks up definitions by id and inspects the path
 * steps and script entries. Reads build on each other within a test, so a later partial read shows
 * which parts are replaced and which are kept.
 */
using DovikTasks;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class SeasonParamsTests
{
    [Fact]
    public void The_table_indexes_every_definition_and_numbers_the_path_steps()
    {
        using var scene = new ProfileScene(withProfile: false);
        ProfileScene.Read(scene.Season, SeasonTestTable.Json);

        // Ids are expected in reading order: simple_target, then goto, then special. A definition
        // of type "invalid" is indexed like the others.
        Assert.Equal(["miles_3", "trials_2", "trial_1", "stars_4", "ladder_1", "logins_3", "goto_docks", "deliver_yard", "name", "broken"], scene.Season.Definitions.Keys);
        Assert.Equal("yard", Assert.IsType<GotoTaskDefinition>(scene.Season.GetTaskDefinition("deliver_yard")).m_locationId);
        Assert.Equal(2, Assert.IsType<SimpleTargetTaskDefinition>(scene.Season.GetTaskDefinition("trials_2")).m_target);
        Assert.Equal(eTaskTypes.invalid, scene.Season.GetTaskDefinition("broken")!.m_type);
        Assert.Null(scene.Season.GetTaskDefinition("nothing"));
        Assert.Equal([0, 1, 2, 3], scene.Season.m_tutorialPath!.Select(s => s.Index));
        Assert.All(scene.Season.m_tutorialPath!, s => Assert.Equal("tutorial", s.PathId));
        Assert.Equal(5, scene.Season.m_tutorialPath![0].m_premiumRewards.GetResourceAmount(eResourceType.gems));
        Assert.False(scene.Season.m_tutorialScript![0].m_connected);
        // The second script entry has no "connected" key, so it takes the default of true.
        Assert.True(scene.Season.m_tutorialScript[1].m_connected);

        // Replacing "special" with an empty list drops its two definitions, 10 down to 8, while
        // the other groups and the path stay.
        ProfileScene.Read(scene.Season, "{\"tasks\": {\"special\": []}}");
        Assert.Equal(4, scene.Season.m_tutorialPath!.Count);
        Assert.Equal(8, scene.Season.Definitions.Count);

        string written = MiniJSON.Json.Serialize(scene.Season.WriteGameData());
        // Pins the key order of a written definition: the shared fields come first, and the target
        // comes last.
        Assert.StartsWith("{\"tasks\":{\"simple_target\":[{\"id\":\"miles_3\",\"type\":\"miles_driven\",\"rewards\":{\"season_tokens\":10},\"target\":3}", written);
    }

    [ExpectsLog("appears twice; the first is kept")]
    [Fact]
    public void A_duplicate_definition_id_is_logged_and_the_first_kept_and_the_read_finishes()
    {
        using var scene = new ProfileScene(withProfile: false);
        // The second "twice" sits in the middle on purpose: "after" and the path numbering show
        // that the read carries on past it.
        ProfileScene.Read(scene.Season, """
            {"tasks": {"simple_target": [{"id": "twice", "type": "time_trials", "target": 2, "rewards": {}}],
                       "goto": [{"id": "twice", "type": "goto_loc", "location": "docks", "rewards": {}},
                                {"id": "after", "type": "goto_loc", "location": "pier", "rewards": {}}]},
             "paths": {"tutorial": [{"tokens": 0}, {"tokens": 5}]}}
            """);
        Assert.Contains(scene.Logs.Errors, e => e.Contains("twice") && e.Contains("appears twice"));
        Assert.IsType<SimpleTargetTaskDefinition>(scene.Season.GetTaskDefinition("twice"));
        Assert.NotNull(scene.Season.GetTaskDefinition("after"));
        Assert.Equal([0, 1], scene.Season.m_tutorialPath!.Select(s => s.Index));
        Assert.All(scene.Season.m_tutorialPath!, s => Assert.Equal("tutorial", s.PathId));
    }
}
