/*
 * Plays one time trial result through the real transaction path: create an account, read the
 * activity lists that came with the login, submit a level and compare the cash and level held by
 * the client afterwards. The test computes the expected reward from the client's own definitions,
 * so client and backend data must agree for it to pass.
 */
using Kerbside.EndToEnd.Tests.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Backend;

/// <summary>The client's activity results against the local backend: the server's lists arrive on login and its own rewards come back.</summary>
public sealed class WorldResultTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-world-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front because the recursive delete in Dispose throws when the folder does not
    /// exist.
    /// </summary>
    public WorldResultTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose() => Directory.Delete(m_dataFolder, recursive: true);

    [Fact]
    public async Task A_completed_time_trial_is_accepted_and_answered_with_the_rewards_the_backend_computed()
    {
        await using var server = await LocalBackend.StartAsync();
        var failures = new List<string?>();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add);
        // Registered before the first pump, so a transaction failing at any point of the run is
        // caught by the empty-list check at the end.
        client.Transactions.RegisterTransactionFailedHandler((_, r) => failures.Add(r));
        Assert.True(client.Pump(() => client.Server.IsConnected && client.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised));
        var create = new CreateAccountLogic();
        create.Submit(null);
        Assert.True(client.Pump(() => create.IsFinished()), "createAccount never finished");
        Assert.True(create.HasSucceded());

        WorldData world = PlayerData.GetWorldData()!;
        Assert.Equal(3, world.m_timeTrials!.Count);
        Assert.Equal(2, world.m_races!.Count);
        WorldData.TimeTrialActivity trial = world.GetTimeTrial(10)!;
        Assert.Equal(-1, trial.m_level);
        Assert.True(trial.IsActive);
        List<ResourceCollection> stars = WorldActivityParams.Instance!.m_timeTrialDefinition.m_rewards!;
        Assert.Equal(5, stars.Count);
        Assert.NotNull(WorldParams.Instance!.GetRoute(trial.m_route));

        int cash = PlayerData.GetResources()!.GetResource(eResourceType.cash);
        // Levels count from 0 and the trial stands at -1, so submitting level 2 earns the rewards
        // of levels 0, 1 and 2, the three entries summed below.
        var result = new CompleteActivityLevelLogic(trial, 2, stars);
        result.Submit(null);
        Assert.True(client.Pump(() => result.IsFinished()), "completeActivityLevel never finished");
        Assert.True(result.HasSucceded());
        Assert.Empty(failures);

        // The backend's own sum of stars 0 to 2 is what the pushed balance shows; the pushed list carries the level.
        int expected = stars.Take(3).Sum(s => s.GetResourceAmount(eResourceType.cash));
        Assert.Equal(cash + expected, PlayerData.GetResources()!.GetResource(eResourceType.cash));
        Assert.Equal(2, world.GetTimeTrial(10)!.m_level);
    }
}
