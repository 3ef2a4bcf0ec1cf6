/*
 * Asks the player one question at a time and passes the answer to the caller as true or false.
 * InitNoShow fills the dictionary variables and resets the answer state; Init also pushes the
 * screen, and InitGang and InitGems build on Init, adding their own variables afterwards. The yes,
 * no and back handlers meet in Answer, which removes the screen and then runs the callback. All
 * callers share one instance, so initialising again replaces the previous question and its
 * callback. Two further buttons open web pages whose addresses come from the localisation table.
 */
using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// The shared yes/no question, optionally with a gem price: one instance for the run, pushed on the stack its
/// caller names and answered once per initialisation. Its texts are variables of the dialog's dictionary.
/// </summary>
public partial class ConfirmationDialog : Component
{
    public const string k_termsOfServiceUrlKey = "TEXT_TermsOfService_URL";
    public const string k_privacyPolicyUrlKey = "TEXT_PrivacyPolicy_URL";

    private static ConfirmationDialog? g_instance;

    public eDialogType m_dialogType = eDialogType.DEFAULT;
    /// <summary>
    /// Also decides whether the back button may answer; see OnBackButton.
    /// </summary>
    public bool m_hasNoOption;
    public FEScreen? m_screen;
    public UIDataDictionary? m_dd;
    public Action<bool>? m_callback;
    /// <summary>
    /// Set once an answer is taken, so a second click does nothing until the next InitNoShow resets
    /// it.
    /// </summary>
    public bool m_optionSelected;

    public static ConfirmationDialog? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        m_screen = GetComponent<FEScreen>();
        m_dd = GetComponent<UIDataDictionary>() ?? GetComponentInChildren<UIDataDictionary>(true);
    }

    protected override void OnDestroyed()
    {
        if (g_instance == this) g_instance = null;
    }

    public void InitNoShow(eDialogType type, string title, string message, string yesText, string noText, Action<bool>? callback)
    {
        m_dialogType = type;
        // An empty or null text for "no" makes this a dialog with a single button.
        m_hasNoOption = !string.IsNullOrEmpty(noText);
        Set("title", title);
        Set("message", message);
        Set("has_no_button", m_hasNoOption);
        // The gem variables are switched off for every question, so a gem price shown earlier does
        // not linger; InitGems therefore has to switch them on after Init.
        Set("has_gems_button", false);
        Set("show_gems_balance", false);
        Set("type", type);
        // ADVERT_PREFS passes button texts ready for display; for the other types they are
        // localisation keys, looked up and put in upper case. Title and message are shown as given
        // in both cases.
        if (type == eDialogType.ADVERT_PREFS)
        {
            Set("yes_option", yesText);
            Set("no_option", noText);
        }
        else
        {
            Set("yes_option", (Localization.Get(yesText) ?? string.Empty).ToUpperInvariant());
            Set("no_option", (Localization.Get(noText) ?? string.Empty).ToUpperInvariant());
        }
        m_optionSelected = false;
        m_callback = callback;
    }

    public void Init(eDialogType type, string title, string message, string yesText, string noText, string stackName, Action<bool>? callback)
    {
        InitNoShow(type, title, message, yesText, noText, callback);
        FEScreenManager.Instance?.PushScreen(Name, stackName);
    }

    public void InitGang(string gangId, string title, string message, string yesText, string noText, string stackName, Action<bool>? callback)
    {
        Init(eDialogType.GANG, title, message, yesText, noText, stackName, callback);
        // Set after Init, when the screen has already been pushed.
        Set("id", gangId);
    }

    /// <summary>Asks to spend gems; a price of 0 or less asks nothing and answers yes at once.</summary>
    public void InitGems(string title, string message, int gems, string stackName, Action<bool>? callback)
    {
        if (gems <= 0)
        {
            callback?.Invoke(true);
            return;
        }
        // The price itself is the text of the yes button, and the empty "no" text leaves the back
        // button without effect. Nothing is spent here: with a price of 50, yes only calls the
        // callback with true, and the caller has to make the purchase.
        Init(eDialogType.GEMS_SPEND, title, message, gems.ToString(CultureInfo.InvariantCulture), string.Empty, stackName, callback);
        Set("has_gems_button", true);
        Set("show_gems_balance", true);
        Set("gems_balance", PlayerData.GetResources()?.GetResource(eResourceType.gems) ?? 0);
    }

    public void OnYesClicked()
    {
        if (m_optionSelected) return;
        // Recorded before Answer, so the callback already runs with the terms confirmed.
        if (m_dialogType == eDialogType.TERMS_OF_SERVICE) PlayerData.TermsOfServiceConfirmed();
        Answer(true);
    }

    public void OnNoClicked()
    {
        if (m_optionSelected) return;
        Answer(false);
    }

    private void OnBackButton()
    {
        // Back means "no" only where a "no" is offered; a single-button question has to be
        // answered with its button.
        if (m_hasNoOption) OnNoClicked();
    }

    /// <summary>Takes the dialog away without answering.</summary>
    public void Close()
    {
        RemoveOwnScreen();
        // Dropped so that a click arriving after the close has no callback to run.
        m_callback = null;
    }

    public void ShowTermsOfService() => OpenSecureAddress(k_termsOfServiceUrlKey);

    public void ShowPrivacyPolicy() => OpenSecureAddress(k_privacyPolicyUrlKey);

    /// <summary>
    /// The address held under a localisation key when it is an absolute https address, else none: the string
    /// table is data, and only a secure page of our own may open from these buttons.
    /// </summary>
    public static string? GetSecureAddress(string key)
    {
        string text = (Localization.Get(key) ?? string.Empty).Trim();
        // Relative paths, other schemes such as plain http, and addresses without a host all give
        // null.
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0) return null;
        return uri.AbsoluteUri;
    }

    private static void OpenSecureAddress(string key)
    {
        string? address = GetSecureAddress(key);
        if (address == null)
        {
            Debug.LogWarning("ConfirmationDialog: the text of " + key + " is no https address; nothing is opened");
            return;
        }
        UrlOpener.Open(address);
    }

    /// <summary>
    /// The order matters: the flag is set before the callback, because a callback that asks a
    /// follow-up question through Init resets it to false. Setting it afterwards would leave that
    /// new question deaf to clicks. Likewise the screen is removed first, so the follow-up's push
    /// is not undone.
    /// </summary>
    private void Answer(bool yes)
    {
        RemoveOwnScreen();
        m_optionSelected = true;
        Action<bool>? callback = m_callback;
        callback?.Invoke(yes);
    }

    private void RemoveOwnScreen()
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        // Does nothing when the screen is not on a stack, so closing twice, or after InitNoShow
        // without a push, is harmless.
        if (manager == null || !manager.IsScreenOnDirtyStack(Name)) return;
        // The stack was chosen by the caller, so its name is read back from the screen rather than
        // kept here.
        manager.RemoveScreen(Name, m_screen.IsAlive() ? m_screen.StackName : string.Empty);
    }

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
