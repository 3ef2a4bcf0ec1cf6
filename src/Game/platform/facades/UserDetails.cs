using Kerbside.Engine;

namespace TormelPlatform;

/// <summary>Holds the user id for this run and tells every enabled listener when it is set.</summary>
public class UserDetails : Component
{
    private static string? m_userId;
    private static readonly List<UserDetails> m_userDetailsListeners = new();

    public Action<string?>? OnUserIdUpdated;

    static UserDetails()
    {
        EngineRuntime.Installed += _ =>
        {
            m_userId = null;
            m_userDetailsListeners.Clear();
        };
    }

    public static bool HasUserId => !string.IsNullOrEmpty(m_userId);

    public static string? UserId => m_userId;

    public static void SetId(string? id)
    {
        m_userId = id;
        foreach (var listener in m_userDetailsListeners.ToArray()) listener.OnUserIdUpdated?.Invoke(id);
    }

    protected override void OnEnabled() => m_userDetailsListeners.Add(this);

    protected override void OnDisabled() => m_userDetailsListeners.Remove(this);
}
