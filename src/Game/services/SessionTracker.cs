namespace KV;

/// <summary>The session's install referrer, as far as the account transactions need it.</summary>
[StandIn("analytics")]
public static class SessionTracker
{
    private static string? g_referrer;

    /// <summary>The install referrer, or "null" when none is known.</summary>
    public static string Referrer
    {
        get => string.IsNullOrEmpty(g_referrer) ? "null" : g_referrer;
        set => g_referrer = value;
    }
}
