/// <summary>The support desk. Without a helpdesk service, a conversation is an e-mail to the support address.</summary>
public class TormelSupport : TormelSingleton<TormelSupport>
{
    /// <summary>
    /// Of the public fields here, the methods of this class read only the three support e-mail
    /// ones.
    /// </summary>
    public string m_sHelpshiftApiKey = string.Empty;
    public string m_sHelpshiftDomain = string.Empty;
    public string m_sHelpshiftAppId = string.Empty;
    public bool m_bEnableHelpshiftPushNotifications = true;
    public bool m_bRegisterForPushNotifications = true;
    public bool m_bAllowRequestPermissionFromUser = true;
    public bool m_bEnableCOPPAMode;
    public bool m_enableLogging;
    public int m_screenOrientation = -1;
    public string m_sNotificationIcon = string.Empty;
    public string m_sLargeNotificationIcon = string.Empty;
    /// <summary>
    /// Starts from PlatformConfig but can be replaced on the instance; the value is read anew at
    /// each conversation.
    /// </summary>
    public string m_sSupportEmailAddress = PlatformConfig.SupportEmailAddress;
    public string m_sSupportEmailTitle = string.Empty;
    /// <summary>
    /// Used by ShowConversation alone, as ShowPrefilledConversation supplies its own text.
    /// </summary>
    public string m_sSupportEmailBody = string.Empty;

    public void Login(string userId, string displayName)
    {
    }

    public void RegisterForNotifications()
    {
    }

    public void RegisterDeviceToken(string token)
    {
    }

    public void ShowFAQ()
    {
    }

    public void ShowFAQSection(string section)
    {
    }

    public void ShowFAQQuestion(string question)
    {
    }

    public void Log(string message)
    {
    }

    /// <summary>
    /// The final true asks for device details, so the mail carries "metadata.txt" even though the
    /// metadata is null. The returned bool is ignored.
    /// </summary>
    public void ShowConversation() =>
        TormelEmail.Send(m_sSupportEmailAddress, m_sSupportEmailTitle, m_sSupportEmailBody, null, true);

    /// <summary>
    /// Keeps the configured address and title, and attaches the device details in the same way.
    /// </summary>
    public void ShowPrefilledConversation(string text) =>
        TormelEmail.Send(m_sSupportEmailAddress, m_sSupportEmailTitle, text, null, true);

    public bool IsHelpshiftSupported() => true;
}
