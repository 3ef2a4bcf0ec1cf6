/*
 * Fills the Facebook panel from the TormelSocial facade. OnStart draws the permission list, app
 * key and provider choice once, then calls Refresh for the player's details. Refresh can be
 * repeated, as Authenticate does after a login, while ShowSettings follows the provider dropdown.
 * The facade has to exist before OnStart runs.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Social;

/// <summary>What the social facade knows of the Facebook player; the access token is only ever shown masked.</summary>
public class FacebookInfo : Component
{
    public Func<Transform, Label>? m_permissionTemplate;
    public Transform? m_permissionList;
    public Label? m_appIdText;
    public Dropdown? m_providerSelector;
    public SceneObject? m_facebookSettingsPanel;
    public Label? m_emailText;
    public Label? m_nameText;
    public Label? m_idText;
    public Label? m_tokenText;

    protected override void OnStart()
    {
        TormelSocial? social = TormelSocial.Get();
        // Without the facade the dropdown stays unfilled and without its listener; a later Refresh
        // can still fill the player's labels.
        if (social == null) return;
        if (m_permissionTemplate != null && m_permissionList != null)
        {
            // Each template call adds a label to the list, so repeating this loop in Refresh would
            // duplicate the permissions.
            foreach (string permission in social.m_sFacebookBasicPermissions) m_permissionTemplate(m_permissionList).Text = permission;
        }
        if (m_appIdText != null) m_appIdText.Text = social.m_sFacebookAppKey;
        if (m_providerSelector != null)
        {
            m_providerSelector.ClearOptions();
            m_providerSelector.AddOptions(Enum.GetNames<TormelSocial.ESocialProvider>());
            m_providerSelector.OnValueChanged.AddListener(_ => ShowSettings());
        }
        ShowSettings();
        Refresh();
    }

    private void ShowSettings()
    {
        if (m_facebookSettingsPanel == null) return;
        // A missing dropdown or an index outside the options, such as -1, gives null, which hides
        // the panel.
        string? selected = m_providerSelector is { } d && d.Value >= 0 && d.Value < d.Options.Count ? d.Options[d.Value].Text : null;
        m_facebookSettingsPanel.SetActive(selected == nameof(TormelSocial.ESocialProvider.k_eFacebook));
    }

    /// <summary>
    /// With no player the detail labels are blanked, so an earlier player's data does not linger.
    /// The token is fetched separately and goes through MaskToken.
    /// </summary>
    public void Refresh()
    {
        TormelSocial? social = TormelSocial.Get();
        TormelSocial.User? player = social?.PlayerUser;
        if (m_emailText != null) m_emailText.Text = player?.m_sEmail ?? "";
        if (m_nameText != null) m_nameText.Text = player?.m_sName ?? "";
        if (m_idText != null) m_idText.Text = player?.FacebookID ?? "";
        if (m_tokenText != null) m_tokenText.Text = MaskToken(social?.AccessToken(TormelSocial.ESocialProvider.k_eFacebook));
    }

    /// <summary>"No token", or the token's last four characters behind asterisks.</summary>
    public static string MaskToken(string? token) =>
        string.IsNullOrEmpty(token) ? "No token" : new string('*', Math.Max(0, token.Length - 4)) + token[Math.Max(0, token.Length - 4)..];
}
