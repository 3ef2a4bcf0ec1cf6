using System.Text.Json.Nodes;
using Kerbside.LocalServer.Sockets;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>
/// "findSocketServerLogic": the socket servers the player may use. This server is its own socket server, so
/// the one URL is a path on the same host and port ("/socket.io/?EIO=4&amp;transport=websocket"); the client
/// puts it on the game server's address. "server_data" comes back with the next discovery: its "room_id" is
/// the city instance the player is placed in (<see cref="CityInstances"/>), the one their sockets will join.
/// </summary>
internal sealed class FindSocketServerHandler : IApiHandler
{
    public string Id => "findSocketServerLogic";

    public IdentityRule Identity => IdentityRule.Required;

    public void Handle(ApiContext context)
    {
        var player = context.RequirePlayer();
        var room = context.Services.Sockets?.Instances.Place(player.Id) ?? CityInstances.First;
        context.Reply(new JsonObject
        {
            ["urls"] = new JsonArray(SocketServer.Path + "?EIO=4&transport=websocket"),
            ["server_data"] = new JsonObject { ["room_id"] = room },
        });
    }
}
