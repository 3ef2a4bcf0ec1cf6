using Kerbside.Engine;

namespace KV;

/// <summary>
/// Checks and requests the phone's runtime permissions, with an optional localised explanation.
/// Below API level 23 (and on the desktop, level 0) every permission reads as granted and a
/// request answers at once.
/// </summary>
public class DevicePermissionsController : Component
{
    public enum ePermission
    {
        LOCATION = 0,
        CONTACTS = 1,
        STORAGE = 2,
        PHONE = 3,
        NUM_PERMISSIONS = 4,
    }

    public delegate void PermissionCallback(bool granted);

    /// <summary>The API level from which permissions are asked for at run time.</summary>
    public const int k_runtimePermissionsLevel = 23;

    private static DevicePermissionsController? g_instance;

    /// <summary>The phone's permission services; none on the desktop.</summary>
    public static IPermissionBridge? g_bridge;

    public string[] m_permissionIds = new string[(int)ePermission.NUM_PERMISSIONS];
    public string[] m_permissionDescriptions = new string[(int)ePermission.NUM_PERMISSIONS];
    private PermissionCallback? m_callback;

    public static DevicePermissionsController? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        Fill(ePermission.LOCATION, "android.permission.ACCESS_FINE_LOCATION", "TEXT_PermissionLocation");
        Fill(ePermission.CONTACTS, "android.permission.GET_ACCOUNTS", "TEXT_PermissionContacts");
        Fill(ePermission.STORAGE, "android.permission.WRITE_EXTERNAL_STORAGE", "TEXT_PermissionStorage");
        Fill(ePermission.PHONE, "android.permission.READ_PHONE_STATE", "TEXT_PermissionPhone");
        g_instance = this;
    }

    protected override void OnDestroyed()
    {
        if (g_instance == this) g_instance = null;
    }

    public bool HasPermission(ePermission perm)
    {
        if (Device.Instance.GetSDKLevel() < k_runtimePermissionsLevel) return true;
        if (g_bridge is null)
        {
            Debug.LogWarning($"DevicePermissionsController: no permission service to ask about {perm}; reading it as not granted");
            return false;
        }
        return g_bridge.CheckSelfPermission(m_permissionIds[(int)perm]);
    }

    /// <summary>
    /// Asks for a permission. Granted already: the callback hears true at once. Otherwise the
    /// request waits for the phone's answer; a request still pending is dropped without an answer.
    /// </summary>
    public void RequestPermission(ePermission perm, bool showExplaination, PermissionCallback? callback)
    {
        if (HasPermission(perm))
        {
            callback?.Invoke(true);
            return;
        }
        if (g_bridge is null)
        {
            callback?.Invoke(false);
            return;
        }
        m_callback = callback;
        string? explanation = showExplaination
            ? Localization.Get("TEXT_AllowPermission") + "\n" + Localization.Get(m_permissionDescriptions[(int)perm])
            : null;
        g_bridge.RequestPermission(m_permissionIds[(int)perm], explanation, SceneObject.Name);
    }

    /// <summary>The phone's answer, sent as a named message: "granted" or anything else for refused.</summary>
    public void OnPermissionResult(string grantState)
    {
        PermissionCallback? callback = m_callback;
        if (callback is null) return;
        m_callback = null;
        callback(grantState == "granted");
    }

    private void Fill(ePermission perm, string id, string descriptionKey)
    {
        m_permissionIds[(int)perm] = id;
        m_permissionDescriptions[(int)perm] = descriptionKey;
    }
}
