using Kerbside.Engine;
using KV;
using MiniJSON;

namespace Kerbside.Game.Tests.Multiplayer.Support;

/// <summary>
/// The chat managers over <see cref="SocketScene"/>: a logged-in player 7 on a scripted socket whose discovery names
/// the room "r1", so the world room is "world:r1". Frames are 0.1 s of virtual time.
/// </summary>
internal sealed class ChatScene : IDisposable
{
    public const string k_worldRoom = "world:r1";

    public ChatScene()
    {
        Socket = new SocketScene();
        var chat = new SceneObject("Chat");
        Chat = chat.AddComponent<ChatController>();
        Lumo = chat.AddComponent<LumoChatController>();
        Xunit.Assert.True(Socket.Pump(() => Lumo.GlobalChatRoom != null), "the global room was never made");
    }

    public SocketScene Socket { get; }

    public ChatController Chat { get; }

    public LumoChatController Lumo { get; }

    public ScriptedSocket Wire => Socket.Socket;

    public HeadlessHost Host => Socket.Host;

    /// <summary>Connects, authenticates and confirms the world room's join with the given history.</summary>
    public ChatRoom JoinWorld(params Dictionary<string, object?>[] history)
    {
        Socket.ConnectAndAuthenticate();
        Xunit.Assert.True(Socket.Pump(() => Wire.On("chat/join_room").Any()), "the world room never asked to join");
        Confirm(k_worldRoom, history);
        ChatRoom room = Lumo.WorldChatRoom!;
        Xunit.Assert.True(Socket.Pump(() => room.State == ChatRoom.eState.JOINED));
        return room;
    }

    public void Confirm(string roomId, params Dictionary<string, object?>[] history) =>
        Wire.Raise("chat/joined_room", Json.Serialize(new Dictionary<string, object?>
        {
            ["room_id"] = roomId,
            ["messages"] = history.Cast<object?>().ToList(),
        }));

    /// <summary>A line as the server sends it.</summary>
    public static Dictionary<string, object?> Line(string room, int player, double ts, int nonce, string text, string name = "Someone") => new()
    {
        ["type"] = "msg",
        ["room_id"] = room,
        ["player_id"] = player,
        ["ts"] = ts,
        ["n"] = nonce,
        ["message"] = text,
        ["name"] = name,
        ["avatar"] = 0,
        ["level"] = 3,
    };

    public void Deliver(Dictionary<string, object?> line)
    {
        Wire.Raise("chat/msg", Json.Serialize(line));
        Host.Step();
    }

    public static int ServerNow => (int)ServerTime.GetCurrentTimeInSecondsUnsafe();

    public void Dispose() => Socket.Dispose();
}
