using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// The game's chat: the global room (its id from the tweak "global_chat_id") and the world room of the socket
/// server the player is on ("world:" and the "room_id" discovery returned), which the chat screen and the HUD
/// pop-up show. Lives for the whole run on the chat transport's object.
/// </summary>
public class LumoChatController : SingletonBehaviour<LumoChatController>, ISocketHandler
{
    public const string k_worldRoomPrefix = "world:";

    private ChatController? m_chatController;
    private ClientSocketController? m_socketClient;

    public GlobalChatRoom? GlobalChatRoom { get; set; }

    public GlobalChatRoom? WorldChatRoom { get; set; }

    protected override void OnStart() => StartRoutine(StartUp());

    protected override void OnDestroyed()
    {
        if (m_socketClient.IsAlive())
        {
            m_socketClient!.Unregister(this);
        }
    }

    private IEnumerator StartUp()
    {
        m_chatController = SceneObject.GetComponent<ChatController>();
        while (m_chatController == null)
        {
            yield return null;
            m_chatController = ChatController.Instance;
        }
        while (ServerController.Instance == null)
        {
            yield return null;
        }
        while (ClientSocketController.Instance == null)
        {
            yield return null;
        }
        m_socketClient = ClientSocketController.Instance;
        m_socketClient.Register(this);
        while (ServerController.Instance is not { HasAuth: true })
        {
            yield return null;
        }
        CreateGlobalChatRoom();
    }

    /// <summary>The global room, made with the tweak's id when there is none.</summary>
    public GlobalChatRoom CreateGlobalChatRoom()
    {
        if (GlobalChatRoom == null)
        {
            string id = ClientTweakParams.Instance?.m_globalChatRoomId ?? "global_test";
            GlobalChatRoom = new GlobalChatRoom(string.IsNullOrEmpty(id) ? "global_test" : id);
        }
        return GlobalChatRoom;
    }

    /// <summary>Leaves (while connected) and forgets every room; the game's state reset before a re-login.</summary>
    public void DestroyAllRooms()
    {
        (m_chatController ?? ChatController.Instance)?.DestroyAllRooms();
        GlobalChatRoom = null;
        WorldChatRoom = null;
    }

    public void OnConnected()
    {
    }

    public void OnAuthenticated()
    {
        ClientSocketController? sockets = m_socketClient ?? ClientSocketController.Instance;
        if (sockets == null || !sockets.ServerData.TryGetValue("room_id", out object? roomValue) || roomValue == null)
        {
            return;
        }
        string id = k_worldRoomPrefix + Convert.ToString(roomValue, CultureInfo.InvariantCulture);
        if (WorldChatRoom != null)
        {
            if (WorldChatRoom.Id == id)
            {
                return;
            }
            (m_chatController ?? ChatController.Instance)?.Destory(WorldChatRoom);
        }
        WorldChatRoom = new GlobalChatRoom(id);
        WorldChatRoom.Join();
    }

    public void OnDisconnected()
    {
    }
}
