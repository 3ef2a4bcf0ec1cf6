namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// What the server's tables say of one open race-meet activity: its configuration, start spaces, racers per race
/// and the least time in which its route can be driven (0: unknown, nothing refused for speed).
/// </summary>
internal sealed record RaceMeetRules(string Config, int Spaces, int Players, double MinimumSeconds = 0);
