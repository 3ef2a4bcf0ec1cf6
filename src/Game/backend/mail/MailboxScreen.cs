using Kerbside.Engine;

namespace KV;

/// <summary>
/// Shows queued mails one after the other, each as the data-driven screen it names, pushed once its images are
/// ready (or at once, or never, as the mail's missing-image rule says; a mail that waits for an image the image manager
/// has given up on is passed over, unread). When the queue is empty it reports the
/// shown mails with one "updateMail", takes itself away and sends "ON_DONE" to the primary flow.
/// </summary>
public class MailboxScreen : Component
{
    public const string k_screenName = "MailboxScreen";
    public const string k_doneEvent = "ON_DONE";

    public SceneObject? m_loadingState;
    private static readonly RunLocal<List<Mailbox.Mail>?> g_mail = new(() => null);
    private static readonly RunLocal<bool> g_deleteAfterRead = new(() => true);
    public List<Mailbox.Mail> m_read = new(16);
    public string m_currentScreenName = string.Empty;
    public bool m_isFinished;

    /// <summary>The queue is the list object itself, not a copy.</summary>
    public static void InitScreen(List<Mailbox.Mail> mail, bool deleteAfterRead)
    {
        g_mail.Value = mail;
        g_deleteAfterRead.Value = deleteAfterRead;
    }

    public static List<Mailbox.Mail>? Queue => g_mail.Value;

    private void OnTransitionInStarted()
    {
        m_read.Clear();
        m_isFinished = false;
        foreach (Mailbox.Mail mail in g_mail.Value ?? [])
        {
            mail.m_screenData.PreLoadImages();
        }
    }

    private void OnUpdateCurrent() => Step();

    /// <summary>One step of the queue.</summary>
    public void Step()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (m_isFinished || screens == null || screens.IsTransitioning()) return;
        List<Mailbox.Mail>? queue = g_mail.Value;
        if (queue == null || queue.Count == 0)
        {
            if (m_read.Count > 0)
            {
                new UpdateMailLogic(new List<Mailbox.Mail>(m_read), g_deleteAfterRead.Value).Submit(null);
                m_read.Clear();
            }
            screens.RemoveScreen(Name, string.Empty);
            m_isFinished = true;
            FEFlowController.Instance?.SendFlowEvent(k_doneEvent, string.Empty);
            return;
        }
        Mailbox.Mail next = queue[0];
        bool ready = next.m_screenData.HasRequiredImages();
        GenericScreenData.eMissingTextureBehaviour behaviour = next.m_screenData.m_missingTextureBehaviour;
        if (!ready && behaviour == GenericScreenData.eMissingTextureBehaviour.WAIT)
        {
            // A picture the image manager has given up on never comes: the mail is passed over, unread (it shows again at
            // a later check, when its picture may be there), rather than holding the player under the loading box.
            if (next.m_screenData.MissingRequiredImage() is not { } missing)
            {
                if (m_loadingState.IsAlive()) m_loadingState.SetActive(true);
                return;
            }
            Debug.LogWarning($"MailboxScreen: the image '{missing}' of mail {next.GetTag()} cannot be had; the mail is passed over this time", this);
            queue.RemoveAt(0);
            if (m_loadingState.IsAlive()) m_loadingState.SetActive(false);
            return;
        }
        queue.RemoveAt(0);
        if (!ready && behaviour == GenericScreenData.eMissingTextureBehaviour.SKIP) return;
        if (m_loadingState.IsAlive()) m_loadingState.SetActive(false);
        m_currentScreenName = next.m_screenData.m_screenName ?? string.Empty;
        FEScreen? screen = screens.FindScreen(m_currentScreenName, true);
        if (screen == null)
        {
            Debug.LogError("Couldn't find mail screen " + m_currentScreenName, this);
            return;
        }
        GenericScreenTemplate? template = screen.GetComponent<GenericScreenTemplate>();
        if (template == null || !template.Init(next.m_screenData)) return;
        screens.PushScreen(m_currentScreenName, string.Empty);
        m_read.Add(next);
    }

    public void RemoveCurrentMailScreen()
    {
        if (string.IsNullOrEmpty(m_currentScreenName)) return;
        FEScreenManager.Instance?.RemoveScreen(m_currentScreenName, string.Empty);
        m_currentScreenName = string.Empty;
    }
}
