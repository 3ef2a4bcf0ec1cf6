/*
 * Shows and edits the data-use decision and the user id. OnStart adds the two platform components
 * to this object, draws what is already stored and then listens for changes. Input goes out
 * through static calls on CCPAConsent and UserDetails; those handlers leave the labels alone,
 * which are redrawn when the update events arrive.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Core;

/// <summary>The data-use decision (CCPA) and the user id of the platform layer.</summary>
public class PlatformSetup : Component
{
    public const string k_invalidUserId = "Invalid user id";

    public Dropdown? m_dataUseDropdown;
    public InputField? m_userIdInput;
    public Label? m_decisionText;
    public Label? m_userIdText;

    private CCPAConsent? m_consent;
    private UserDetails? m_userDetails;

    protected override void OnStart()
    {
        if (m_dataUseDropdown != null)
        {
            m_dataUseDropdown.ClearOptions();
            // OnDataUseChanged turns an index back into a name with the same Enum.GetNames call,
            // so the options must keep its order.
            m_dataUseDropdown.AddOptions(Enum.GetNames<CCPADecision>());
            m_dataUseDropdown.OnValueChanged.AddListener(OnDataUseChanged);
        }
        m_consent = SceneObject.AddComponent<CCPAConsent>();
        m_userDetails = SceneObject.AddComponent<UserDetails>();
        // The update events are subscribed only below, so values set earlier have to be drawn
        // directly.
        if (CCPAConsent.HasCCPADecision) ShowDecision(CCPAConsent.UserCCPADecision);
        if (UserDetails.HasUserId) ShowUserId(UserDetails.UserId);
        m_consent.CCPAConsentUpdated += ShowDecision;
        m_userDetails.OnUserIdUpdated += ShowUserId;
    }

    public void OnDataUseChanged(int index)
    {
        // Clamping maps an index such as -1 to the first name instead of throwing; a name matched
        // by neither branch changes nothing.
        string name = Enum.GetNames<CCPADecision>()[Math.Clamp(index, 0, Enum.GetNames<CCPADecision>().Length - 1)];
        if (name == nameof(CCPADecision.DontLimitDataUse)) CCPAConsent.DontLimitDataUse();
        else if (name == nameof(CCPADecision.LimitedDataUse)) CCPAConsent.LimitDataUse();
    }

    public void OnSetId() => UserDetails.SetId(m_userIdInput?.Text ?? "");

    private void ShowDecision(CCPADecision decision)
    {
        if (m_decisionText != null) m_decisionText.Text = decision.ToString();
    }

    private void ShowUserId(string? id)
    {
        if (m_userIdText != null) m_userIdText.Text = string.IsNullOrEmpty(id) ? k_invalidUserId : id;
    }
}
