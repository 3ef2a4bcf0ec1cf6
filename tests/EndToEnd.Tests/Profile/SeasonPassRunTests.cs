using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Profile;

/// <summary>
/// The season pass in the whole game against the local backend: the world HUD opens the pass screen, a claim of the
/// first step's rewards goes to the server, which pays them, and the screen shows them claimed; back returns to the HUD.
/// </summary>
public sealed class SeasonPassRunTests : IDisposable
{
    private readonly string m_dataFolder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kerbside-e2e-pass-" + Guid.NewGuid().ToString("N"))).FullName;


    public void Dispose() => Directory.Delete(m_dataFolder, recursive: true);

    [Fact]
    public async Task The_hud_opens_the_pass_and_both_rewards_of_the_first_step_are_claimed_and_paid_by_the_server()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the run never reached the world");
        int playerId = PlayerData.GetPlayerId();
        var player = new OpeningPlayer(client.Host.Input, "Pat Pass");
        var run = new OpeningRun(player, () =>
        {
            client.Host.Step();
            Thread.Sleep(1);
        });
        // The player answers the opening's screens, the name among them, and keeps the car where it stands: the name's
        // task, collected by itself, pays the tokens of the pass's first step.
        player.DriveGoal = WorldNetController.Instance!.LocalPlayerVehicle!.Transform.Position;
        Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
        Assert.True(run.PlayUntil(() => SeasonPathHUDWidget.Instance?.m_dd?.GetString("path_state", "") == "collect"
            && PlayerData.GetSeasonData()!.GetTask("tut_set_name") is { IsCollected: true } && !ServerTransactionController.Instance!.IsBusy(false), 30),
            "the HUD never offered the waiting reward: " + run.LastActions());
        long cash = server.Admin.Resources(playerId)["cash"];
        long gems = server.Admin.Resources(playerId)["gems"];

        player.StayOnScreens.Add(SeasonPassScreen.k_screenName);
        player.Tap(SeasonPathHUDWidget.Instance!.SceneObject, "SeasonButton", "the HUD's season pass");
        Assert.True(run.PlayUntil(() => GameClient.ScreenShown(SeasonPassScreen.k_screenName) && SceneObject.FindAll<SeasonPassScreen>().Any(s => s.m_dd != null && s.m_dd.GetString("state", "") == "path"), 10),
            "the pass screen never opened on its path view: " + run.LastActions());
        SeasonPassScreen pass = SceneObject.FindAll<SeasonPassScreen>().First(s => s.m_dd != null);
        foreach (string target in new[] { "reward_1", "premium_reward_1" })
        {
            TutorialMaskTarget claim = pass.GetComponentsInChildren<TutorialMaskTarget>(true).Single(t => t.m_name == target);
            player.Tap(claim.GetComponent<Kerbside.Engine.Ui.Button>()!, "the pass's " + target);
            Assert.True(run.PlayUntil(() => !player.Busy && !ServerTransactionController.Instance!.IsBusy(false), 20), "the claim of " + target + " never went through");
        }
        Assert.True(run.PlayUntil(() => server.Admin.Resources(playerId)["gems"] == gems + 5 && !ServerTransactionController.Instance!.IsBusy(false), 20),
            "the server never paid the premium reward: " + run.LastActions());
        Assert.Equal(cash + 500, server.Admin.Resources(playerId)["cash"]);
        Assert.Equal(cash + 500, PlayerData.GetResources()!.GetResource(eResourceType.cash));
        var step = (Dictionary<string, object?>)((System.Collections.IList)pass.m_dd!.GetVariable("items", null)!)[0]!;
        Assert.Equal(("Claimed", "Claimed"), ((string)((Dictionary<string, object?>)step["reward"]!)["state"]!, (string)((Dictionary<string, object?>)step["premium_reward"]!)["state"]!));

        player.Tap(pass.SceneObject, "BackButton", "the pass's Back");
        Assert.True(run.PlayUntil(() => !GameClient.ScreenShown(SeasonPassScreen.k_screenName) && GameClient.ScreenShown(GameFlows.WorldHud), 10), "back never returned to the HUD: " + run.LastActions());
        // The HUD, back in, works towards the next step.
        Assert.True(run.PlayUntil(() => SeasonPathHUDWidget.Instance!.m_dd!.GetString("path_state", "") == "active", 10), "the HUD still offers the claimed step");
        Assert.Equal(2, SeasonPathHUDWidget.Instance!.m_dd!.GetInt("next_level", 0));
    }
}
