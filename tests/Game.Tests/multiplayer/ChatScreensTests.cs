/*
 * Runs the chat's interface classes without a display and reads what they show from a
 * UIDataDictionary. Scene sets the player and the server clock, then creates the two chat
 * controllers; its World method hands over an already joined room, so no socket takes part. Tests
 * call the handlers a click would call, send the transition messages that open and close a screen,
 * and step the host to let time pass. Stored presets and ages depend on the player id and the
 * server time, so both are set before anything is shown.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.Game.Tests.Game;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Multiplayer;

/// <summary>The chat screen's list item, the HUD pop-up and the quick-chat panel, headless with a logged-in player 7.</summary>
public class ChatScreensTests
{
    private const int k_me = 7;
    private const double k_now = 1_800_000_000;

    /// <summary>
    /// Creates what the screens look up: the logged-in player, the clock and the controllers. It
    /// wraps a ProfileScene and disposes it, so a test only needs to dispose this object.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly ProfileScene Profile = new();
        public readonly ChatController Chat;
        public readonly LumoChatController Lumo;

        public Scene()
        {
            Profile.SetPlayerId(k_me);
            Profile.SetServerTime(k_now);
            var chat = new SceneObject("Chat");
            Chat = chat.AddComponent<ChatController>();
            Lumo = chat.AddComponent<LumoChatController>();
        }

        public HeadlessHost Host => Profile.Backend.Host;

        /// <summary>The world room, joined with the given lines.</summary>
        public ChatRoom World(params Dictionary<string, object?>[] lines)
        {
            // The room is assigned first and then given the reply a join would bring, with the
            // lines as its history. Calling this again replaces the world room with a new object
            // of the same id.
            var room = new GlobalChatRoom("world:city");
            Lumo.WorldChatRoom = room;
            room.OnJoined(new DictReader(new Dictionary<string, object?> { ["room_id"] = room.Id, ["messages"] = lines.Cast<object?>().ToList() }));
            return room;
        }

        public void Dispose() => Profile.Dispose();
    }

    /// <summary>
    /// A line in the shape the server sends. Player and nonce together tell lines apart, so a test
    /// gives different nonces to lines from one player.
    /// </summary>
    private static Dictionary<string, object?> Line(int player, double ts, int nonce, string text, string name = "Ana") => new()
    {
        ["type"] = "msg", ["room_id"] = "world:city", ["player_id"] = player, ["ts"] = ts, ["n"] = nonce, ["message"] = text, ["name"] = name, ["level"] = 4,
    };

    private static UIDataDictionary Dictionary(SceneObject o, params string[] names)
    {
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(names);
        return dd;
    }

    /// <summary>
    /// Minutes are cut off, not rounded: 119 seconds is still 1m, and 3720 seconds gives 1h 2m. The
    /// step from "now" to minutes is at exactly 60.
    /// </summary>
    [Theory]
    [InlineData(0, "TEXT_now")]
    [InlineData(59.9, "TEXT_now")]
    [InlineData(60, "1m")]
    [InlineData(119, "1m")]
    [InlineData(3600 + 120, "1h 2m")]
    public void A_lines_age_is_now_under_a_minute_then_whole_minutes(double age, string expected)
    {
        using var s = new Scene();
        // "{0}" reduces the "ago" text to the bare age. TEXT_now has no entry, so its key appears
        // in the expected values.
        Localization.Set("en", new Dictionary<string, string> { ["TEXT_X_ago"] = "{0}", ["TEXT_Time_Postfix_Minutes"] = "m", ["TEXT_Time_Postfix_Hours"] = "h" }, false);
        Assert.Equal(expected, ChatMessageItem.AgeLabel(age));
    }

    [Fact]
    public void A_list_item_shows_what_players_wrote_as_text_marks_lines_since_the_last_visit_and_ages_every_minute()
    {
        using var s = new Scene();
        var item = new SceneObject("Item");
        UIDataDictionary dd = Dictionary(item, "message", "name", "level");
        ChatMessageItem line = item.AddComponent<ChatMessageItem>();
        // The last visit was 30 seconds ago. The first line, 10 seconds old, is new; the second,
        // 40 seconds old, isn't.
        ChatMessageItem.LastSeenTS = (int)k_now - 30;
        var message = ChatRoom.Message.TryRead(Line(3, k_now - 10, 1, "<color=red>free gems</color>", "<b>Admin</b>"))!;

        line.OnInitItem(message);

        // What the player typed is kept as it is, and only the form meant for rich text has its
        // markup made harmless, so a player can't colour a line.
        var text = Assert.IsType<PlayerText>(dd.GetVariable("message", null));
        Assert.Equal("<color=red>free gems</color>", text.Text);
        Assert.DoesNotContain("<color", text.ForRichText, StringComparison.Ordinal);
        Assert.Equal("<b>Admin</b>", dd.GetString("name", ""));
        Assert.Equal(4, dd.GetInt("level", 0));
        Assert.True(dd.GetBool("is_new", false));
        Assert.Equal("TEXT_now", dd.GetString("time_label", ""));

        s.Profile.SetServerTime(k_now + 60);
        // The server clock moves the age past a minute; pumping 61 seconds lets the item reach its
        // next refresh. Without new data the label must change by itself.
        s.Profile.Backend.PumpFor(61);
        // No texts are set, so the label begins with the key TEXT_X_ago, which is ten characters
        // long.
        Assert.Equal("TEXT_X_ago", dd.GetString("time_label", "")[..10]);

        line.OnInitItem(ChatRoom.Message.TryRead(Line(3, k_now - 40, 2, "seen before", ""))!);
        Assert.False(dd.GetBool("is_new", true));
        // A sender without a name yet shows as the game names such players.
        Assert.Equal(ChatMessageItem.k_defaultNameKey, dd.GetVariable("name", null));
    }

    [Fact]
    public void The_pop_up_shows_each_new_line_of_another_player_in_turn_and_never_an_own_line_or_one_from_before()
    {
        using var s = new Scene();
        // This line comes with the join, before the pop-up exists, and must not be shown.
        ChatRoom room = s.World(Line(3, k_now - 100, 1, "before the HUD"));
        var holder = new SceneObject("ChatPopup");
        UIDataDictionary dd = Dictionary(holder, "message", "name");
        var popup = new SceneObject("Popup");
        // The pop-up object must already hang under the holder when the component is added, since
        // the component shows and hides it.
        popup.Transform.SetParent(holder.Transform, false);
        ChatHudPopup hud = holder.AddComponent<ChatHudPopup>();
        hud.m_dd = dd;
        s.Host.Step();
        Assert.False(popup.ActiveSelf);

        // All three arrive before the next step, so the pop-up has to queue them: "first" shows
        // now, the player's own is dropped and "second" waits.
        room.OnMessageRecieved(new DictReader(Line(3, k_now + 1, 2, "first")));
        room.OnMessageRecieved(new DictReader(Line(k_me, k_now + 1, 0, "my own")));
        room.OnMessageRecieved(new DictReader(Line(4, k_now + 2, 1, "second", "Bo")));
        s.Host.Step();
        Assert.True(popup.ActiveSelf);
        Assert.Equal("first", dd.GetString("message", ""));

        // Collects each change of text with its time. The limit of 100 steps ends the loop if the
        // second line never comes.
        var shown = new List<(string Text, float At)> { ("first", Time.GameTime) };
        float hidden = -1;
        for (int i = 0; i < 100 && shown.Count < 2; i++)
        {
            s.Host.Step();
            // Keeps only the first moment of hiding, which falls between the two lines.
            if (!popup.ActiveSelf && hidden < 0) hidden = Time.GameTime;
            if (dd.GetString("message", "") != shown[^1].Text) shown.Add((dd.GetString("message", ""), Time.GameTime));
        }
        Assert.Equal(["first", "second"], shown.Select(x => x.Text));
        // A line stays for about three seconds, even with another one waiting.
        Assert.InRange(hidden - shown[0].At, 2.9f, 3.1f);
        Assert.True(popup.ActiveSelf);
        s.Profile.Backend.PumpFor(4);
        Assert.False(popup.ActiveSelf);
        // Hiding leaves the last text in place; only the object is switched off.
        Assert.Equal("second", dd.GetString("message", ""));
    }

    [Fact]
    public void Without_a_world_room_the_pop_up_stays_hidden()
    {
        using var s = new Scene();
        var holder = new SceneObject("ChatPopup");
        var popup = new SceneObject("Popup");
        popup.Transform.SetParent(holder.Transform, false);
        holder.AddComponent<ChatHudPopup>();
        // One second of steps shows that a missing room is tolerated on each update, not just at
        // the start.
        s.Profile.Backend.PumpFor(1);
        Assert.False(popup.ActiveSelf);
    }

    /// <summary>
    /// A quick-chat panel with its local player, built from scratch. Building a second one in the
    /// same scene stands for opening the game's panel anew, so only stored settings carry over.
    /// </summary>
    private sealed class Panel
    {
        public QuickChatLayer Layer = null!;
        public UIDataDictionary Dd = null!;
        public NetPlayer Me = null!;

        public static Panel Build()
        {
            var p = new Panel();
            var world = new SceneObject("World");
            WorldNetController coordinator = world.AddComponent<WorldNetController>();
            p.Me = new SceneObject("Me").AddComponent<NetPlayer>();
            p.Me.InitLocal(k_me);
            // Quick chats are set on the coordinator's local player, so it must be in place before
            // a slot is clicked.
            coordinator.LocalPlayer = p.Me;
            var layer = new SceneObject("QuickChatLayer");
            p.Dd = Dictionary(layer, "is_chat_open", "type");
            p.Layer = layer.AddComponent<QuickChatLayer>();
            // The slots are children of the layer and are in place before the transition message,
            // after which the layer holds all eight.
            for (int i = 0; i < QuickChatLayer.k_numOptions; i++)
            {
                var slot = new SceneObject("Slot" + i);
                slot.Transform.SetParent(layer.Transform, false);
                slot.AddComponent<QuickChatSlot>();
            }
            layer.SendMessage("OnTransitionInStarted");
            return p;
        }
    }

    [Fact]
    public void The_presets_start_as_the_eight_defaults_and_an_edit_stays_for_that_player_only()
    {
        using var s = new Scene();
        Panel p = Panel.Build();
        Assert.False(p.Dd.GetBool("is_chat_open", true));
        Assert.Equal("TEXT", p.Dd.GetString("type", ""));
        Assert.Equal(8, p.Layer.m_slots.Count);

        // Opening fills the slots from storage. With nothing stored it uses the defaults and
        // writes them out at once under the player's id.
        p.Layer.OnOpenChat();
        Assert.True(p.Dd.GetBool("is_chat_open", false));
        Assert.Equal(QuickChatLayer.k_defaultOptions, p.Layer.m_slots.Select(slot => slot.Text));
        Assert.Equal(Json.Serialize(QuickChatLayer.k_defaultOptions.Cast<object?>().ToList()), StoredSettings.GetString("7:quick_chat", ""));

        p.Layer.m_slots[3].Text = "Meet at the docks";
        p.Layer.OnEditClicked(p.Layer.m_slots[3]);
        // A new panel shares nothing with the first but the stored list, so the text can only come
        // from there.
        Panel again = Panel.Build();
        again.Layer.OnOpenChat();
        Assert.Equal("Meet at the docks", again.Layer.m_slots[3].Text);

        // The key contains the player id, so the same panel, opened again for player 8, shows the
        // defaults.
        s.Profile.SetPlayerId(8);
        again.Layer.OnOpenChat();
        Assert.Equal("Follow Me!", again.Layer.m_slots[3].Text);
    }

    /// <summary>
    /// A short list is filled up with empty presets. In a long one, elements that aren't text
    /// become empty in their own place, so "e" stays fifth, and the ninth element is dropped.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",\"b\",\"c\"]", "a|b|c|||||")]
    [InlineData("[\"a\",7,null,{\"x\":1},\"e\",\"f\",\"g\",\"h\",\"i\"]", "a||||e|f|g|h")]
    public void A_stored_list_of_another_length_or_with_non_text_elements_still_gives_eight_presets(string stored, string expected)
    {
        using var s = new Scene();
        StoredSettings.SetString("7:quick_chat", stored);
        Panel p = Panel.Build();
        p.Layer.OnOpenChat();
        Assert.Equal(expected, string.Join("|", p.Layer.m_slots.Select(slot => slot.Text)));
        // Saving after an edit writes a full list of eight, which mends a stored list of the wrong
        // length.
        p.Layer.m_slots[7].Text = "last";
        p.Layer.OnEditClicked(p.Layer.m_slots[7]);
        Assert.Equal(8, ((List<object?>)Json.Deserialize(StoredSettings.GetString("7:quick_chat", ""))!).Count);
    }

    [Fact]
    public void A_preset_or_an_emoji_becomes_the_players_quick_chat_and_an_empty_preset_only_closes_the_panel()
    {
        using var s = new Scene();
        // Slot 0 holds a text and slot 1 is empty; the six others are filled up as empty.
        StoredSettings.SetString("7:quick_chat", "[\"Hi\",\"\"]");
        Panel p = Panel.Build();
        p.Layer.OnOpenChat();

        p.Layer.OnSlotClicked(p.Layer.m_slots[1]);
        Assert.Equal("", p.Me.QuickChat);
        // The index counts the quick chats set, so 0 shows that the empty preset set none.
        Assert.Equal(0, p.Me.QuickChatIndex);
        Assert.False(p.Dd.GetBool("is_chat_open", true));

        p.Layer.OnOpenChat();
        p.Layer.OnSlotClicked(p.Layer.m_slots[0]);
        Assert.Equal("Hi", p.Me.QuickChat);
        Assert.Equal(1, p.Me.QuickChatIndex);

        p.Layer.OnEmojiTypeClicked();
        Assert.Equal("EMOJI", p.Dd.GetString("type", ""));
        // An emoji button is known by its object's name: "263A" becomes the text U+263A.
        p.Layer.OnEmojiClicked(new SceneObject("263A"));
        Assert.Equal("U+263A", p.Me.QuickChat);
        Assert.Equal(2, p.Me.QuickChatIndex);
        using (Kerbside.TestSupport.ExpectLog.Error("is not named by a hexadecimal code point"))
        {
            // The name isn't hexadecimal, so the click is logged and the earlier quick chat stays.
            p.Layer.OnEmojiClicked(new SceneObject("Smile"));
        }
        Assert.Equal("U+263A", p.Me.QuickChat);
    }

    /// <summary>
    /// The edges are the top of Unicode, 10FFFF, and the first value past it; D800 is a surrogate
    /// and no character by itself. Zero and a small "u" are refused too. A refused text gives 0 as
    /// its code point.
    /// </summary>
    [Theory]
    [InlineData("U+263A", true, 0x263A)]
    [InlineData("U+1F600", true, 0x1F600)]
    [InlineData("U+10FFFF", true, 0x10FFFF)]
    [InlineData("U+110000", false, 0)]
    [InlineData("U+D800", false, 0)]
    [InlineData("U+", false, 0)]
    [InlineData("U+12G4", false, 0)]
    [InlineData("U+<b>", false, 0)]
    [InlineData("U+0", false, 0)]
    [InlineData("u+263A", false, 0)]
    [InlineData("Hi", false, 0)]
    public void Only_U_plus_a_hexadecimal_code_point_is_an_emoji(string text, bool emoji, int codepoint)
    {
        Assert.Equal(emoji, QuickChatLayer.TryGetEmoji(text, out int parsed));
        Assert.Equal(codepoint, parsed);
    }

    [Fact]
    public void With_no_world_room_the_chat_screen_shows_nothing_and_a_post_goes_nowhere()
    {
        using var s = new Scene();
        var o = new SceneObject("ChatScreen");
        UIDataDictionary dd = Dictionary(o, "is_connecting", "room");
        var input = new SceneObject("Input").AddComponent<InputField>();
        ChatScreen screen = o.AddComponent<ChatScreen>();
        screen.m_dd = dd;
        screen.m_textEntry = input;
        // The transition message is what makes the screen look for the world room, so it is sent
        // again below once a room exists.
        o.SendMessage("OnTransitionInStarted");
        Assert.Null(screen.ShownRoom);
        Assert.True(dd.GetBool("is_connecting", false));
        input.Text = "hello?";
        screen.OnPostMessageClicked();
        // With nowhere to post, the typed text stays in the field and isn't lost.
        Assert.Equal("hello?", input.Text);

        ChatRoom room = s.World();
        o.SendMessage("OnTransitionInStarted");
        Assert.Same(room, screen.ShownRoom);
        Assert.Equal(1024, input.CharacterLimit);
        Assert.Equal("GLOBAL", dd.GetString("room", ""));
        // Only spaces: nothing is posted.
        input.Text = "   ";
        screen.OnPostMessageClicked();
        Assert.Empty(room.Messages);
        // The screen trims the text before handing it to the room, which itself keeps spaces as
        // they are. The line appears at once and the field is emptied.
        input.Text = "  hello  ";
        screen.OnPostMessageClicked();
        Assert.Equal("hello", Assert.Single(room.Messages).GetStringData("message", ""));
        Assert.Equal("", input.Text);
        Assert.False(dd.GetBool("is_connecting", true));
        // Returning the null character makes the field drop the typed one, here half of a
        // surrogate pair.
        Assert.Equal('\0', input.OnValidateInput!("", 0, '\uD800'));

        o.SendMessage("OnTransitionOutStarted");
        Assert.Null(screen.ShownRoom);
    }

    [Fact]
    public void The_chat_screen_says_connecting_until_the_world_room_is_joined_and_not_over_a_joined_room_with_no_line_yet()
    {
        using var s = new Scene();
        var o = new SceneObject("ChatScreen");
        UIDataDictionary dd = Dictionary(o, "is_connecting", "room");
        ChatScreen screen = o.AddComponent<ChatScreen>();
        screen.m_dd = dd;
        // A room that exists but is still joining must count as connecting, just like no room at
        // all.
        var room = new GlobalChatRoom("world:city") { State = ChatRoom.eState.JOINING };
        s.Lumo.WorldChatRoom = room;
        o.SendMessage("OnTransitionInStarted");
        Assert.True(dd.GetBool("is_connecting", false));

        // Closed first, because the next call puts a new, joined room in place and the screen
        // picks up its room when it opens.
        o.SendMessage("OnTransitionOutStarted");
        s.World();
        o.SendMessage("OnTransitionInStarted");
        // Connecting depends on the room's state, not on whether it has lines; an empty room would
        // otherwise look stuck.
        Assert.False(dd.GetBool("is_connecting", true), "a joined room with no line yet still says it is connecting");
    }
}
