using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using DovikTasks;
using KV;
using Assert = Xunit.Assert;
using Task = DovikTasks.Task;

namespace Kerbside.EndToEnd.Tests.Boot;

/// <summary>
/// A new account's start in the city: the tutorial's guide is there with its overlay, the socket server waits while
/// the tutorial's script says the player is not connected yet, and the socket connects once the tutorial moves on.
/// </summary>
public sealed class TutorialStartTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-tutorial-" + Guid.NewGuid().ToString("N"));

    public TutorialStartTests() => Directory.CreateDirectory(m_dataFolder);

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

    private static void Run(GameClient client, TransactionLogic logic)
    {
        logic.Submit(null);
        Assert.True(client.Pump(() => logic.IsFinished() && !(ServerTransactionController.Instance?.IsBusy(true) ?? false), 30), logic.GetHandlerID() + " never finished");
        Assert.True(logic.HasSucceded(), logic.GetHandlerID() + " failed");
    }

    private static void CollectNext(GameClient client, SeasonData season)
    {
        Task? task = season.GetNextCollectableTask();
        Assert.NotNull(task);
        Run(client, new CollectSeasonTaskLogic(task));
    }

    [Fact]
    public async System.Threading.Tasks.Task A_new_account_meets_the_guide_and_its_socket_waits_until_the_tutorial_moves_on()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the new account never reached the world");
        SeasonData season = PlayerData.GetSeasonData()!;
        ClientSocketController socket = ClientSocketController.Instance!;

        // The world brings the guide; the overlay loads on its first use from the shared screens.
        TutorialManager guide = TutorialManager.Instance!;
        Assert.False(guide.IsActive);
        TutorialScreen overlay = TutorialScreen.Instance!;
        Assert.Equal(TutorialScreen.k_screenName, overlay.Name);
        guide.StartLesson(PlayerTutorial.eLesson.LadderRaceWon, true);
        Assert.True(guide.IsActive);
        // The in-world screen is up, so the lesson's message shows at once: stopped, and its message closed, the guide is idle.
        Assert.True(client.Pump(() => overlay.m_active, 5));
        guide.Deactivate();
        overlay.Deactivate(false);
        Assert.True(client.Pump(() => !guide.IsActive, 5));

        Assert.False(season.GetTutorialScriptPoint()!.m_connected);
        client.Pump(() => socket.IsMaintainConnection, 2);
        Assert.False(socket.IsMaintainConnection);

        // The first level: a mile driven and a name.
        var drive = (MilesDrivenTask)season.GetTask("tut_drive_1")!;
        drive.OnMilesDriven(1.5f);
        CollectNext(client, season);
        Run(client, new SetPlayerNameLogic("Guided Driver", false));
        CollectNext(client, season);
        Assert.Equal(1, season.TutorialTasks.Level);
        Assert.False(socket.IsMaintainConnection);

        // The garage, then the delivery at the docks: the last level's end is the first connected script point.
        PlayerData.GetStats()!.OnEnteredLocation("garage");
        Assert.True(client.Pump(() => season.IsATaskReadyToCollect(), 30));
        CollectNext(client, season);
        Assert.False(socket.IsMaintainConnection);
        PlayerData.GetStats()!.OnParkedAtLocation("docks");
        Assert.True(client.Pump(() => socket.IsMaintainConnection, 30), "the socket never connected once the tutorial moved on");
        CollectNext(client, season);
        Assert.False(season.IsInTutorial());
        Assert.True(socket.IsMaintainConnection);
    }
}
