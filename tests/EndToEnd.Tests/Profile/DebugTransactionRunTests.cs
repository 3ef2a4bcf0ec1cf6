/*
 * Sends the game's debug transactions to a local backend, once with them enabled and once refused.
 * Both tests log in through ProfileLoginTests.LogIn, which also routes each failed transaction
 * into the test's list, then submit a grant of 100 gems and pump the client until it finishes. The
 * balance is compared on the client and on the server, so a change made on one side only is
 * caught.
 */
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Profile;

public sealed class DebugTransactionRunTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-debugtx-" + Guid.NewGuid().ToString("N"));

    public DebugTransactionRunTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open leaves a stray folder in the temp
        // directory but does not turn a passing test into a failing one.
        try { Directory.Delete(m_dataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_debug_transactions_reach_a_debug_backend_and_the_grant_lands_in_the_profile()
    {
        await using var server = await LocalBackend.StartAsync();
        var failures = new List<string?>();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add);
        ProfileLoginTests.LogIn(client, failures);
        int playerId = PlayerData.GetPlayerId();

        var test = new TestTransaction();
        test.Submit(null);
        var grant = new AddDebugResourcesLogic(new ResourceCollection(eResourceType.gems, 100), "debug_panel", true);
        grant.Submit(null);
        // Two transactions are queued, so the wait covers the grant and an idle controller; the
        // results are read only after that.
        Assert.True(client.Pump(() => grant.IsFinished() && !client.Transactions.IsBusy(true)));

        Assert.True(test.HasSucceded());
        Assert.True(grant.HasSucceded());
        Assert.Empty(failures);
        // A new account starts with 50 gems, so the grant of 100 gives 150.
        Assert.Equal(150, PlayerData.GetResources()!.GetResource(eResourceType.gems));
        Assert.Equal(150, server.Admin.Resources(playerId)["gems"]);
    }

    [Fact]
    public async Task A_backend_without_debug_transactions_refuses_the_grant_and_the_profile_keeps_its_balance()
    {
        await using var server = await LocalBackend.StartAsync(debugTransactions: false);
        var failures = new List<string?>();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add);
        ProfileLoginTests.LogIn(client, failures);
        int playerId = PlayerData.GetPlayerId();

        var grant = new AddDebugResourcesLogic(new ResourceCollection(eResourceType.gems, 100), "debug_panel", true);
        grant.Submit(null);
        Assert.True(client.Pump(() => grant.IsFinished()));

        Assert.False(grant.HasSucceded());
        // The handler that LogIn registered adds one entry per failed transaction, so a single
        // entry means the grant alone was refused.
        Assert.Single(failures);
        // Still the starting 50 on both sides: the refused grant must leave no gems behind on the
        // client.
        Assert.Equal(50, PlayerData.GetResources()!.GetResource(eResourceType.gems));
        Assert.Equal(50, server.Admin.Resources(playerId)["gems"]);
    }
}
