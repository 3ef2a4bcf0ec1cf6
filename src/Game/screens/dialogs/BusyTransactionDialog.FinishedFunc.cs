using KV;

public partial class BusyTransactionDialog
{
    /// <summary>Runs when the wait ends, with the transaction waited for (or none).</summary>
    public delegate void FinishedFunc(TransactionLogic? logic);
}
