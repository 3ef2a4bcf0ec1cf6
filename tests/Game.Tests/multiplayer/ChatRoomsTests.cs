/*
 * Tests chat rooms from joining to polling against a fake socket and a fake game server. ChatScene
 * joins the world room; Deliver and Confirm play the server's side, Wire.On lists what the client
 * emitted for an event, and Wire.Raise brings in an event. Work happens in host steps, so a test
 * pumps until a condition holds before it asserts. When the socket has been down for over five
 * seconds, the rooms get and send their lines through HTTP calls instead. Most timing checks allow
 * a small range, because time moves in steps.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Multiplayer.Support;
using Kerbside.TestSupport;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;
using State = KV.ChatRoom.eState;

namespace Kerbside.Game.Tests.Multiplayer;

public class ChatRoomsTests
{
    /// <summary>
    /// The order is the room's own, oldest first, which several tests rely on. A line without text
    /// would show as an empty string.
    /// </summary>
    private static List<string> Texts(ChatRoom room) => room.Messages.Select(m => m.GetStringData("message", "")).ToList();

    [Fact]
    public void An_own_line_shows_at_once_and_its_echo_updates_it_in_place()
    {
        using var s = new ChatScene();
        ChatRoom room = s.JoinWorld();
        var heard = new List<string>();
        room.m_messageRecievedEvents += (_, m) => heard.Add(m.GetStringData("message", ""));

        // The spaces are kept in the local line, so the trimmed echo can be told apart from it
        // below.
        room.SendMessageToRoom(" hello ", "msg");
        Assert.Equal([" hello "], Texts(room));
        var emitted = Assert.Single(s.Wire.On("chat/msg"));
        // The first own line has number 0. The echo is matched to it by player and number, not by
        // text, which differs.
        Assert.Equal(0L, emitted.Data["n"]);
        Assert.Equal(ChatScene.k_worldRoom, emitted.Data["room_id"]);
        Assert.False(emitted.Data.ContainsKey("authtoken"));

        // Two seconds later than the local time, to show that the server's time replaces it.
        int serverTs = ChatScene.ServerNow + 2;
        s.Deliver(ChatScene.Line(ChatScene.k_worldRoom, SocketScene.k_playerId, serverTs, 0, "hello"));

        ChatRoom.Message line = Assert.Single(room.Messages);
        Assert.Equal("hello", line.GetStringData("message", ""));
        Assert.Equal(serverTs, line.m_ts);
        // Listeners hear of the line twice, once when sent and once when the echo updates it,
        // while the room still holds a single message.
        Assert.Equal([" hello ", "hello"], heard);
        // The player's own line moves the last-seen time forward, so it doesn't count as unseen.
        Assert.Equal(serverTs, room.LastSeenTime);
        Assert.Equal(0, room.GetNumUnseenMessages());
    }

    [Fact]
    public void The_same_line_twice_is_stored_once_and_a_room_keeps_its_newest_two_hundred()
    {
        using var s = new ChatScene();
        ChatRoom room = s.JoinWorld();
        var line = ChatScene.Line(ChatScene.k_worldRoom, 9, ChatScene.ServerNow, 4, "twice");
        s.Deliver(line);
        s.Deliver(line);
        Assert.Equal(["twice"], Texts(room));

        for (int i = 0; i < 250; i++)
        {
            s.Wire.Raise("chat/msg", Json.Serialize(ChatScene.Line(ChatScene.k_worldRoom, 9, ChatScene.ServerNow + i, i + 10, "n" + i)));
        }
        // The 250 lines are raised without a step between them and handled together, so the limit
        // is also checked for a burst.
        s.Host.Step();
        Assert.Equal(ChatRoom.k_maxMessages, room.Messages.Count);
        Assert.Equal("n50", Texts(room)[0]);
        Assert.Equal("n249", Texts(room)[^1]);
    }

    /// <summary>
    /// "world:1" is a prefix of "world:12", and "world:" of all three, so a prefix match would
    /// deliver lines to the wrong rooms. An empty id goes to each room.
    /// </summary>
    [Theory]
    [InlineData("world:1", "world:1")]
    [InlineData("world:12", "world:12")]
    [InlineData("", "world:1,world:12,world:r1")]
    [InlineData("world:", "")]
    public void A_line_reaches_the_room_its_id_names_exactly_and_one_without_an_id_every_room(string roomId, string expected)
    {
        using var s = new ChatScene();
        s.JoinWorld();
        // Constructing a room is enough for lines to reach it; nothing else registers these two.
        var one = new GlobalChatRoom("world:1");
        var twelve = new GlobalChatRoom("world:12");
        s.Deliver(ChatScene.Line(roomId, 9, ChatScene.ServerNow, 1, "hi"));

        // Ordinal order makes the expected text the same under any culture: world:1, world:12,
        // world:r1.
        string reached = string.Join(",", new[] { one, twelve, s.Lumo.WorldChatRoom! }.Where(r => r.Messages.Count > 0).Select(r => r.Id).Order(StringComparer.Ordinal));
        Assert.Equal(expected, reached);
    }

    [Fact]
    public void Only_the_join_carries_the_auth_token_and_an_unconfirmed_join_is_tried_again_after_five_seconds()
    {
        using var s = new ChatScene();
        s.Socket.ConnectAndAuthenticate();
        // Connects by hand instead of using JoinWorld, because the join must stay unconfirmed for
        // now.
        Assert.True(s.Socket.Pump(() => s.Wire.On("chat/join_room").Any()));
        var join = s.Wire.On("chat/join_room").First().Data;
        Assert.Equal(SocketScene.k_authToken, join["authtoken"]);
        Assert.Equal((long)SocketScene.k_playerId, join["player_id"]);
        float asked = Time.GameTime;

        // No answer is given, so the room reports the failure and emits a second join by itself.
        using (ExpectLog.Error("Failed to join room " + ChatScene.k_worldRoom))
        {
            Assert.True(s.Socket.Pump(() => s.Wire.On("chat/join_room").Count() == 2));
        }
        // Measured in game time from the first join; the extra 0.3 covers the length of the steps.
        Assert.InRange(Time.GameTime - asked, 5f, 5.3f);
        s.Confirm(ChatScene.k_worldRoom);
        ChatRoom room = s.Lumo.WorldChatRoom!;
        Assert.True(s.Socket.Pump(() => room.State == State.JOINED));

        // Leaving takes effect at once: the message is out and the state changed without a step or
        // an answer.
        room.Leave();
        var leave = Assert.Single(s.Wire.On("chat/leave_room")).Data;
        Assert.Equal(ChatScene.k_worldRoom, leave["room_id"]);
        Assert.False(leave.ContainsKey("authtoken"));
        Assert.Equal(State.NOT_JOINED, room.State);
    }

    [Fact]
    public void A_first_join_counts_nothing_unseen_and_a_later_one_counts_what_came_since()
    {
        using var s = new ChatScene();
        int now = ChatScene.ServerNow;
        // On a first join the history counts as already seen, so a new player isn't greeted with
        // unseen lines.
        ChatRoom room = s.JoinWorld(ChatScene.Line(ChatScene.k_worldRoom, 9, now - 100, 1, "old"));
        Assert.Equal(0, room.GetNumUnseenMessages());

        // The socket drops; two lines arrive before the room is back, one of them the player's own.
        s.Wire.Raise("close", "\"transport close\"");
        Assert.True(s.Socket.Pump(() => room.State == State.DISCONNECTED));
        s.Socket.ConnectAndAuthenticate();
        Assert.True(s.Socket.Pump(() => room.State == State.JOINING));
        // Of the three lines, "old" is already stored, "mine" is the player's own, and only "new"
        // counts as unseen.
        s.Confirm(ChatScene.k_worldRoom,
            ChatScene.Line(ChatScene.k_worldRoom, 9, now - 100, 1, "old"),
            ChatScene.Line(ChatScene.k_worldRoom, 9, now + 5, 2, "new"),
            ChatScene.Line(ChatScene.k_worldRoom, SocketScene.k_playerId, now + 6, 0, "mine"));
        Assert.True(s.Socket.Pump(() => room.State == State.JOINED));

        Assert.Equal(1, room.GetNumUnseenMessages());
        Assert.Equal("new", room.PopUnseenMessge()!.GetStringData("message", ""));
        Assert.Null(room.PopUnseenMessge());
        // Popping stores the time of the popped line, now + 5, so a later session starts counting
        // from there.
        Assert.Equal(now + 5, StoredSettings.GetInt("seenchat:7:" + ChatScene.k_worldRoom, 0));
    }

    [Fact]
    public void Without_a_socket_for_over_five_seconds_the_rooms_are_polled_on_the_servers_interval_and_a_send_brings_the_next_poll_close()
    {
        using var s = new ChatScene();
        ChatRoom room = s.JoinWorld();
        int now = ChatScene.ServerNow;
        // Gives the room a newest time, which the poll must send so that the server can answer
        // with what came after it.
        s.Deliver(ChatScene.Line(ChatScene.k_worldRoom, 9, now, 1, "before"));
        // The answer mixes a line the room already has, an element that isn't a line and a new
        // one; only "polled" may be added. Its interval of 12 replaces the first one of 30.
        s.Socket.Server.Script("pollChatHistory", FakeGameServer.Records(("pollChatHistory", Json.Serialize(new Dictionary<string, object?>
        {
            ["history"] = new Dictionary<string, object?>
            {
                [ChatScene.k_worldRoom] = new List<object?> { ChatScene.Line(ChatScene.k_worldRoom, 9, now, 1, "before"), "not a line", ChatScene.Line(ChatScene.k_worldRoom, 9, now + 1, 2, "polled") },
            },
            ["poll_interval"] = 12,
        }))));

        // Discovery fails from here on, so the socket stays down.
        for (int i = 0; i < 5; i++)
        {
            s.Socket.Server.Script("findSocketServerLogic", FakeGameServer.Records(("findSocketServerLogic", "{\"urls\":[]}")));
        }
        s.Wire.Raise("close", "\"transport close\"");
        Assert.True(s.Socket.Pump(() => s.Socket.Sockets.State != ClientSocketController.eState.CONNECTED));
        // Real time, not game time, because the polling is timed by it.
        float down = Time.RealTimeSinceStartup;
        // A poll going out holds the next one back by the 30-second guard: that is the moment it was sent.
        Assert.True(s.Socket.Pump(() => s.Chat.GetTimeToNextPoll() > 20f));
        Assert.InRange(Time.RealTimeSinceStartup - down, 5f, 5.3f);
        Assert.True(s.Socket.Pump(() => s.Socket.Server.Calls("pollChatHistory").Count == 1));

        var body = FakeGameServer.Body(s.Socket.Server.Calls("pollChatHistory")[0]);
        var rooms = (Dictionary<string, object?>)body["rooms"]!;
        // Each room is sent with the time of its newest line: "now" for the world room, 0 for the
        // one that has none.
        Assert.Equal((long)now, rooms[ChatScene.k_worldRoom]);
        Assert.Equal(0L, rooms["global_test"]);
        Assert.Equal(30.0, Convert.ToDouble(body["poll_interval"], System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(s.Socket.Pump(() => Texts(room).Contains("polled")));
        Assert.Equal(["before", "polled"], Texts(room));
        Assert.Equal(12f, s.Chat.PollInterval);
        // The answer lowers the wait from the 30-second guard to the 12 seconds the server asked
        // for.
        Assert.InRange(s.Chat.GetTimeToNextPoll(), 11.5f, 12.01f);
        float polled = Time.RealTimeSinceStartup;
        Assert.True(s.Socket.Pump(() => s.Chat.GetTimeToNextPoll() > 20f));
        Assert.InRange(Time.RealTimeSinceStartup - polled, 11.5f, 12.2f);
        // Below 13 means the second poll has been answered and its guard lifted, so the send below
        // starts from a settled state.
        Assert.True(s.Socket.Pump(() => s.Socket.Server.Calls("pollChatHistory").Count == 2 && s.Chat.GetTimeToNextPoll() < 13f));

        // A line sent now goes over HTTP, polls first, and the next poll comes within 5 seconds.
        room.SendMessageToRoom("by http", "msg");
        Assert.True(s.Socket.Pump(() => s.Socket.Server.Calls("emitChatMessage").Count == 1));
        var emit = FakeGameServer.Body(s.Socket.Server.Calls("emitChatMessage")[0]);
        Assert.Equal("chat/msg", emit["route"]);
        Assert.Equal("by http", ((Dictionary<string, object?>)emit["data"]!)["message"]);
        // The third poll has gone out by the time the line is sent.
        Assert.Equal(3, s.Socket.Server.Calls("pollChatHistory").Count);
        // A player who is writing expects replies, so the full 12 seconds are cut to at most 5.
        Assert.True(s.Chat.GetTimeToNextPoll() <= 5f);
    }

    [Fact]
    public void With_polling_switched_off_the_fall_back_does_not_poll()
    {
        using var s = new ChatScene();
        s.JoinWorld();
        s.Chat.EnablePolling = false;
        // Empty address lists keep the socket from coming back during the eight seconds below.
        for (int i = 0; i < 5; i++)
        {
            s.Socket.Server.Script("findSocketServerLogic", FakeGameServer.Records(("findSocketServerLogic", "{\"urls\":[]}")));
        }
        s.Wire.Raise("close", "\"transport close\"");
        s.Socket.Scene.PumpFor(8);
        // The fallback is in force, so it is the switch that stops the polls and not a socket that
        // returned.
        Assert.True(s.Chat.IsUsingPolling());
        Assert.Empty(s.Socket.Server.Calls("pollChatHistory"));
    }

    [Fact]
    [ExpectsLog("ChatRoom: a chat message of the wrong shape was skipped")]
    [ExpectsLog("ChatController: a \"chat/msg\" that is not an object was skipped")]
    [ExpectsLog("Failed to find room nowhere")]
    public void Messages_of_the_wrong_shape_are_logged_and_skipped()
    {
        using var s = new ChatScene();
        ChatRoom room = s.JoinWorld();
        // Only the time is wrong here: text where a number belongs. The rest of the line is valid.
        var bad = ChatScene.Line(ChatScene.k_worldRoom, 9, 0, 1, "bad");
        bad["ts"] = "soon";
        s.Deliver(bad);
        s.Wire.Raise("chat/msg", "[1,2]");
        // Confirms a room the client doesn't have, which must be logged and change nothing.
        s.Confirm("nowhere");
        // A good line last shows that the bad ones didn't stop the handling of later messages.
        s.Deliver(ChatScene.Line(ChatScene.k_worldRoom, 9, ChatScene.ServerNow, 1, "good"));
        Assert.Equal(["good"], Texts(room));
    }

    [Fact]
    public void Lines_of_a_newer_server_api_are_dropped_and_removed_from_a_joined_history()
    {
        using var s = new ChatScene();
        var newer = ChatScene.Line(ChatScene.k_worldRoom, 9, ChatScene.ServerNow, 1, "from the future");
        // Version 2 is above what this client reads. The same line comes once in the join's
        // history and once live, since both ways have to filter it.
        newer["api"] = 2;
        ChatRoom room = s.JoinWorld(newer, ChatScene.Line(ChatScene.k_worldRoom, 9, ChatScene.ServerNow, 2, "kept"));
        s.Deliver(newer);
        Assert.Equal(["kept"], Texts(room));
    }

    [Fact]
    public void After_the_state_reset_the_world_room_is_made_anew_and_joined_on_the_next_authentication()
    {
        using var s = new ChatScene();
        ChatRoom first = s.JoinWorld();
        s.Lumo.DestroyAllRooms();
        // The messages are sorted before comparing, so the order in which the rooms leave isn't
        // fixed by the test.
        Assert.Equal(["global_test", ChatScene.k_worldRoom], s.Wire.On("chat/leave_room").Select(e => (string)e.Data["room_id"]!).Order(StringComparer.Ordinal));
        Assert.Null(s.Lumo.WorldChatRoom);
        Assert.Null(s.Lumo.GlobalChatRoom);
        Assert.Empty(s.Chat.Rooms);

        // The connection has to be dropped first, as the new room is made and joined when the
        // player authenticates again.
        s.Socket.Sockets.Disconnect();
        s.Host.Step(2);
        s.Socket.ConnectAndAuthenticate();
        // One join from JoinWorld and one from the new room.
        Assert.True(s.Socket.Pump(() => s.Wire.On("chat/join_room").Count() == 2));
        Assert.NotSame(first, s.Lumo.WorldChatRoom);
        Assert.Equal(State.JOINING, s.Lumo.WorldChatRoom!.State);
        // The new room must also be the one the controller finds by id, or incoming lines would go
        // astray.
        Assert.Same(s.Lumo.WorldChatRoom, s.Chat.GetChatRoom(ChatScene.k_worldRoom));
    }
}
