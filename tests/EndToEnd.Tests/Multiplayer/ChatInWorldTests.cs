using Kerbside.Content.Chat;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Net;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport.Game.Opening;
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
            // The new player plays the opening through (the name, the mile, the garage, the docks).
            (_, OpeningRun opening) = first.Play("Cara Chat");
            string? stalled = opening.Play();
            Assert.True(stalled == null, stalled);
        }

        using var second = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(second.Pump(() => GameClient.InWorld), "the second run never reached the world");
        Assert.Equal(playerId, PlayerData.GetPlayerId());
        Assert.True(second.Pump(() => LumoChatController.Instance!.WorldChatRoom is { State: ChatRoom.eState.JOINED }), "the world room was never joined");
        ChatRoom room = LumoChatController.Instance!.WorldChatRoom!;
        // The server counts the time the player's world socket is open and tells the client the total.
        Assert.True(second.Pump(() => PlayerData.Instance!.GetPlayTime() >= 1 && PlayerData.Instance.GetDaysActive() == 1), "the play time never arrived");
        Assert.Equal("world:city", room.Id);

        // Another player, a new account on its own socket, says a line in the city's room.
        using var other = await OtherPlayer.CreateAsync(server);
        var heard = new List<string>();
        SocketIoConnection socket = other.Connect();
        foreach (string name in new[] { "authenticated", "chat/joined_room" })
        {
            socket.On(name, _ => heard.Add(name));
        }
        bool Heard(string name)
        {
            socket.DispatchEvents();
            return heard.Contains(name);
        }
        Assert.True(second.Pump(() => Heard("authenticated")), "the other player's socket was never authenticated");
        other.JoinRoom(room.Id);
        Assert.True(second.Pump(() => Heard("chat/joined_room")), "the other player never joined the city's room");
        int linesBefore = server.Sockets.Chat.History(room.Id, 0).Count;
        other.Say(room.Id, "Welcome to the city");
        Assert.True(second.Pump(() => room.Messages.Any(m => m.m_playerId == other.PlayerId && m.GetStringData("message", "") == "Welcome to the city")),
            "another player's line never arrived");

        // The player answers on the keys: T opens the chat screen on the city's room, the line is typed into its field
        // and sent with its button.
        (OpeningPlayer player, OpeningRun run) = second.Play("Cara Chat");
        // What the login asks first (the tutorial's last lesson, on choosing a task to follow) is answered.
        Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
        player.Say("Hello, city");
        Assert.True(run.PlayUntil(() => GameClient.ScreenShown(ChatScreens.ScreenName)
            && FEScreenManager.Instance!.GetComponentInChildrenOfScreen<ChatScreen>(ChatScreens.ScreenName)?.ShownRoom == room, 5), "T never opened the chat on the city's room: " + run.LastActions());
        Assert.True(run.PlayUntil(() => server.Sockets.Chat.History(room.Id, 0).Count == linesBefore + 2, 20), "the line never reached the server: " + run.LastActions());
        var posted = server.Sockets.Chat.History(room.Id, 0)[^1]!;
        Assert.Equal("Hello, city", posted["message"]!.GetValue<string>());
        Assert.Equal(playerId, posted["player_id"]!.GetValue<int>());
        // The echo comes back and the room still holds the line once.
        Assert.True(run.PlayUntil(() => room.Messages.Count(m => m.m_playerId == playerId) == 1 && room.Messages[^1].m_ts == (int)Math.Round(posted["ts"]!.GetValue<double>()), 10));

        // Escape closes the chat; Q opens the quick chat and 3 says its third line.
        player.Press(Key.Escape);
        Assert.True(run.PlayUntil(() => !GameClient.ScreenShown(ChatScreens.ScreenName), 5), "Escape never closed the chat: " + run.LastActions());
        QuickChatLayer quick = FEScreenManager.Instance!.GetComponentOnLayer<QuickChatLayer>(ChatHud.LayerName)!;
        player.Press(Key.Q);
        Assert.True(run.PlayUntil(() => quick.IsOpen, 5), "Q never opened the quick chat");
        player.Press(Key.Digit3);
        Assert.True(run.PlayUntil(() => WorldNetController.Instance!.LocalPlayer!.QuickChat == "Race?", 5), "3 never said the quick chat's third line: " + run.LastActions());
    }
}
