using System.Text.Json.Nodes;
using Kerbside.LocalServer.Sockets;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "emitChatMessage": a line sent through the chat fall-back. "route" is "chat/msg" and "data" the message as the
/// socket would have carried it; the line is posted as the caller (the name, level and id in "data" are not read)
/// and reaches the room's socket members at once. A refused line (too fast, chat-locked, empty) is still an answer.
/// </summary>
internal sealed class EmitChatMessageHandler : IApiHandler
{
    public string Id => "emitChatMessage";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var chat = context.Services.Chat ?? throw new InvalidOperationException("LocalServer: chat rooms are not running");
        if (context.RequiredString("route") != "chat/msg")
        {
            throw ApiRejection.BadRequest("route: only \"chat/msg\" is relayed");
        }
        var data = context.RequiredObject("data");
        if (!ChatRooms.TryRoomId(data["room_id"], out var room))
        {
            throw ApiRejection.BadRequest("data.room_id: a room id is at most " + ChatRooms.MaxRoomIdChars + " letters, digits and : _ - .");
        }
        if (data["message"] is not JsonValue text || !text.TryGetValue(out string? message))
        {
            throw ApiRejection.BadRequest("data.message must be text");
        }
        var line = chat.Post(player.Id, room, message, ChatRooms.Nonce(data["n"]), context.Db);
        context.Reply(new JsonObject { ["posted"] = line is not null });
    }
}
