/*
 * Tells a missing account apart from a wrong key.
 */
namespace Kerbside.LocalServer.Storage;

internal enum SecretKeyCheck
{
    /// <summary>
    /// Zero, so an unset result never reads as Valid.
    /// </summary>
    AccountNotFound,
    WrongKey,
    Valid,
}
