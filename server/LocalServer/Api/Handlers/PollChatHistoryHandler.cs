using System.Text.Json.Nodes;
using Kerbside.LocalServer.Sockets;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "pollChatHistory": the chat fall-back while a client's socket is down. "rooms" maps each room id to the time of
/// the newest line the client holds from someone else (0 for none); the reply's "history" holds each room's lines
/// from a second before that time on (the client drops what it already has), and "poll_interval" the next wait.
/// </summary>
internal sealed class PollChatHistoryHandler : IApiHandler
{
    public const int PollIntervalSeconds = 30;

    // A client holds the global room and the world room; a few more are room to grow, not a way to read every room at once.
    public const int MaxRooms = 8;

    public string Id => "pollChatHistory";

    public IdentityRule Identity => IdentityRule.Required;

    public bool ReadsOnly => true;

    public void Handle(ApiContext context)
    {
        context.RequirePlayer();
        var chat = context.Services.Chat ?? throw new InvalidOperationException("LocalServer: chat rooms are not running");
        var history = new JsonObject();
        foreach (var (id, since) in context.RequiredObject("rooms").Take(MaxRooms))
        {
            if (!ChatRooms.TryRoomId(JsonValue.Create(id), out var room))
            {
                throw ApiRejection.BadRequest("rooms: a room id is at most " + ChatRooms.MaxRoomIdChars + " letters, digits and : _ - .");
            }
            var from = since is JsonValue value && value.TryGetValue(out double t) && double.IsFinite(t) ? Math.Max(0, t - 1) : 0;
            history[room] = ChatStore.Recent(context.Db, room, from);
        }
        context.Reply(new JsonObject { ["history"] = history, ["poll_interval"] = PollIntervalSeconds });
    }
}
