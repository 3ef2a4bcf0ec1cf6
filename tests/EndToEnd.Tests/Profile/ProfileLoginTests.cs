/*
 * Runs a new account's life over two client sessions that share one data folder and one backend.
 * LogIn waits for the connection, then creates an account or logs in, and other test classes use
 * it too. The first session checks the starting profile, buys cash and sets a name; the server's
 * balances are then read directly, and the second session must see the same player and values. The
 * first client has to be disposed before the second starts, which the using blocks ensure.
 */
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using Kerbside.EndToEnd.Tests.Support;

namespace Kerbside.EndToEnd.Tests.Profile;

public sealed class ProfileLoginTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileLoginTests() => Directory.CreateDirectory(m_dataFolder);


    /// <summary>
    /// The handler is registered before anything is submitted, so failures of the login itself are
    /// also recorded. The list belongs to the caller, who decides whether failures are expected.
    /// </summary>
    internal static void LogIn(ClientRun client, List<string?> failures)
    {
        client.Transactions.RegisterTransactionFailedHandler((logic, reply) => failures.Add(logic.GetHandlerID() + ": " + reply));
        // Nothing is submitted until the client is connected, its clock is synced and the server's
        // game parameters have arrived.
        Assert.True(client.Pump(() => client.Server.IsConnected && client.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised));
        // The key decides the path: a client in a fresh folder has none and creates an account,
        // while a second run on the same folder finds one and logs in.
        TransactionLogic logic = client.Server.HasSecretKey() ? new LoginLogic() : new CreateAccountLogic();
        logic.Submit(null);
        // Waiting for an idle controller as well lets any transactions that follow the login
        // finish before the caller reads the profile.
        Assert.True(client.Pump(() => logic.IsFinished() && !client.Transactions.IsBusy(true)), logic.GetHandlerID() + " never finished");
        Assert.True(logic.HasSucceded());
    }

    [Fact]
    public async Task A_new_account_receives_its_profile_buys_cash_with_gems_and_the_next_login_sees_the_new_balances()
    {
        await using var server = await LocalBackend.StartAsync();
        var failures = new List<string?>();
        int playerId;

        using (var first = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add))
        {
            LogIn(first, failures);
            PlayerResources resources = PlayerData.GetResources()!;
            playerId = PlayerData.GetPlayerId();
            Assert.True(playerId > 0);
            Assert.Equal(1, PlayerData.GetLevel());
            Assert.Equal((50, 2500), (resources.GetResource(eResourceType.gems), resources.GetResource(eResourceType.cash)));
            Assert.Equal(100, EconomyParams.Instance!.m_cashPerGem);
            Assert.Equal(1, PlayerData.GetStats()!.SessionsLifetime);
            Assert.NotNull(PlayerData.GetVehicleRoster()!.CurrentVehicle);
            Assert.False(PlayerData.Instance!.HasSetPlayerName());

            var buy = new BuyResourceLogic(eResourceType.cash, 3);
            buy.Submit(null);
            // Checked before any pumping: the client applies the purchase at once, 50 - 3 = 47
            // gems and 2500 + 3 x 100 = 2800 cash. The same check after the reply shows that the
            // server's answer neither undid it nor applied it twice.
            Assert.Equal((47, 2800), (resources.GetResource(eResourceType.gems), resources.GetResource(eResourceType.cash)));
            Assert.True(first.Pump(() => buy.IsFinished() && !first.Transactions.IsBusy(true)));
            Assert.True(buy.HasSucceded());
            Assert.Equal((47, 2800), (resources.GetResource(eResourceType.gems), resources.GetResource(eResourceType.cash)));

            // The spaces around the name are deliberate: the stored name must come back without
            // them.
            var name = new SetPlayerNameLogic("  Kerb Crawler ", false);
            name.Submit(null);
            Assert.True(first.Pump(() => name.IsFinished()));
            Assert.Equal(SetPlayerNameLogic.eResult.SUCCESS, name.GetResult());
            Assert.Equal("Kerb Crawler", PlayerData.Instance!.GetPlayerName());
            first.Host.Pause(true);
        }

        // Read from the backend itself, with no client running, so these values cannot come from
        // the client's own copy.
        Assert.Equal(47, server.Admin.Resources(playerId)["gems"]);
        Assert.Equal(2800, server.Admin.Resources(playerId)["cash"]);

        using (var second = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add))
        {
            LogIn(second, failures);
            PlayerResources resources = PlayerData.GetResources()!;
            Assert.Equal(playerId, PlayerData.GetPlayerId());
            Assert.Equal((47, 2800), (resources.GetResource(eResourceType.gems), resources.GetResource(eResourceType.cash)));
            Assert.Equal("Kerb Crawler", PlayerData.Instance!.GetPlayerName());
            Assert.True(PlayerData.Instance.HasSetPlayerName());
            // One session was counted when the account was created and one for this login.
            Assert.Equal(2, PlayerData.GetStats()!.SessionsLifetime);
        }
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
