using System.Numerics;
using Kerbside.Engine;
using Kerbside.TestSupport.Game.Multiplayer;
using KV;

namespace Kerbside.NetPeer;

/// <summary>
/// The chat scene of a peer: the player takes --label as its name on the server, replicates its on-foot player
/// under a name of its own making (the server's must win), joins the world room (or, with --room, only that room),
/// posts "hello from LABEL" and the quick chat "Hi from LABEL", then reports each line and each remote player it
/// hears of ("PEER heard=NAME:TEXT", "PEER player name=NAME quick=TEXT") until it has heard --expect other lines
/// (and, in the world room, seen each of their senders' quick chats), or for eight seconds when --expect is 0.
/// </summary>
internal static class ChatPeer
{
    public static int Chat(SocketClientRun run, string label, string? roomId, int expected, double seconds)
    {
        var naming = new GenericServerTransactionLogic("setPlayerName", new Dictionary<string, object?> { ["player_name"] = label });
        naming.Submit(null);
        if (!DrivePeer.Paced(run, naming.IsFinished, seconds) || !naming.HasSucceded())
        {
            Console.WriteLine("PEER failed: the name was not set");
            return 1;
        }

        DrivePeer.Setup(out _, out NetPlayerManager players, run.PlayerId);
        DrivePeer.Paced(run, () => players.Route.Length > 0, seconds);
        NetPlayer me = players.CreatePlayer(run.PlayerId, true, new Vector3(run.PlayerId, 0, 0), Quaternion.Identity)!;
        me.InitLocal(run.PlayerId);
        me.SetPlayerName("impostor");
        players.ConnectLocalNetObject(me, false);

        var chatObject = new SceneObject("Chat");
        chatObject.AddComponent<ChatController>();
        ChatRoom? room = null;
        if (roomId == null)
        {
            LumoChatController lumo = chatObject.AddComponent<LumoChatController>();
            DrivePeer.Paced(run, () => (room = lumo.WorldChatRoom) != null, seconds);
        }
        else
        {
            run.Scene.Host.Step();
            room = new GlobalChatRoom(roomId);
            room.Join();
        }
        if (room == null || !DrivePeer.Paced(run, () => room.State == ChatRoom.eState.JOINED, seconds))
        {
            Console.WriteLine($"PEER failed: room not joined ({room?.Id ?? "none"} {room?.State})");
            return 1;
        }
        Console.WriteLine($"PEER joined {room.Id}");
        room.SendMessageToRoom("hello from " + label, "msg");
        me.SetQuickChat("Hi from " + label);

        var heard = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var speakers = new HashSet<string>(StringComparer.Ordinal);
        var quickChatters = new HashSet<string>(StringComparer.Ordinal);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool done = DrivePeer.Paced(run, () =>
        {
            foreach (ChatRoom.Message line in room.Messages)
            {
                string name = line.GetStringData("name", "");
                if (line.m_playerId != run.PlayerId && heard.Add(name + ":" + line.GetStringData("message", "")))
                {
                    speakers.Add(name);
                    Console.WriteLine($"PEER heard={name}:{line.GetStringData("message", "")}");
                }
            }
            foreach (NetPlayer other in players.Players.Where(p => !p.IsLocal && p.QuickChat.Length > 0))
            {
                if (seen.Add(other.PlayerName + "|" + other.QuickChat))
                {
                    quickChatters.Add(other.PlayerName);
                    Console.WriteLine($"PEER player name={other.PlayerName} quick={other.QuickChat}");
                }
            }
            // In the world room every player heard from must also be seen with a quick chat above their head.
            return expected > 0 && heard.Count >= expected && (roomId != null || speakers.IsSubsetOf(quickChatters)) && watch.Elapsed.TotalSeconds > 2;
        }, expected > 0 ? seconds : 8);
        // Stay so the others hear this player's line and quick chat before the connection goes.
        DrivePeer.Paced(run, () => false, 3);
        return expected == 0 || done ? 0 : 1;
    }
}
