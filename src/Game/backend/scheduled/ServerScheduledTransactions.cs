/*
 * Keeps a list of timed transactions that server replies edit and the frame loop drains. Four
 * command handlers, registered with ServerTransactionController, add, update or delete entries by
 * id as reply records are dispatched. OnFrame compares only the head of the list with the
 * synchronised server clock, so the list must stay in ascending m_ts order. A due entry leaves the
 * list and joins the controller's order-dependent queue through GenericServerTransactionLogic.
 */
using System.Collections;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// Transactions the server scheduled for later, sorted by time; the first due one is sent as a
/// generic transaction, at most one per frame, while the player is logged in.
/// </summary>
public class ServerScheduledTransactions : SingletonBehaviour<ServerScheduledTransactions>
{
    private readonly List<ScheduledTransaction> m_scheduledTransactions = new(16);

    /// <summary>
    /// This is the live list, not a copy, so a caller's enumeration breaks if a command or a due
    /// entry changes it meanwhile.
    /// </summary>
    public IReadOnlyList<ScheduledTransaction> Entries => m_scheduledTransactions;

    protected override void OnStart() => StartRoutine(Register());

    private IEnumerator Register()
    {
        // RegisterResponse drops the handler with only a logged error when no controller exists,
        // so registration waits, a frame at a time, until there is one.
        while (ServerTransactionController.Instance == null)
        {
            yield return null;
        }
        ServerTransactionController.RegisterResponse("setScheduledTransaction", SetScheduledTransaction);
        ServerTransactionController.RegisterResponse("clearAllScheduledTransactions", ClearAllScheduledTransactions);
        ServerTransactionController.RegisterResponse("deleteScheduledTransaction", DeleteScheduledTransaction);
        ServerTransactionController.RegisterResponse("deleteAllScheduledTransactionsStartingWith", DeleteAllScheduledTransactionsStartingWith);
    }

    protected override void OnDestroyed()
    {
        if (ServerTransactionController.Instance == null)
        {
            return;
        }
        // Each call builds a new delegate, yet it equals the registered one because target and
        // method match; a handler that has since replaced it stays.
        ServerTransactionController.UnregisterResponse("setScheduledTransaction", SetScheduledTransaction);
        ServerTransactionController.UnregisterResponse("clearAllScheduledTransactions", ClearAllScheduledTransactions);
        ServerTransactionController.UnregisterResponse("deleteScheduledTransaction", DeleteScheduledTransaction);
        ServerTransactionController.UnregisterResponse("deleteAllScheduledTransactionsStartingWith", DeleteAllScheduledTransactionsStartingWith);
    }

    public void Clear() => m_scheduledTransactions.Clear();

    public void SetScheduledTransaction(string? json, TransactionLogic? transaction)
    {
        // JSON that parses to anything but an object counts as an empty command.
        Dictionary<string, object?> command = Json.Deserialize(json) as Dictionary<string, object?> ?? new Dictionary<string, object?>();
        var reader = new DictReader(command);
        string? id = "";
        reader.Serialise("id", ref id);
        ScheduledTransaction? existing = m_scheduledTransactions.Find(e => e.m_id == id);
        // Read into a copy first: a field that fails to convert must leave no half-made entry behind
        // (one with no action and time 0 would fire at once).
        var read = new ScheduledTransaction();
        if (existing != null)
        {
            // Starting from the stored values lets a field the reader leaves untouched keep its
            // old value.
            read.m_id = existing.m_id;
            read.m_ts = existing.m_ts;
            read.m_actionId = existing.m_actionId;
        }
        read.Serialise(reader);
        ScheduledTransaction entry = existing ?? read;
        if (existing == null)
        {
            m_scheduledTransactions.Add(entry);
        }
        else
        {
            entry.m_id = read.m_id;
            entry.m_ts = read.m_ts;
            entry.m_actionId = read.m_actionId;
        }
        // The whole command, id and times included, replaces the earlier body and is later sent as
        // the request; SendRoutine asserts that it has no "ts" key.
        entry.m_data = command;
        // An update can also move an entry: with times 100 and 200, changing 200 to 50 puts that
        // entry first.
        m_scheduledTransactions.SortAscending(e => e.m_ts);
    }

    public void ClearAllScheduledTransactions(string? json, TransactionLogic? transaction) => Clear();

    public void DeleteScheduledTransaction(string? json, TransactionLogic? transaction)
    {
        string id = ReadId(json);
        m_scheduledTransactions.RemoveAll(e => e.m_id == id);
    }

    public void DeleteAllScheduledTransactionsStartingWith(string? json, TransactionLogic? transaction)
    {
        string prefix = ReadId(json);
        // The match is case-sensitive: "sale_" removes "sale_1" but keeps "Sale_2".
        m_scheduledTransactions.RemoveAll(e => (e.m_id ?? "").StartsWith(prefix, StringComparison.Ordinal));
    }

    private static string ReadId(string? json)
    {
        string? id = "";
        new DictReader(json).Serialise("id", ref id);
        return id ?? "";
    }

    protected override void OnFrame()
    {
        if (ServerController.Instance is not { IsLoggedIn: true } || m_scheduledTransactions.Count == 0)
        {
            return;
        }
        ScheduledTransaction first = m_scheduledTransactions[0];
        // The comparison is strict: an entry for 1000 waits at exactly 1000 and goes at 1000.5.
        // The clock stands still while unsynchronised, which holds entries back.
        if (ServerTime.GetCurrentTimeInSeconds() > first.m_ts)
        {
            // Removed before submitting, so an entry is submitted once and a failed send does not
            // put it back.
            m_scheduledTransactions.RemoveAt(0);
            new GenericServerTransactionLogic(first.m_actionId ?? "", first.m_data).Submit(null);
        }
    }
}
