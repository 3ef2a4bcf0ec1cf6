/*
 * Plays the season tutorial's three levels at the level of transactions and data, without the
 * game's screens, and then claims the first reward on the pass path. Progress is made by calling
 * the events the game would raise, such as miles driven or a location entered; CollectNext then
 * collects the ready task through Run, which pumps the client until the server has answered. Token
 * balances are compared on the client and, at two points, on the server. The steps build on each
 * other, since a level opens only when the tasks before it have been collected.
 */
using DovikTasks;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using Task = DovikTasks.Task;
using Kerbside.EndToEnd.Tests.Support;

namespace Kerbside.EndToEnd.Tests.Profile;

public sealed class SeasonPlayTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-season-" + Guid.NewGuid().ToString("N"));

    public SeasonPlayTests() => Directory.CreateDirectory(m_dataFolder);


    /// <summary>
    /// Submits one transaction and returns only when it has succeeded and the controller is idle,
    /// so callers may read balances straight away. The handler's ID in the messages tells which of
    /// the many steps failed.
    /// </summary>
    private static void Run(ClientRun client, TransactionLogic logic)
    {
        logic.Submit(null);
        Assert.True(client.Pump(() => logic.IsFinished() && !client.Transactions.IsBusy(true)), logic.GetHandlerID() + " never finished");
        Assert.True(logic.HasSucceded(), logic.GetHandlerID() + " failed");
    }

    /// <summary>Hands out the next tutorial task as the season HUD does (which uploads first) and collects it.</summary>
    private static Task CollectNext(ClientRun client, SeasonData season)
    {
        // Returns the task it collected, so a caller can check which one the season chose.
        Task? task = season.GetNextCollectableTask();
        Assert.NotNull(task);
        Run(client, new CollectSeasonTaskLogic(task));
        return task;
    }

    /// <summary>
    /// Task is aliased to the game's own DovikTasks.Task here, so the test's return type has to be
    /// written in full.
    /// </summary>
    [Fact]
    public async System.Threading.Tasks.Task The_tutorial_is_played_through_its_tasks_counted_uploaded_and_collected_and_the_tokens_arrive()
    {
        await using var server = await LocalBackend.StartAsync();
        var failures = new List<string?>();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add);
        ProfileLoginTests.LogIn(client, failures);
        SeasonData season = PlayerData.GetSeasonData()!;
        PlayerResources resources = PlayerData.GetResources()!;
        PlayerStats stats = PlayerData.GetStats()!;
        int playerId = PlayerData.GetPlayerId();

        Assert.True(season.IsInTutorial());
        Assert.Equal("tutorial_start", season.GetTutorialScriptPoint()!.m_spawnPoint);
        Assert.False(season.GetTutorialScriptPoint()!.m_connected);
        Assert.Equal(["tut_set_name", "tut_drive_1"], season.TutorialTasks.Tasks.Select(t => t.DefId));
        Assert.False(season.IsATaskReadyToCollect());

        // Level 0: a mile and a half driven (counted on the client, uploaded with the collection), and a name.
        var drive = (MilesDrivenTask)season.GetTask("tut_drive_1")!;
        // Two calls of 0.75 make 1.5 miles, which shows that distance adds up over calls.
        drive.OnMilesDriven(0.75f);
        drive.OnMilesDriven(0.75f);
        Assert.True(drive.CanCollect());
        // Two tasks are open, but the name is not set yet, so the drive is the only one that can
        // be chosen.
        Task collected = CollectNext(client, season);
        Assert.Equal("tut_drive_1", collected.DefId);
        // The server's figure is checked as well, because the miles were counted on the client and
        // had to be uploaded before the collection could be paid.
        Assert.Equal(25, resources.GetResource(eResourceType.season_tokens));
        Assert.Equal(25, server.Admin.Resources(playerId)["season_tokens"]);

        Run(client, new SetPlayerNameLogic("Season Tester", false));
        Assert.True(season.IsATaskReadyToCollect());
        CollectNext(client, season);
        // 25 for the drive and 25 for the name. The level moves on only now that both tasks are
        // collected.
        Assert.Equal(50, resources.GetResource(eResourceType.season_tokens));

        // Level 1: reach the garage; the periodic upload carries it before the collection.
        Assert.Equal(1, season.TutorialTasks.Level);
        Assert.Equal(["tut_goto_garage"], season.TutorialTasks.Tasks.Select(t => t.DefId));
        stats.OnEnteredLocation("garage");
        // No transaction is submitted here: the pump runs until the dirty flag clears, which shows
        // that the client uploads progress by itself.
        Assert.True(client.Pump(() => !season.TutorialTasks.IsDirty && !client.Transactions.IsBusy(true)));
        CollectNext(client, season);

        // Level 2: deliver a car at the docks; the open task lists its delivery space.
        Assert.Equal(["docks"], stats.ActiveDeliverySpaces);
        stats.OnParkedAtLocation("docks");
        // Parking completes the task, so its space leaves the list before the reward is collected.
        Assert.Empty(stats.ActiveDeliverySpaces);
        CollectNext(client, season);

        Assert.False(season.IsInTutorial());
        // The garage and docks tasks together add 75 to the earlier 50.
        Assert.Equal(125, resources.GetResource(eResourceType.season_tokens));
        Assert.Equal(125, server.Admin.Resources(playerId)["season_tokens"]);

        // The tokens open the pass path: steps needing 25, 50 and 100 are collectable in order.
        int cash = resources.GetResource(eResourceType.cash);
        // With 125 tokens several steps are within reach, and the lowest uncollected one must be
        // offered: index 0 first, then index 1 once it has been claimed.
        SeasonParams.PathTarget step = season.GetFirstCollectablePathReward()!;
        Assert.Equal(0, step.Index);
        Run(client, new CollectSeasonPathRewardLogic(step, false));
        Assert.True(season.IsPathRewardCollected(0, false));
        Assert.Equal(cash + 500, resources.GetResource(eResourceType.cash));
        Assert.Equal(1, season.GetFirstCollectablePathReward()!.Index);
        Assert.Empty(failures);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
