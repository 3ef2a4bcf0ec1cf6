/*
 * Blocks play behind a waiting screen until server work settles, then reports back through a
 * callback. Show and ShowUntilAllComplete store the request through Init and push the dialog's
 * screen; the screen's transition-in starts WaitRoutine, which polls IsStillBusy, refreshes the
 * message, removes the screen and runs the callback. The transaction, callback and init counter
 * live on the one shared instance, so a later Init replaces the request being waited for. Init
 * must come before the push, because the routine reads those fields.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// Covers the screen on the stack "loading" while one transaction (or every pending one) finishes and the
/// server connection is up, with a message that follows the connection's state. A transaction that fails ends
/// the wait too: the game's failure path takes over, and the callback sees the failed transaction.
/// </summary>
public partial class BusyTransactionDialog : Component
{
    public const string k_stack = "loading";
    private const float k_showDelaySeconds = 0.5f;
    /// <summary>
    /// Extra pause between polls while the connection is being tested, so the testing message stays
    /// up for a while instead of being re-evaluated on the next frame.
    /// </summary>
    private const float k_testingWaitSeconds = 3f;

    private static BusyTransactionDialog? g_instance;

    public Label? m_message;
    public TransactionLogic? m_transaction;
    public FinishedFunc? m_callback;
    /// <summary>
    /// Goes up with each Init; WaitRoutine compares it around the callback to notice that a new
    /// wait was requested from inside it.
    /// </summary>
    public int m_initCount;

    public static BusyTransactionDialog? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        m_message = GetComponentInChildren<Label>(true);
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it is still this one, so a late destroy cannot drop a newer
        // instance.
        if (g_instance == this) g_instance = null;
    }

    public static void Show(TransactionLogic? logic, FinishedFunc? callback)
    {
        // A null transaction is only logged: the wait then goes on under the rule for pending
        // transactions in IsStillBusy.
        if (logic == null) Debug.LogError("ERROR: logic is null (did you mean to call ShowUntilAllComplete?)");
        BusyTransactionDialog? dialog = Instance;
        if (dialog == null)
        {
            Debug.LogWarning("BusyTransactionDialog: no dialog to show; the caller is answered at once");
            // Without a dialog nothing can wait, so the callback runs at once and the transaction
            // it gets may still be unfinished.
            callback?.Invoke(logic);
            return;
        }
        dialog.Init(logic, callback);
        dialog.PushSelf();
    }

    public static void ShowUntilAllComplete(FinishedFunc? callback)
    {
        ServerTransactionController? transactions = ServerTransactionController.Instance;
        BusyTransactionDialog? dialog = Instance;
        // With nothing pending the callback runs synchronously, before this method returns, and
        // the connection state is not consulted.
        if (transactions == null || !transactions.IsBusy() || dialog == null)
        {
            callback?.Invoke(null);
            return;
        }
        dialog.Init(null, callback);
        dialog.PushSelf();
    }

    public void Init(TransactionLogic? logic, FinishedFunc? callback)
    {
        m_transaction = logic;
        m_callback = callback;
        m_initCount++;
    }

    /// <summary>
    /// Compares the stored transaction only, not the screen stack; WaitRoutine resets it to null
    /// when a wait ends.
    /// </summary>
    public static bool IsShowing(TransactionLogic? logic) => Instance is { } dialog && dialog.m_transaction == logic;

    private void PushSelf()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        // Already on the stack: the running wait picks up the fields Init has just replaced, so a
        // second push is not needed.
        if (screens == null || screens.IsScreenOnDirtyStack(Name)) return;
        screens.PushScreen(Name, k_stack);
    }

    private void OnTransitionInStarted()
    {
        // Stops an earlier wait first; two loops over the same fields could both run the callback.
        StopAllRoutines();
        StartRoutine(WaitRoutine());
    }

    private IEnumerator WaitRoutine()
    {
        // The dialog stays up at least this long, even when the transaction is already finished.
        yield return WaitForRealtimeSeconds.Run(k_showDelaySeconds);
        while (true)
        {
            while (IsStillBusy())
            {
                UpdateMessage();
                if (ServerController.Instance?.GetState() == ServerController.eConnectivityState.TESTING)
                {
                    yield return new WaitForSeconds(k_testingWaitSeconds);
                }
                yield return null;
            }
            if (m_transaction != null && m_transaction.GetState() == TransactionLogic.eState.FAILED)
            {
                Debug.LogWarning("BusyTransactionDialog: " + m_transaction.GetHandlerID() + " failed (" + m_transaction.GetStatusCode() + "); the wait ends");
            }
            FEScreenManager? screens = FEScreenManager.Instance;
            // The screen goes before the callback runs, so the callback can push screens of its
            // own or show this dialog again.
            if (screens != null && screens.IsScreenOnDirtyStack(Name)) screens.RemoveScreen(Name, k_stack);
            FinishedFunc? callback = m_callback;
            if (callback != null)
            {
                // Example: the count is 3, the callback calls Show, Init makes it 4, and the loop
                // waits for the new request instead of clearing it below.
                int count = m_initCount;
                callback(m_transaction);
                if (m_initCount != count)
                {
                    // The callback asked for another wait: keep the dialog up for it.
                    PushSelf();
                    continue;
                }
            }
            m_transaction = null;
            m_callback = null;
            yield break;
        }
    }

    /// <summary>Still waiting: the transaction has not finished or succeeded (or, without one, work is pending), or the server is not connected.</summary>
    private bool IsStillBusy()
    {
        // No server controller counts as not connected, so the wait goes on.
        bool connected = ServerController.Instance?.GetState() == ServerController.eConnectivityState.CONNECTED;
        if (m_transaction != null)
        {
            // A failed transaction never succeeds: waiting for it would keep this dialog up for ever.
            if (m_transaction.GetState() == TransactionLogic.eState.FAILED) return false;
            return !m_transaction.HasSucceded() || !connected;
        }
        return (ServerTransactionController.Instance?.IsBusy(true) ?? false) || !connected;
    }

    private void UpdateMessage()
    {
        if (!m_message.IsAlive()) return;
        m_message.Text = (Localization.Get(MessageKey(ServerController.Instance?.GetState() ?? ServerController.eConnectivityState.UNINITIALISED)) ?? string.Empty);
    }

    /// <summary>
    /// States without a text of their own, CONNECTED and UNINITIALISED among them, fall back to the
    /// busy text.
    /// </summary>
    public static string MessageKey(ServerController.eConnectivityState state) => state switch
    {
        ServerController.eConnectivityState.TESTING => "TEXT_Testing_Connection",
        ServerController.eConnectivityState.FAILED_TO_CONNECT_TO_SERVER => "TEXT_Server_Down_For_Maintenance",
        ServerController.eConnectivityState.NO_INTERNET_CONNECTION => "TEXT_No_Internet_Connection",
        _ => "TEXT_Busy",
    };
}
