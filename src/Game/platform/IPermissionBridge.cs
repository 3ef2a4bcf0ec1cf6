namespace KV;

/// <summary>The phone side of runtime permissions: the check, and the request through the app's proxy activity.</summary>
public interface IPermissionBridge
{
    /// <summary>Whether the permission (an Android permission id) is granted.</summary>
    bool CheckSelfPermission(string permission);

    /// <summary>Shows the system's request; the answer comes back as the message "OnPermissionResult" to the named scene object.</summary>
    void RequestPermission(string permission, string? explanation, string objectName);
}
