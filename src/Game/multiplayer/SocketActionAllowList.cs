namespace KV;

/// <summary>
/// The client commands a socket "action" may run. A socket message is outside input (whoever can put an
/// event on the socket can send one), so only commands that refresh what the server already owns are
/// here. Never: "setAuthToken" and "setSecretKey" (they would swap the player's identity), "rebootPlayer",
/// anything that opens a web address, and the scheduled-transaction commands (they would make the client
/// send transactions of the sender's choosing).
/// </summary>
public static class SocketActionAllowList
{
    private static readonly HashSet<string> g_allowed = new(StringComparer.Ordinal)
    {
        "setworldactivities",
        "setvehicletrademeets",
        "setmail",
        "fetchmail",
        "setmailread",
        "deletemail",
        "setplayerpermissions",
        "onpermissionchanged",
        "setdatabucket",
        "updatedatabucket",
        "cleardatabucket",
        "setactivetime",
    };

    /// <summary>The allowed ids, in lower case (the client-command table matches ids in lower case).</summary>
    public static IReadOnlyCollection<string> Allowed => g_allowed;

    public static bool IsAllowed(string commandId) => g_allowed.Contains(commandId.ToLowerInvariant());
}
