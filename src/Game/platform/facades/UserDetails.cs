using Kerbside.Engine;

namespace TormelPlatform;

/// <summary>Holds the user id for this run and tells every enabled listener when it is set.</summary>
public class UserDetails : Component
{
    private static readonly RunLocal<string?> m_userId = new(() => null);
    private static readonly RunLocal<List<UserDetails>> m_userDetailsListeners = new(() => new());

    public Action<string?>? OnUserIdUpdated;

    public static bool HasUserId => !string.IsNullOrEmpty(m_userId.Value);

    public static string? UserId => m_userId.Value;

    public static void SetId(string? id)
    {
        m_userId.Value = id;
        foreach (var listener in m_userDetailsListeners.Value.ToArray()) listener.OnUserIdUpdated?.Invoke(id);
    }

    protected override void OnEnabled() => m_userDetailsListeners.Value.Add(this);

    protected override void OnDisabled() => m_userDetailsListeners.Value.Remove(this);
}
