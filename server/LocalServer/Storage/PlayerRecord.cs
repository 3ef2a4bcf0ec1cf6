namespace Kerbside.LocalServer.Storage;

/// <summary>A player's account row as the handlers need it.</summary>
internal sealed record PlayerRecord(int Id, string Name, int Segment, int BiStream, double CreateTime, bool Banned, string BanMessage);
