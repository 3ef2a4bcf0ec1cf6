using KV;

/// <summary>
/// The not-enough-resources dialog. Only its preparation is here yet: it keeps the cost and the callback
/// that the dialog answers once the player has chosen.
/// </summary>
[StandIn("game screens")]
public class CannotAffordDialog : SingletonBehaviour<CannotAffordDialog>
{
    public ResourceCollection? m_cost;
    public Action<bool>? m_callback;
    public bool m_waitForBusyDialog;

    public void Init(ResourceCollection cost, Action<bool>? callback, bool waitForBusyDialog)
    {
        m_cost = cost;
        m_callback = callback;
        m_waitForBusyDialog = waitForBusyDialog;
    }

    /// <summary>The player's answer: the callback runs once.</summary>
    public void Answer(bool bought)
    {
        Action<bool>? callback = m_callback;
        m_callback = null;
        callback?.Invoke(bought);
    }
}
