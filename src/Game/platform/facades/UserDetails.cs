using Kerbside.Engine;

namespace TormelPlatform;

/// <summary>Holds the user id for this run and tells every enabled listener when it is set.</summary>
public class UserDetails : Component
{
    private static string? g_userId;
    private static readonly List<UserDetails> g_userDetailsListeners = new();

    public Action<string?>? OnUserIdUpdated;

    static UserDetails()
    {
        EngineRuntime.Installed += _ =>
        {
            g_userId = null;
            g_userDetailsListeners.Clear();
        };
    }

    public static bool HasUserId => !string.IsNullOrEmpty(g_userId);

    public static string? UserId => g_userId;

    public static void SetId(string? id)
    {
        g_userId = id;
        foreach (var listener in g_userDetailsListeners.ToArray()) listener.OnUserIdUpdated?.Invoke(id);
    }

    protected override void OnEnabled() => g_userDetailsListeners.Add(this);

    protected override void OnDisabled() => g_userDetailsListeners.Remove(this);
}
