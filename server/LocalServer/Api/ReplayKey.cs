namespace Kerbside.LocalServer.Api;

/// <summary>What makes a request the same request again: its player, the client run ("session_ts") and the body's "nonce".</summary>
internal readonly record struct ReplayKey(int PlayerId, double SessionTs, long Nonce);
