namespace KV;

/// <summary>
/// The two questions the BI tracker asks of the UI framework: the current state of the default flow
/// stack ("flow_state" of user-path events) and whether a screen is on a screen stack (the screen
/// condition of user-path rules). They answer "none" until the screen manager and the flow
/// controller are built; the framework then answers them directly.
/// </summary>
internal static class AnalyticsUiQueries
{
    /// <summary>The default flow stack's current state name, or null when there is no flow controller.</summary>
    public static Func<string?> CurrentFlowStateName = () => null;

    /// <summary>Whether the named screen is on a stack (pending changes included); null while no screen manager exists.</summary>
    public static Func<string, bool>? IsScreenOnStack;
}
