using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport.Game.Opening;
using System.Numerics;
using KV;
using Xunit.Abstractions;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Opening;

/// <summary>
/// A new player's first session played as a player plays it: a fresh data folder, the real boot against the local
/// backend, and from then on only keys and pointer presses, driving along the guidance, until the player is online in
/// the shared city.
/// </summary>
public sealed class OpeningTests(ITestOutputHelper output) : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-opening-" + Guid.NewGuid().ToString("N"));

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

    [Fact]
    public async System.Threading.Tasks.Task A_new_player_plays_the_tutorials_opening_by_keys_and_taps_and_arrives_online_in_the_city()
    {
        Directory.CreateDirectory(m_dataFolder);
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the new player never reached the city");
        ClientSocketController socket = ClientSocketController.Instance!;
        Assert.False(socket.IsMaintainConnection);

        // The name has the game's hotkeys in it (P the phone, E out of the car, T the chat, Q quick chat): typed into
        // the name field they are the name's, and the player is still in the car, with no screen opened.
        var player = new OpeningPlayer(client.Host.Input, "Pete Quest");
        var run = new OpeningRun(player, () =>
        {
            client.Host.Step();
            Thread.Sleep(1);
        })
        { StepReached = output.WriteLine };
        bool typedInCar = false;
        run.StepReached += step =>
        {
            if (step.StartsWith("the name is set", StringComparison.Ordinal))
            {
                typedInCar = WorldNetController.Instance?.LocalPlayerVehicle != null;
            }
        };
        // KERBSIDE_OPENING_TRACE=FILE writes every driving frame there (place, speed, heading error, keys).
        using StreamWriter? trace = Environment.GetEnvironmentVariable("KERBSIDE_OPENING_TRACE") is { Length: > 0 } path ? new StreamWriter(path) : null;
        if (trace != null)
        {
            player.FrameTrace = trace.WriteLine;
        }
        string? stalled = run.Play();
        output.WriteLine("screens, in turn: " + string.Join(" > ", run.ScreensShown));
        Assert.True(stalled == null, stalled);
        Assert.True(typedInCar, "typing the name got the player out of the car");
        Assert.Equal("Pete Quest", PlayerData.Instance!.GetPlayerName());
        Assert.False(ChatScreensOpen(), "typing the name opened the chat");

        // One screen at a time, in the opening's order: the tutorial's welcome, the name, then the season's news.
        Assert.Empty(run.ShownTogether);
        Assert.Equal(["the tutorial's message TEXT_Tutorial_0", "the name prompt", "the mail"], run.ScreensShown.Take(3));
        Assert.True(socket.IsAuthenticated);

        // Online, the player follows the tutorial's last lesson (choosing a task to follow), then says a line in the
        // city chat by keys; the world room carries it back.
        Assert.True(run.Settle(), "the player was kept busy after the opening: " + run.Busy + "; " + string.Join(" | ", player.Log.TakeLast(25)));
        Assert.NotNull(PlayerData.GetSeasonData()!.SelectedTask);
        Assert.Empty(run.ShownTogether);

        // The delivery got the player out at the docks; online now, they are back in their own car (the tutorial's
        // lesson on getting in shows them the GET IN button, or E does it) and drive on.
        WorldNetController world = WorldNetController.Instance!;
        InputState keys = client.Host.Input;
        if (world.LocalPlayerVehicle == null)
        {
            NetVehicle? near = DrivingControlsLayer.ClosestOwnCar();
            Assert.True(DrivingControlsLayer.CanEnterVehicle(near), "the player cannot get back into their car after the delivery: "
                + (near == null ? "no car of theirs" : $"{near}, owner {near.OwnerId}, own {NetVehicleManager.Instance?.IsOwnCar(near)}"));
            keys.Press(Key.E);
            Assert.True(client.Pump(() => world.LocalPlayerVehicle == near, 10), "E never got the player into their car");
            keys.Release(Key.E);
        }
        NetVehicle own = world.LocalPlayerVehicle!;
        Assert.True(NetVehicleManager.Instance!.IsOwnCar(own), "the player sits in a car that is not theirs: " + own);
        Vector3 parked = own!.Transform.Position;
        keys.Press(Key.W);
        Assert.True(client.Pump(() => Vector3.Distance(own.Transform.Position, parked) > 10f, 20), "the car never drove on after the delivery");
        keys.Release(Key.W);
        player.Say("hello from Pete");
        ChatRoom room = LumoChatController.Instance!.WorldChatRoom!;
        Assert.True(client.Pump(() =>
        {
            player.Act();
            return room.Messages.Any(m => m.GetStringData("message", "") == "hello from Pete");
        }, 20), "the chat line never came back: " + string.Join(" | ", player.Log.TakeLast(6)) + "; lines " + string.Join(", ", room.Messages.Select(m => m.GetStringData("message", ""))));
        // The line's E, T and P were the chat field's: the player is still at the wheel of their car.
        Assert.Same(own, world.LocalPlayerVehicle);
    }

    [Fact]
    public async System.Threading.Tasks.Task Back_for_a_second_session_the_player_drives_on_the_arrows_and_follows_a_chosen_task_with_no_tutorial_word_again()
    {
        Directory.CreateDirectory(m_dataFolder);
        await using var server = await LocalBackend.StartAsync();
        using (var first = new GameClient(server.BaseUrl, m_dataFolder))
        {
            Assert.True(first.Pump(() => GameClient.InWorld), "the new player never reached the city");
            (OpeningPlayer opening, OpeningRun played) = first.Play("Rita Return");
            string? stalled = played.Play();
            Assert.True(stalled == null, stalled);
            Assert.True(played.Settle(), "the player was kept busy after the opening: " + played.Busy);
            // The tutorial's last word came once, at its end.
            Assert.Contains("the tutorial's message TEXT_Tutorial_3", played.ScreensShown);
        }

        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(client.Pump(() => GameClient.InWorld), "the returning player never reached the city");
        (OpeningPlayer player, OpeningRun run) = client.Play("Rita Return");
        Assert.True(run.Settle(), "the returning player was kept busy: " + run.Busy);
        Assert.Null(PlayerData.GetSeasonData()!.SelectedTask);

        // The arrows drive the car: held, they walk no selection across the HUD's buttons, and Enter then presses none.
        InputState keys = client.Host.Input;
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        Vector3 parked = car.Transform.Position;
        foreach (Key key in new[] { Key.Up, Key.Left, Key.Up, Key.Right })
        {
            keys.Press(key);
            for (int frame = 0; frame < 20; frame++)
            {
                client.Host.Step();
            }
            keys.Release(key);
            client.Host.Step();
            Assert.True(EventSystem.Current?.CurrentSelectedObject == null, "driving on " + key + " selected " + EventSystem.Current?.CurrentSelectedObject?.Name);
        }
        Assert.True(Vector3.Distance(car.Transform.Position, parked) > 0.5f, "the arrows never drove the car");
        string? before = FEScreenManager.Instance!.GetCurrentScreen()?.Name;
        keys.Press(Key.Enter);
        client.Host.Step();
        keys.Release(Key.Enter);
        for (int frame = 0; frame < 30; frame++)
        {
            client.Host.Step();
        }
        Assert.True(FEScreenManager.Instance!.GetCurrentScreen()?.Name == before && !FEScreenManager.Instance.IsTransitioning() && !ChatScreensOpen(),
            "Enter while driving opened " + FEScreenManager.Instance!.GetCurrentScreen()?.Name + " over " + before);

        // The player chooses a task in the pass by taps: it fills the HUD's slot, and the tutorial's word does not come back.
        player.DriveGoal = car.Transform.Position;
        player.StayOnScreens.Add(SeasonPassScreen.k_screenName);
        player.Tap(SeasonPathHUDWidget.Instance!.SceneObject, "TasksButton", "the HUD's Tasks");
        Assert.True(run.PlayUntil(() => GameClient.ScreenShown(SeasonPassScreen.k_screenName) && !FEScreenManager.Instance!.IsTransitioning()
            && SceneObject.FindAll<SeasonPassScreen>().Any(s => s.m_dd?.GetString("state", "") == "tasks"), 10), "Tasks never opened the pass's tasks: " + run.LastActions());
        SeasonPassScreen pass = SceneObject.FindAll<SeasonPassScreen>().First(s => s.m_dd != null);
        TutorialMaskTarget row = pass.GetComponentsInChildren<TutorialMaskTarget>().First(t => t.m_name.StartsWith("task_", StringComparison.Ordinal));
        string chosen = row.m_name["task_".Length..];
        player.Tap(row.GetComponent<Button>()!, "the task " + chosen);
        Assert.True(run.PlayUntil(() => PlayerData.GetSeasonData()!.SelectedTask == chosen, 10), "the tap never chose " + chosen + ": " + run.LastActions());
        player.StayOnScreens.Clear();
        player.Tap(pass.SceneObject, "BackButton", "the pass's Back");
        SeasonPathHUDWidget hud = SeasonPathHUDWidget.Instance!;
        Assert.True(run.PlayUntil(() => hud.m_currentTasks.Contains(chosen) && hud.m_state == SeasonPathHUDWidget.eState.Full, 10),
            "the chosen task never filled the HUD's slot: " + string.Join(",", hud.m_currentTasks) + " in " + hud.m_state + "; " + run.LastActions());
        Assert.True(run.Settle(), "the returning player was kept busy: " + run.Busy);
        Assert.DoesNotContain(run.ScreensShown, shown => shown.StartsWith("the tutorial's message", StringComparison.Ordinal));
        Assert.Contains(chosen, hud.m_currentTasks);
    }

    private static bool ChatScreensOpen() =>
        FEScreenManager.Instance is { } screens && screens.m_stacks.Any(s => s.m_screenStack.Any(x => x.Name.Contains("Chat", StringComparison.Ordinal)));
}
