/*
 * Registers a factory for each test screen, so a screen's objects come into being when its factory
 * runs and not during Register. The private Screen helper holds the shared part: it makes the
 * titled root, marks it with TestAppScreen and passes it to the screen's own callback. That
 * callback adds the platform test component to the root and hands it the controls it reads or
 * writes. The root is a vertical column, so the order of the TestAppUi calls is the order on
 * screen from top to bottom.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using TormelPlatform.Testing;
using TormelPlatform.Testing.Analytics;
using TormelPlatform.Testing.Core;
using TormelPlatform.Testing.Notifications;
using TormelPlatform.Testing.Social;
using TormelPlatform.Testing.Store;
using TormelPlatform.Testing.Support;

namespace Kerbside.Content.Publisher.TestApp;

/// <summary>The platform test app's screens, one template each under "TestApp/Screens/", named for the menu's order.</summary>
public static class TestAppTemplates
{
    /// <summary>
    /// The numbers are padded to two digits so that sorting by name keeps the sequence: "02_" comes
    /// before "10_", whereas "2_" would come after it.
    /// </summary>
    public static void Register()
    {
        Screen("01_PlatformSetup", "Platform setup", (root, o) =>
        {
            // The component is added before the controls because the button takes one of its
            // methods as handler, which needs the instance. The other screens with an
            // OnButton-style handler follow the same order, except the local notifications one.
            var c = o.AddComponent<PlatformSetup>();
            TestAppUi.Label(root, "Data use");
            // Neither this call nor TestAppUi.Dropdown adds any options, so the list is blank
            // until something fills it through this field.
            c.m_dataUseDropdown = TestAppUi.Dropdown(root, "data use");
            c.m_decisionText = TestAppUi.Label(root, "No decision");
            c.m_userIdInput = TestAppUi.Input(root, "User id");
            TestAppUi.Button(root, "Set id", c.OnSetId);
            // Starts from the component's own constant, so the wording shown before an id is set
            // cannot drift from the one the component uses.
            c.m_userIdText = TestAppUi.Label(root, PlatformSetup.k_invalidUserId);
        });
        Screen("02_AppTracking", "App tracking", (root, o) =>
        {
            var c = o.AddComponent<AppTracking>();
            c.m_statusText = TestAppUi.Label(root, "");
            TestAppUi.Button(root, "Request tracking", c.OnRequestTracking);
        });
        Screen("03_LocalNotifications", "Local notifications", (root, o) =>
        {
            // The button comes first here because the component needs its caption. The handler
            // therefore looks the component up at each click instead of binding to an instance,
            // and does nothing if there is none.
            var (_, caption) = TestAppUi.Button(root, LocalNotifications.k_idleText, () => o.GetComponent<LocalNotifications>()?.OnButton());
            // Switched off around AddComponent so that m_buttonText is assigned before the
            // component becomes active.
            o.SetActive(false);
            o.AddComponent<LocalNotifications>().m_buttonText = caption;
            o.SetActive(true);
        });
        Screen("04_Analytics", "Analytics", (root, o) =>
        {
            var c = o.AddComponent<Analytics>();
            // A bare object has no preferred height, so the LayoutElement reserves 30 for it in
            // the column. The component gets the object and not the label, so showing or hiding it
            // takes the text along.
            var panel = UiObjects.Create("Remote config", root);
            panel.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
            TestAppUi.Label(panel.Transform, "Remote config: waiting for analytics");
            c.m_remoteConfigPanel = panel.SceneObject;
        });
        Screen("05_LogAnalyticsEvent", "Log an event", (root, o) =>
        {
            var c = o.AddComponent<LogAnalyticsEvent>();
            TestAppUi.Button(root, "Log TestEvent", c.OnButton);
        });
        Screen("06_LogUserProperty", "Log a user property", (root, o) =>
        {
            var c = o.AddComponent<LogUserProperty>();
            c.m_nameInput = TestAppUi.Input(root, "Property name");
            c.m_valueInput = TestAppUi.Input(root, "Value");
            TestAppUi.Button(root, "Send", c.OnButton);
        });
        Screen("07_RemoteConfig", "Remote config", (root, o) =>
        {
            var c = o.AddComponent<RemoteConfig>();
            c.m_nameInput = TestAppUi.Input(root, "Attribute name");
            c.m_defaultInput = TestAppUi.Input(root, "Default");
            c.m_typeDropdown = TestAppUi.Dropdown(root, "type");
            TestAppUi.Button(root, "Read", c.OnButton);
            c.m_output = TestAppUi.Label(root, "");
        });
        Screen("08_Attribution", "Attribution", (root, o) =>
        {
            var c = o.AddComponent<Attribution>();
            // The height of 160 in place of the default 30 leaves room for several lines, since a
            // label's row does not grow with its text.
            c.m_conversionText = TestAppUi.Label(root, "No conversion data yet", 16, 160);
            c.m_attributionText = TestAppUi.Label(root, "No attribution yet", 16, 160);
        });
        Screen("09_Crashlytics", "Crash reporting", (root, o) =>
        {
            var c = o.AddComponent<Crashlytics>();
            TestAppUi.Button(root, "Invalid operation", c.OnThrowInvalidOperation);
            TestAppUi.Button(root, "Thread exception", c.OnThrowOnThread);
            TestAppUi.Button(root, "Non-fatal", c.OnNonFatal);
            TestAppUi.Button(root, "Null reference", c.OnNullReference);
            TestAppUi.Button(root, "Custom log", c.OnCustomLog);
        });
        Screen("10_Social", "Social", (root, o) =>
        {
            // No control is tied to the component, so its reference is not kept. The label is
            // fixed text written at build time and does not report the component's state; the
            // support and store screens work the same way.
            o.AddComponent<Social>();
            TestAppUi.Label(root, "The social facade is running; sharing keeps the picture in the Pictures folder.");
        });
        Screen("11_Authenticate", "Authenticate", (root, o) =>
        {
            var c = o.AddComponent<Authenticate>();
            c.m_providerDropdown = TestAppUi.Dropdown(root, "provider");
            c.m_trackingDropdown = TestAppUi.Dropdown(root, "tracking");
            TestAppUi.Button(root, "Log in", c.OnLogIn);
            TestAppUi.Button(root, "Log out", c.OnLogOut);
        });
        Screen("12_FacebookInfo", "Facebook info", (root, o) =>
        {
            var c = o.AddComponent<FacebookInfo>();
            c.m_providerSelector = TestAppUi.Dropdown(root, "provider");
            // A column nested in the screen's column, needing its own layout group for its rows
            // and a LayoutElement for its place outside. Of the 90 in height the app id takes 30,
            // leaving 60, enough for two permission rows of 24 before any spacing.
            var panel = UiObjects.Create("Facebook settings", root);
            panel.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            panel.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 90;
            c.m_appIdText = TestAppUi.Label(panel.Transform, "");
            // The list's parent is the panel itself, so permission rows line up under the app id
            // label. Code that walks or clears the children meets that label too.
            c.m_permissionList = panel.Transform;
            // A function and not a prepared object: each call makes a new row under the parent it
            // is given.
            c.m_permissionTemplate = parent => TestAppUi.Label(parent, "", 16, 24);
            c.m_facebookSettingsPanel = panel.SceneObject;
            c.m_emailText = TestAppUi.Label(root, "");
            c.m_nameText = TestAppUi.Label(root, "");
            c.m_idText = TestAppUi.Label(root, "");
            c.m_tokenText = TestAppUi.Label(root, "");
        });
        Screen("13_Support", "Support", (root, o) =>
        {
            o.AddComponent<Support>();
            TestAppUi.Label(root, "Logged in to the helpdesk as the test user.");
        });
        Screen("14_Crm", "Help centre", (root, o) =>
        {
            var c = o.AddComponent<Crm>();
            TestAppUi.Button(root, "Show questions", c.OnButton);
        });
        Screen("15_CloudMessaging", "Cloud messaging", (root, o) =>
        {
            var c = o.AddComponent<CloudMessaging>();
            c.m_tokenText = TestAppUi.Label(root, "Push token: none");
            c.m_senderText = TestAppUi.Label(root, "Sender: none");
        });
        Screen("16_Store", "Store", (root, o) =>
        {
            o.AddComponent<Store>();
            TestAppUi.Label(root, "No store on this platform.");
        });
    }

    /// <summary>
    /// Registers one screen under the folder constant taken from TestAppScreenRegister, so the
    /// prefix is defined in one place. The lambda captures its arguments and builds a fresh tree
    /// each time it runs, sharing no controls between copies.
    /// </summary>
    private static void Screen(string name, string label, Action<Transform, SceneObject> build) =>
        Templates.Register(TestAppScreenRegister.k_templateFolder + name, () =>
        {
            RectTransform root = TestAppUi.Screen(name, label);
            // The label is both the heading and the screen's recorded name, so the two agree. This
            // is set before build runs, and the heading already exists, so the callback's controls
            // land below it.
            root.SceneObject.AddComponent<TestAppScreen>().m_testScreenName = label;
            build(root.Transform, root.SceneObject);
            return root.SceneObject;
        });
}
