/*
 * Checks the tables for client tweaks, economy, levelling and schedule, each in a scene without a
 * profile. The tests read small JSON fragments or set fields directly, then look at the resulting
 * values, the written form or the logged errors. A recurring rule is that a partial read keeps
 * what it does not mention. The tweaks test also covers values that are pushed to other objects
 * after a read.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class TablesTests
{
    [Fact]
    public void The_tweaks_table_has_its_45_keys_with_their_defaults_before_any_read()
    {
        using var scene = new ProfileScene(withProfile: false);
        Dictionary<string, object?> written = scene.Tweaks.WriteGameData();
        Assert.Equal(45, written.Count);
        // Together with the last key and the count, this guards the written order at both ends.
        Assert.Equal("support_email", written.Keys.First());
        Assert.Equal("tutorial_missed_gear_changes", written.Keys.Last());
        Assert.Equal("global_test", scene.Tweaks.m_globalChatRoomId);
        Assert.Equal((20, 3), (scene.Tweaks.m_tutorialPerfectGearChanges, scene.Tweaks.m_tutorialMissedGearChanges));
        Assert.Equal(["en", "fr", "it", "de", "es"], scene.Tweaks.m_clanLanguages!);
        Assert.Equal("None", written["antialiasing"]);
    }

    [Fact]
    public void A_tweaks_read_keeps_what_it_lacks_and_still_pushes_its_values()
    {
        using var scene = new ProfileScene(withProfile: false);
        var chat = new SceneObject("Chat").AddComponent<ChatController>();
        chat.EnablePolling = false;
        // The filter and the address are set in the table, not in the JSON, so they can reach the
        // analytics objects only if the read pushes every value and not just the ones it received.
        scene.Tweaks.m_biLogExcludeFilter = "a,b";
        scene.Tweaks.m_biServerUrl = "http://127.0.0.1/collector/";
        Device.Instance.SetMemoryWatermarks(1, 2);

        ProfileScene.Read(scene.Tweaks, "{\"chat_character_limit\": 200}");

        Assert.Equal(200, scene.Tweaks.m_chatCharacterLimit);
        Assert.Equal("global_test", scene.Tweaks.m_globalChatRoomId);
        // Polling was switched off above, so true here proves that the push happened.
        Assert.True(chat.EnablePolling);
        Assert.Equal(["a", "b"], Analytics.ExcludedEvents);
        Assert.Equal("http://127.0.0.1/collector/", AnalyticsTracker.Instance!.GetBiServerURL());
        // The exclusion list is static and outlives the scene; it is cleared so that later tests
        // do not inherit it.
        Analytics.SetupExclusionFilter("");
    }

    /// <summary>
    /// The log is optional because just the "Blurry" row causes it.
    /// </summary>
    [ExpectsLog("Requested value 'Blurry' was not found", Optional = true)]
    [Theory]
    [InlineData("\"FastApproximateAntialiasing\"", ClientTweakParams.eAntialiasingMode.FastApproximateAntialiasing, false)]
    [InlineData("\"Blurry\"", ClientTweakParams.eAntialiasingMode.SubpixelMorphologicalAntiAliasing, true)]
    public void The_antialiasing_mode_travels_by_name(string value, ClientTweakParams.eAntialiasingMode mode, bool logged)
    {
        using var scene = new ProfileScene(withProfile: false);
        // Starts from a mode that differs from the valid row's result, so that row has to change
        // it, while the unknown name has to leave it as it is.
        scene.Tweaks.m_antialiasingMode = ClientTweakParams.eAntialiasingMode.SubpixelMorphologicalAntiAliasing;
        ProfileScene.Read(scene.Tweaks, "{\"antialiasing\": " + value + "}");
        Assert.Equal(mode, scene.Tweaks.m_antialiasingMode);
        Assert.Equal(logged, scene.Logs.Errors.Any(e => e.Contains("antialiasing")));
    }

    /// <summary>
    /// Gem costs round up: 250 cash at 100 a gem costs 3 gems, while 200 costs exactly 2. The other
    /// direction multiplies, so 3 gems give 300. Resource types other than cash give 0 both ways.
    /// </summary>
    [Theory]
    // type, amount, gems it costs; gems, what they buy
    [InlineData(eResourceType.cash, 250, 3, 3, 300)]
    [InlineData(eResourceType.cash, 200, 2, 1, 100)]
    [InlineData(eResourceType.cash, 0, 0, 0, 0)]
    [InlineData(eResourceType.gems, 250, 0, 3, 0)]
    [InlineData(eResourceType.xp, 250, 0, 3, 0)]
    [InlineData(eResourceType.season_tokens, 250, 0, 3, 0)]
    public void Gems_and_cash_convert_at_the_table_rate(eResourceType type, int amount, int gemsCost, int gems, int bought)
    {
        using var scene = new ProfileScene(withProfile: false);
        ProfileScene.Read(scene.Economy, "{\"cash_per_gem\": 100}");
        Assert.Equal(gemsCost, scene.Economy.GetGemsCostToBuyResource(type, amount));
        Assert.Equal(bought, scene.Economy.GetResourceAmountForGems(type, gems));
    }

    [ExpectsLog("cash cannot be bought with gems")]
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Without_a_rate_cash_costs_nothing_and_is_logged(int rate)
    {
        using var scene = new ProfileScene(withProfile: false);
        // Zero would be a division by zero and a negative rate a negative price; both must end in
        // a cost of 0 and an error that names the key.
        scene.Economy.m_cashPerGem = rate;
        Assert.Equal(0, scene.Economy.GetGemsCostToBuyResource(eResourceType.cash, 250));
        Assert.Contains(scene.Logs.Errors, e => e.Contains("cash_per_gem"));
    }

    /// <summary>
    /// The table has three levels, so -1 falls back to the first entry, 100, and 7 to the last,
    /// 500.
    /// </summary>
    [Theory]
    [InlineData(-1, 100)]
    [InlineData(0, 100)]
    [InlineData(1, 250)]
    [InlineData(2, 500)]
    [InlineData(7, 500)]
    public void Level_needs_clamp_the_level_into_the_table(int level, int maxXp)
    {
        using var scene = new ProfileScene(withProfile: false);
        ProfileScene.Read(scene.Leveling, "{\"max_xp_per_level\": [100, 250, 500]}");
        // An empty read must leave the levels in place; the lookup below relies on them.
        ProfileScene.Read(scene.Leveling, "{}");
        Assert.Equal(maxXp, scene.Leveling.GetMaxXp(level));
    }

    [Fact]
    public void The_server_s_schedule_leaves_the_client_s_jobs_as_they_were()
    {
        using var scene = new ProfileScene(withProfile: false);
        var schedule = scene.Tables.AddComponent<ScheduleParams>();
        schedule.m_inboxJobs.Add(new ScheduleParams.InboxJobScheduledJobDefinition { m_jobId = "welcome", m_tag = "inbox", m_rewardReason = "gift" });
        schedule.m_inboxJobs[0].m_rewards.SetResource(eResourceType.gems, 5);
        // The "jobs" key in the data fills neither list: the inbox job added in code remains and
        // m_jobs stays empty.
        ProfileScene.Read(schedule, "{\"jobs\": [{\"id\": \"a\", \"cmd\": \"x\", \"start_time\": 5, \"data\": {}}, {\"id\": \"b\"}]}");
        Assert.Single(schedule.m_inboxJobs);
        Assert.Empty(schedule.m_jobs);

        string json = MiniJSON.Json.Serialize(schedule.WriteGameData());
        // The reason is a field of the job itself but is written inside its rewards object, next
        // to the amounts.
        Assert.Contains("\"rewards\":{\"gems\":5,\"reason\":\"gift\"}", json);
    }
}
