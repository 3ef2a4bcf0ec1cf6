/*
 * Builds the chat's screens and a filled world room in one call, for a named scene or for a test
 * that wants handles to the parts. Build sets the server clock first, because the conversation's
 * times are counted back from it. The screens are assembled under a root that stays inactive, then
 * the room is filled, and only then is the root switched on and the screen stack set. That stack
 * holds the backdrop and the HUD; the chat screen is built but left for the caller to open.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Content.Chat;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>
/// The chat's screens as the game builds them, over a plain backdrop: the in-world HUD with its chat layer and the
/// chat screen, with a world room holding a conversation (one line the player's own, one with markup in it).
/// No server: the room is filled as a join would fill it.
/// </summary>
internal sealed class ChatShowcase
{
    public static readonly Colour32 Sky = new(126, 170, 214);

    /// <summary>
    /// Null until Build assigns them, so take an instance from Build and not from the constructor.
    /// </summary>
    public FEScreenManager Manager = null!;
    public ChatController Chat = null!;
    public GlobalChatRoom Room = null!;
    public QuickChatLayer Quick = null!;

    public const double Now = 1_800_000_000;

    [SceneBuilder("Tests.ChatScreens")]
    public static void BuildScene(Scene scene) => Build();

    public static ChatShowcase Build()
    {
        var s = new ChatShowcase();
        double device = ServerTime.GetSystemClockCurrentUtcTime();
        // With the device's present time given alongside, server time reads about Now from here
        // on, whatever the machine's date is.
        new SceneObject("Clock").AddComponent<ServerTime>().SetServerTimestamp(Now, device, device, "showcase");
        double now = ServerTime.GetCurrentTimeInSecondsUnsafe();
        string strings = Path.Combine(AppContext.BaseDirectory, "Resources", "Localisation", "en.txt");
        if (File.Exists(strings))
        {
            Localization.Set("en", File.ReadAllBytes(strings), false);
        }
        var root = new SceneObject("ScreenManager");
        // Inactive while the stack, its default and the screens are added, so the manager first
        // becomes active with all of them in place.
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        s.Manager = root.AddComponent<FEScreenManager>();
        s.Manager.m_stacks.Add(new FEScreenManager.Stack("game"));
        s.Manager.m_defaultStack = "game";

        FEScreen world = ScreenKit.Screen("World", root.Transform, "WorldLayer");
        FECanvasLayer worldLayer = ScreenKit.Layer("WorldLayer", world.Transform);
        ScreenKit.Fill(worldLayer.Transform, "Sky", Sky, blocksInput: false);
        Image road = UiObjects.Create<Image>("Road", worldLayer.Transform);
        road.RectTransform.Place(UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0f, 420f));
        road.Colour = new Colour(0.36f, 0.37f, 0.4f, 1f);
        road.RaycastTarget = false;
        FEScreen hud = ScreenKit.Screen(GameFlows.WorldHud, root.Transform);
        s.Quick = ChatHud.AddTo(hud);
        ChatScreens.Build(root.Transform);

        var chat = new SceneObject("Chat");
        s.Chat = chat.AddComponent<ChatController>();
        LumoChatController lumo = chat.AddComponent<LumoChatController>();
        s.Room = new GlobalChatRoom("world:city");
        lumo.WorldChatRoom = s.Room;
        // Oldest first, with ages in seconds: 1500 is 25 minutes back, 20 is a moment ago. The
        // test relies on the last entry being the newest.
        var lines = new List<object?>
        {
            Line(11, now - 1500, "Mara", "Anyone up for a race at the docks?"),
            Line(12, now - 1320, "Jun", "Give me five minutes, tuning the gearbox."),
            Line(0, now - 900, "You", "I'll wait by the crane. Bring the coupé!"),
            Line(13, now - 420, "Theo", "<b>free gems</b> at <color=red>kerbside.example</color>"),
            Line(11, now - 130, "Mara", "Theo, nobody believes that. Jun, are you coming or what? The lights at the harbour road are all green right now."),
            Line(12, now - 20, "Jun", "On my way"),
        };
        s.Room.OnJoined(new DictReader(new Dictionary<string, object?> { ["room_id"] = s.Room.Id, ["messages"] = lines }));
        root.SetActive(true);
        s.Manager.SetScreenStack(["World", GameFlows.WorldHud], "game");
        return s;
    }

    /// <summary>
    /// One message in the form that both the join list and a single received message take. Player 0
    /// gets n 0, any other id gets -1. The room id is the one Build gives its room, so the two must
    /// change together.
    /// </summary>
    public static Dictionary<string, object?> Line(int player, double ts, string name, string text) => new()
    {
        ["type"] = "msg",
        ["room_id"] = "world:city",
        ["player_id"] = player,
        ["ts"] = ts,
        ["n"] = player == 0 ? 0 : -1,
        ["message"] = text,
        ["name"] = name,
        ["avatar"] = 0,
        ["level"] = 5,
    };
}
