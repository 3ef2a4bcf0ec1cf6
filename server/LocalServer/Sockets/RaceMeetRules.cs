namespace Kerbside.LocalServer.Sockets;

/// <summary>What the server's tables say of one open race-meet activity: its configuration, start spaces and racers per race.</summary>
internal sealed record RaceMeetRules(string Config, int Spaces, int Players);
