/*
 * Keeps one lock end time per kind and answers from it whether the player may act now. Two server
 * commands feed the table: "setPlayerPermissions" rewrites the entry of every kind,
 * "onPermissionChanged" changes a single one, and both raise the changed event after writing. The
 * queries compare with the server clock on each call, so a lock that simply runs out raises no
 * event. The constructor registers both handlers, and Destroy must be called to take them off
 * again.
 */
using KV;

/// <summary>Per kind of lock, the server time (Unix seconds) until which the player is locked out; 0 is no lock.</summary>
public class PlayerPermissions
{
    /// <summary>
    /// The member names double as the keys and "lock_type" values in the server's messages, so
    /// renaming one breaks the match.
    /// </summary>
    public enum eLocks
    {
        chat_messages = 0,
        /// <summary>
        /// Sizes the array and ends the loop over kinds; a new kind goes before it, with the
        /// numbers kept gapless from 0.
        /// </summary>
        NUM = 1,
    }

    public event Action? m_permissionsChangedEvent;

    public double[] m_permissionLocks = new double[(int)eLocks.NUM];

    public PlayerPermissions()
    {
        ServerTransactionController.RegisterResponse("setPlayerPermissions", OnSetPlayerPermissions);
        ServerTransactionController.RegisterResponse("onPermissionChanged", OnPermissionChanged);
    }

    public void Destroy()
    {
        ServerTransactionController.UnregisterResponse("setPlayerPermissions", OnSetPlayerPermissions);
        ServerTransactionController.UnregisterResponse("onPermissionChanged", OnPermissionChanged);
    }

    /// <summary>
    /// The comparison is strict: a lock until 1000 still holds at 1000 and is over at 1000.5.
    /// </summary>
    public bool HasPermission(eLocks permission) => m_permissionLocks[(int)permission] < ServerTime.GetCurrentTimeInSeconds();

    public int GetBanTimeRemainingSecs(eLocks permission)
    {
        double remaining = m_permissionLocks[(int)permission] - ServerTime.GetCurrentTimeInSeconds();
        // Halves round to the even number, so 1.5 seconds left gives 2 and 2.5 also gives 2; a
        // lock already over gives 0, not a negative number.
        return Math.Max(0, (int)Math.Round(remaining, MidpointRounding.ToEven));
    }

    // Only a lock kind's own name counts: not NUM, and not a number that happens to be in range.
    private static bool TryParseLock(string? name, out eLocks kind)
    {
        // On failure the caller gets NUM, which lies outside the lock array and must not be used
        // as an index.
        kind = eLocks.NUM;
        foreach (eLocks candidate in Enum.GetValues<eLocks>())
        {
            if (candidate != eLocks.NUM && candidate.ToString() == name)
            {
                kind = candidate;
                return true;
            }
        }
        return false;
    }

    private void OnSetPlayerPermissions(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        for (var kind = (eLocks)0; kind < eLocks.NUM; kind++)
        {
            // Starts at 0 for each kind, so no kind can inherit the time read for the one before.
            double until = 0;
            reader.Serialise(kind.ToString(), ref until);
            m_permissionLocks[(int)kind] = until;
        }
        m_permissionsChangedEvent?.Invoke();
    }

    private void OnPermissionChanged(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        // Without both keys the message is dropped: no lock changes and no event is raised.
        if (!reader.HasKey("lock_type") || !reader.HasKey("lock_ts"))
        {
            return;
        }
        string? type = null;
        reader.Serialise("lock_type", ref type);
        if (!TryParseLock(type, out eLocks kind))
        {
            Debug.LogError("PlayerPermissions: onPermissionChanged names no lock kind: " + type);
            return;
        }
        double until = 0;
        reader.Serialise("lock_ts", ref until);
        m_permissionLocks[(int)kind] = until;
        m_permissionsChangedEvent?.Invoke();
    }
}
