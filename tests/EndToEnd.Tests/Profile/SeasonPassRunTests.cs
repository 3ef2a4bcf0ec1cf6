using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Profile;

/// <summary>
/// The season pass in the whole game against the local backend: the world HUD opens the pass screen, a claim of the
/// first step's rewards goes to the server, which pays them, and the screen shows them claimed; back returns to the HUD.
/// </summary>
public sealed class SeasonPassRunTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-pass-" + Guid.NewGuid().ToString("N"));

    public SeasonPassRunTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose() => Directory.Delete(m_dataFolder, recursive: true);

    [Fact]
    public async Task The_hud_opens_the_pass_and_both_rewards_of_the_first_step_are_claimed_and_paid_by_the_server()
    {
        await using var server = await LocalBackend.StartAsync();
        int playerId;
        using (var first = new GameClient(server.BaseUrl, m_dataFolder))
        {
            Assert.True(first.Pump(() => GameClient.InWorld), "the first run never reached the world");
            playerId = PlayerData.GetPlayerId();
        }
        // The tokens of a few finished tasks, held by the server before the next login.
        server.Admin.SetResource(playerId, "season_tokens", 30);
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the second run never reached the world");
        Assert.True(client.Pump(() => SeasonPathHUDWidget.Instance?.m_dd?.GetString("path_state", "") == "collect", 10), "the HUD never offered the waiting reward");
        long cash = server.Admin.Resources(playerId)["cash"];
        long gems = server.Admin.Resources(playerId)["gems"];

        SeasonPathHUDWidget.Instance!.OnCollectClicked();
        Assert.True(client.Pump(() => GameClient.ScreenShown(SeasonPassScreen.k_screenName) && SceneObject.FindAll<SeasonPassScreen>().Any(s => s.m_dd != null && s.m_dd.GetString("state", "") == "path"), 10),
            "the pass screen never opened on its path view");
        SeasonPassScreen pass = SceneObject.FindAll<SeasonPassScreen>().First(s => s.m_dd != null);
        foreach (string target in new[] { "reward_1", "premium_reward_1" })
        {
            TutorialMaskTarget claim = pass.GetComponentsInChildren<TutorialMaskTarget>(true).Single(t => t.m_name == target);
            claim.GetComponent<Kerbside.Engine.Ui.Button>()!.OnClick.Invoke();
        }
        Assert.True(client.Pump(() => server.Admin.Resources(playerId)["gems"] == gems + 5 && !ServerTransactionController.Instance!.IsBusy(false), 20),
            "the server never paid the premium reward");
        Assert.Equal(cash + 500, server.Admin.Resources(playerId)["cash"]);
        Assert.Equal(cash + 500, PlayerData.GetResources()!.GetResource(eResourceType.cash));
        var step = (Dictionary<string, object?>)((System.Collections.IList)pass.m_dd!.GetVariable("items", null)!)[0]!;
        Assert.Equal(("Claimed", "Claimed"), ((string)((Dictionary<string, object?>)step["reward"]!)["state"]!, (string)((Dictionary<string, object?>)step["premium_reward"]!)["state"]!));

        FEFlowController.Instance!.SendFlowEvent("ON_BACK", "");
        Assert.True(client.Pump(() => !GameClient.ScreenShown(SeasonPassScreen.k_screenName) && GameClient.ScreenShown(GameFlows.WorldHud), 10), "back never returned to the HUD");
        // The HUD, back in, works towards the next step.
        Assert.True(client.Pump(() => SeasonPathHUDWidget.Instance!.m_dd!.GetString("path_state", "") == "active", 10), "the HUD still offers the claimed step");
        Assert.Equal(2, SeasonPathHUDWidget.Instance!.m_dd!.GetInt("next_level", 0));
    }
}
