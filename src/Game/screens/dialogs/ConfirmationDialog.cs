using Kerbside.Engine;

/// <summary>
/// The yes/no question. Only its preparation is here yet: it keeps the question and the callback that the dialog
/// answers once the player has chosen. Callers answer themselves "no" while no dialog exists.
/// </summary>
[StandIn("game screens")]
public partial class ConfirmationDialog : Component
{
    public static ConfirmationDialog? g_instance;

    public eDialogType m_dialogType = eDialogType.DEFAULT;
    public string m_title = string.Empty;
    public string m_message = string.Empty;
    public Action<bool>? m_callback;

    protected override void OnCreated() => g_instance = this;

    public void Init(eDialogType type, string title, string message, string yesText, string noText, string stackName, Action<bool>? callback)
    {
        m_dialogType = type;
        m_title = title;
        m_message = message;
        m_callback = callback;
    }

    /// <summary>The player's answer: the callback runs once.</summary>
    public void Answer(bool yes)
    {
        Action<bool>? callback = m_callback;
        m_callback = null;
        callback?.Invoke(yes);
    }
}
