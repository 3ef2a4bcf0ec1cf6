using Kerbside.LocalServer.Security;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api;

/// <summary>
/// What a handler may reach beyond its own transaction: snapshot reads, the login throttle, the caller's address,
/// the socket world (who is connected now) and the chat rooms, when the server has them, and whether new accounts get
/// starter mail.
/// </summary>
internal sealed record ApiServices(ServerDatabase Database, LoginThrottle LoginThrottle, string RemoteAddress, Sockets.ReplicationWorld? Sockets = null,
    bool StarterMail = false, Kerbside.LocalServer.Sockets.ChatRooms? Chat = null);
