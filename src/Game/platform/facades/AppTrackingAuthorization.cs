/*
 * Answers tracking-permission queries mostly with constants: the status stays undetermined, and no
 * decision or authorization is reported. The permission test alone looks at the device, through
 * TormelCore.
 */
using Kerbside.Engine;

namespace TormelPlatform;

#pragma warning disable IDE1006 // the phone SDK's own name
public enum ATTrackingManagerAuthorizationStatus
#pragma warning restore IDE1006
{
    ATTrackingManagerAuthorizationStatusNotDetermined = 0,
    ATTrackingManagerAuthorizationStatusRestricted = 1,
    ATTrackingManagerAuthorizationStatusDenied = 2,
    ATTrackingManagerAuthorizationStatusAuthorized = 3,
}

/// <summary>The tracking-permission prompt, which only one phone platform asks for; never required here.</summary>
public class AppTrackingAuthorization : Component
{
    public static ATTrackingManagerAuthorizationStatus AuthorizationStatus =>
        ATTrackingManagerAuthorizationStatus.ATTrackingManagerAuthorizationStatusNotDetermined;

    /// <summary>
    /// The version is 0 until TormelCore has been created, so an earlier call gives false even on a
    /// matching device.
    /// </summary>
    public static bool IsAppTrackingPermissionRequired() => TormelCore.IsDeviceIOS() && TormelCore.g_fOSVersion.Value >= 14.5f;

    public static bool HasAppTrackingDecisionBeenMade() => false;

    public static bool HasAppTrackingAuthorizationBeenGiven() => false;

    /// <summary>
    /// The completion is not called, so no flow may wait for it.
    /// </summary>
    public static void RequestAppTrackingAuthorization(Action<ATTrackingManagerAuthorizationStatus>? completion)
    {
    }
}
