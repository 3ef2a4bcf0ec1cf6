using Kerbside.Content.Chat;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Multiplayer;

/// <summary>The whole game, booted headless against the local backend, chatting in the city's world room.</summary>
public sealed class ChatInWorldTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-chat-" + Guid.NewGuid().ToString("N"));

    public ChatInWorldTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose() => Directory.Delete(m_dataFolder, recursive: true);

    [Fact]
    public async Task A_player_past_the_tutorial_opening_joins_the_world_room_hears_another_player_and_posts_from_the_chat_screen()
    {
        // Pinged every second, so that the time in the world is counted (and told) while the test runs.
        await using var server = await LocalBackend.StartAsync(socketPingInterval: TimeSpan.FromSeconds(1));
        int playerId;
        using (var first = new GameClient(server.BaseUrl, m_dataFolder))
        {
            Assert.True(first.Pump(() => GameClient.InWorld), "the first run never reached the world");
            playerId = PlayerData.GetPlayerId();
            // The tutorial's opening holds the socket back, so there is no world room yet.
            Assert.Null(LumoChatController.Instance!.WorldChatRoom);
        }
        server.Admin.SetTutorialLevel(playerId, 3);
        (int other, _) = server.Admin.CreatePlayer(DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        using var second = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(second.Pump(() => GameClient.InWorld), "the second run never reached the world");
        Assert.True(second.Pump(() => LumoChatController.Instance!.WorldChatRoom is { State: ChatRoom.eState.JOINED }), "the world room was never joined");
        ChatRoom room = LumoChatController.Instance!.WorldChatRoom!;
        // The server counts the time the player's world socket is open and tells the client the total.
        Assert.True(second.Pump(() => PlayerData.Instance!.GetPlayTime() >= 1 && PlayerData.Instance.GetDaysActive() == 1), "the play time never arrived");
        Assert.Equal("world:city", room.Id);

        Assert.NotNull(server.Sockets.Chat.Post(other, "world:city", "Welcome to the city", 0));
        Assert.True(second.Pump(() => room.Messages.Any(m => m.m_playerId == other)), "another player's line never arrived");

        ChatScreens.OpenChat();
        Assert.True(second.Pump(() => GameClient.ScreenShown(ChatScreens.ScreenName) && FEScreenManager.Instance!.GetComponentInChildrenOfScreen<ChatScreen>(ChatScreens.ScreenName)?.ShownRoom == room));
        ChatScreen screen = FEScreenManager.Instance!.GetComponentInChildrenOfScreen<ChatScreen>(ChatScreens.ScreenName)!;
        screen.m_textEntry!.Text = "Hello, city";
        screen.OnPostMessageClicked();
        Assert.True(second.Pump(() => server.Sockets.Chat.History("world:city", 0).Count == 2), "the line never reached the server");
        var posted = server.Sockets.Chat.History("world:city", 0)[1]!;
        Assert.Equal("Hello, city", posted["message"]!.GetValue<string>());
        Assert.Equal(playerId, posted["player_id"]!.GetValue<int>());
        // The echo comes back and the room still holds the line once.
        Assert.True(second.Pump(() => room.Messages.Count(m => m.m_playerId == playerId) == 1 && room.Messages[^1].m_ts == (int)Math.Round(posted["ts"]!.GetValue<double>())));

        ChatScreens.CloseChat();
        Assert.True(second.Pump(() => !GameClient.ScreenShown(ChatScreens.ScreenName)));
        QuickChatLayer quick = FEScreenManager.Instance!.GetComponentOnLayer<QuickChatLayer>(ChatHud.LayerName)!;
        quick.OnOpenChat();
        quick.OnSlotClicked(quick.m_slots[2]);
        Assert.Equal("Race?", WorldNetController.Instance!.LocalPlayer!.QuickChat);
    }
}
