using Kerbside.LocalServer.Security;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Api;

/// <summary>What a handler may reach beyond its own transaction: snapshot reads, the login throttle, the caller's address, the chat rooms.</summary>
internal sealed record ApiServices(ServerDatabase Database, LoginThrottle LoginThrottle, string RemoteAddress, Sockets.ChatRooms? Chat = null);
