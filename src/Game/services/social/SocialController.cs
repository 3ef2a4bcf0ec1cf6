using Kerbside.Engine;

namespace KV;

/// <summary>
/// A sign-in controller of a social network, told by the backend when the account's secret key changes:
/// a controller signed in for another account signs out.
/// </summary>
public abstract class SocialController : Component
{
    public enum eState
    {
        SIGNED_OUT = 0,
        AUTHENTICATING = 1,
        FETCHING_USERDATA = 2,
        SIGNED_IN = 3,
    }

    public delegate void SocialCallback(bool success, object? data);

    private static readonly RunLocal<List<SocialController>> g_controllers = new(() => new List<SocialController>());

    /// <summary>Set by a controller when it links the account.</summary>
    protected string m_lastLinkedSecretKey = "";

    public static IReadOnlyList<SocialController> GetControllers() => g_controllers.Value;

    protected override void OnCreated()
    {
        if (!g_controllers.Value.Contains(this)) g_controllers.Value.Add(this);
    }

    public abstract eState GetState();

    public abstract void SignIn(SocialCallback callback);

    public virtual void SignOut()
    {
    }

    public virtual bool IsSupportedOnCurrentPlatform() => false;

    public abstract void LinkAccount();

    public virtual void SetAchievementProgress(string achievement, double percent)
    {
    }

    public virtual void OnNewSecretKey(string secretKey)
    {
        if (GetState() == eState.SIGNED_IN && m_lastLinkedSecretKey.Length > 0 && m_lastLinkedSecretKey != secretKey) SignOut();
    }

    /// <summary>The backend's set-secret-key operation tells every controller.</summary>
    public static void NotifyNewSecretKey(string secretKey)
    {
        foreach (SocialController controller in g_controllers.Value.ToList()) controller.OnNewSecretKey(secretKey);
    }
}
