using Kerbside.Engine;

namespace KV;

/// <summary>
/// The run's one counter behind every transaction's "nonce" and every send attempt's "x-kv-nonce":
/// the server sees increasing values that never repeat within a run. Main thread only.
/// </summary>
public static class Nonce
{
    // A new engine runtime is a new run of the game, and a run counts from 1.
    public static readonly RunLocal<int> g_currentNonce = new(() => 1);

    public static int GetNonce() => g_currentNonce.Value++;
}
