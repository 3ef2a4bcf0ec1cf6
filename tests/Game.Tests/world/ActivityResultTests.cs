/*
 * Checks what finishing an activity does the moment Submit is called: local progress or cash
 * changes at once, and a single request with the right fields is queued for the server. Each test
 * builds a ProfileScene, submits one logic object with a null argument, then compares the profile
 * with the queued body. No server reply is played, so the local changes seen here come from Submit
 * alone.
 */
using Kerbside.Game.Tests.Game;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class ActivityResultTests
{
    /// <summary>
    /// The list index is the level number, so these are the rewards for levels 0 to 3. Cash repeats
    /// across levels to show that amounts are summed, not replaced.
    /// </summary>
    private static List<ResourceCollection> Rewards() =>
    [
        new(eResourceType.cash, 100),
        new(eResourceType.cash, 200),
        Bundle((eResourceType.cash, 300), (eResourceType.season_tokens, 5)),
        Bundle((eResourceType.gems, 1), (eResourceType.season_tokens, 10)),
    ];

    private static ResourceCollection Bundle(params (eResourceType Type, int Amount)[] items)
    {
        var bundle = new ResourceCollection();
        foreach (var (type, amount) in items)
        {
            bundle.SetResource(type, amount);
        }
        return bundle;
    }

    private static ProfileScene Scene()
    {
        var scene = new ProfileScene();
        scene.SetPlayerId(5);
        return scene;
    }

    /// <summary>
    /// The start level is already won and the reached one is included; -1 means none won yet. From
    /// -1 to 2 the cash is 100 + 200 + 300 = 600 with 5 tokens. From 1 to 3 only levels 2 and 3
    /// count, giving 300 cash, 5 + 10 = 15 tokens and 1 gem.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, """{"cash":600,"season_tokens":5}""", 5)]
    [InlineData(1, 3, """{"cash":300,"season_tokens":15,"gems":1}""", 15)]
    [InlineData(-1, 9, """{"cash":600,"season_tokens":15,"gems":1}""", 15)] // clamped to the last level
    public void A_level_sends_the_sum_of_the_newly_won_levels_and_shows_at_once(int start, int reached, string rewards, int tokens)
    {
        using ProfileScene scene = Scene();
        var trial = new WorldData.TimeTrialActivity { m_id = 9, m_level = start };
        var logic = new CompleteActivityLevelLogic(trial, reached, Rewards());
        logic.Submit(null);

        // With four reward levels the highest is 3, so a reached level of 9 is stored and sent as
        // 3.
        int level = Math.Min(reached, 3);
        Assert.Equal(level, trial.m_level);
        var (handler, body) = Assert.Single(scene.Queued());
        Assert.Equal("completeActivityLevel", handler);
        // The order of the first five keys is part of the check; keys after them are ignored.
        Assert.Equal(["activity_type", "activity_id", "start_level", "level", "rewards"], body.Keys.Take(5));
        Assert.Equal(("time_trial", 9, start, level), (body["activity_type"], Convert.ToInt32(body["activity_id"]), Convert.ToInt32(body["start_level"]), Convert.ToInt32(body["level"])));
        Assert.Equal(rewards, Json.Serialize(body["rewards"]));
        // Season tokens are also kept with the activity type as their source, so that they can be
        // taken out once for display.
        Assert.True(scene.Profile.m_seasonData.PopTokenReward(out string source, out int popped));
        Assert.Equal(("time_trial", tokens), (source, popped));
        if (reached > 3)
        {
            Assert.Contains(scene.Logs.Entries, e => e.Kind == Kerbside.Engine.LogKind.Warning && e.Message.Contains("beyond the 4 reward levels"));
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_drag_race_win_moves_the_ladder_before_the_request_goes(bool won, int level)
    {
        using ProfileScene scene = Scene();
        var table = scene.Tables.AddComponent<WorldParams>();
        // The ladder needs an entry before the win, since the level moves from 0 to 1 against this
        // table.
        table.m_ladderLevels!.Add(new WorldParams.LadderLevel());
        new CompleteDragRaceLogic(won).Submit(null);
        Assert.Equal(level, scene.Profile.m_worldData.LadderLevel);
        var (handler, body) = Assert.Single(scene.Queued());
        Assert.Equal(("completeDragRace", won), (handler, body["won"]));
    }

    [Fact]
    public void A_race_meet_result_pays_its_cash_at_once_and_carries_the_new_flag_it_began_with()
    {
        using ProfileScene scene = Scene();
        int cash = scene.Resources.GetResource(eResourceType.cash);
        var race = new WorldData.RaceActivity { m_id = 3 };
        // The flag is read before MarkNotNew clears it and is then passed in. Asking the race at
        // submit time would send false.
        bool wasNew = race.IsNew();
        race.MarkNotNew();
        new CompleteRaceMeetLogic(race, wasNew, 0, 2, 2000).Submit(null);
        // The full 2000 is added before any reply, and the same amount travels in the request as
        // "cash_reward".
        Assert.Equal(cash + 2000, scene.Resources.GetResource(eResourceType.cash));
        var (_, body) = Assert.Single(scene.Queued());
        Assert.Equal(["activity_id", "is_new", "position", "num_finished", "cash_reward"], body.Keys.Take(5));
        Assert.Equal(true, body["is_new"]);
        Assert.False(race.IsNew());
    }
}
