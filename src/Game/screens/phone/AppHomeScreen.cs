/*
 * Writes the unread mail count and the ladder's state to the screen's dictionary whenever its
 * transition in starts, and opens the ladder screen by flow event.
 */
using Kerbside.Engine;
using KV;

/// <summary>The phone's home screen: the inbox count and the ladder entry.</summary>
public class AppHomeScreen : Component
{
    public const string k_ladderEvent = "ON_LADDER";

    public UIDataDictionary? m_dd;

    private readonly List<Mailbox.Mail> m_scratch = new(16);

    protected override void OnCreated() => m_dd = GetComponent<UIDataDictionary>();

    private void OnTransitionInStarted() => Refresh();

    public void Refresh()
    {
        PlayerData.Instance?.GetInboxMail(m_scratch);
        int unread = m_scratch.Count(m => !m.IsRead());
        m_scratch.Clear();
        if (m_dd == null) return;
        m_dd.SetVariable("has_inbox_mail", unread > 0, true);
        m_dd.SetVariable("num_inbox_mail", unread, true);
        // Without season data the null falls back to true, so the ladder shows as locked.
        m_dd.SetVariable("is_ladder_unlocked", !(PlayerData.GetSeasonData()?.IsInTutorial() ?? true), true);
        m_dd.SetVariable("show_ladder_pip", ShowLadderPip(), true);
    }

    public bool ShowLadderPip() => PhoneWidget.IsLadderRaceInReach();

    /// <summary>Opens the ladder from the phone.</summary>
    public void OpenLadderScreen()
    {
        // Comes before the event because the ladder screen reads this flag when its transition in
        // starts.
        PreDragRaceScreen.InitScreen(false);
        FEFlowController.Instance?.SendFlowEvent(k_ladderEvent, string.Empty);
    }
}
