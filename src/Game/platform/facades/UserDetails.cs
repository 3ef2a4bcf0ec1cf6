/*
 * Keeps one user id in static state for the run and lists components while they are enabled, so
 * SetId can reach them.
 */
using Kerbside.Engine;

namespace TormelPlatform;

/// <summary>Holds the user id for this run and tells every enabled listener when it is set.</summary>
public class UserDetails : Component
{
    private static readonly RunLocal<string?> g_userId = new(() => null);
    private static readonly RunLocal<List<UserDetails>> g_userDetailsListeners = new(() => new());

    public Action<string?>? OnUserIdUpdated;

    public static bool HasUserId => !string.IsNullOrEmpty(g_userId.Value);

    public static string? UserId => g_userId.Value;

    public static void SetId(string? id)
    {
        g_userId.Value = id;
        // Iterates over a copy so callbacks may enable or disable listeners. Null or an unchanged
        // id is also announced.
        foreach (var listener in g_userDetailsListeners.Value.ToArray()) listener.OnUserIdUpdated?.Invoke(id);
    }

    protected override void OnEnabled() => g_userDetailsListeners.Value.Add(this);

    protected override void OnDisabled() => g_userDetailsListeners.Value.Remove(this);
}
