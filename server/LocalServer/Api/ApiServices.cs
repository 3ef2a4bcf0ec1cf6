using Kerbside.LocalServer.Security;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api;

/// <summary>
/// What a handler may reach beyond its own transaction: snapshot reads, the login throttle, the caller's address,
/// the socket world (who is connected now) and the chat rooms, when the server has them, whether new accounts get
/// starter mail and what balances they start with, and the ladder races issued.
/// </summary>
internal sealed record ApiServices(ServerDatabase Database, LoginThrottle LoginThrottle, string RemoteAddress, Sockets.ReplicationWorld? Sockets = null,
    bool StarterMail = false, Kerbside.LocalServer.Sockets.ChatRooms? Chat = null, World.DragRaces? DragRaces = null,
    Hosting.RefusalLog? Refusals = null, IReadOnlyList<(string Type, long Amount)>? StartingBalances = null);
