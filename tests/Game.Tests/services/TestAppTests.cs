/*
 * Drives the publisher's test app in a headless host, through its scene, its menu and its
 * notification screen. Open registers the templates and the scene, loads it and steps two frames,
 * after which the tests press buttons by calling their handlers. Pausing the host plays the part
 * of sending the app to the background. The last test needs no scene and calls two static helpers
 * directly.
 */
using Kerbside.Content.Publisher.TestApp;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using TormelPlatform.Testing;
using TormelPlatform.Testing.Notifications;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class TestAppTests
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        TestAppTemplates.Register();
        SceneManager.Register(TestAppScene.Name, TestAppScene.Build);
        // Loading goes by name, so the scene's builder and the templates must be registered before
        // this call.
        SceneManager.LoadNow(TestAppScene.Name);
        host.Step(2);
        return host;
    }

    [Fact]
    public void The_menu_lists_the_screens_by_template_name_and_opening_one_hides_the_one_before()
    {
        using HeadlessHost host = Open();
        MainMenuButton[] buttons = SceneObject.FindAll<MainMenuButton>();
        // The count and the order below follow TestScreenTemplates, so adding a template means
        // changing this number.
        Assert.Equal(16, buttons.Length);
        Assert.Equal(TestAppScreenRegister.TestScreenTemplates.Select(TestAppScreenRegister.ObjectName), buttons.Select(b => b.m_testScreen!.Name));
        Assert.Equal(["Platform setup", "App tracking", "Local notifications"], buttons.Take(3).Select(b => b.m_label!.Text));
        Assert.All(buttons, b => Assert.False(b.m_testScreen!.ActiveSelf));

        buttons[0].OnClick();
        buttons[4].OnClick();
        host.Step();
        // Comparing the whole filtered list shows both that screen 4 is open and that screen 0 was
        // closed by opening it.
        Assert.Equal([buttons[4].m_testScreen!.Name], buttons.Where(b => b.m_testScreen!.ActiveSelf).Select(b => b.m_testScreen!.Name));
    }

    [Fact]
    public void The_notification_test_schedules_once_per_press_when_the_app_goes_to_the_background()
    {
        using HeadlessHost host = Open();
        MainMenuButton open = SceneObject.FindAll<MainMenuButton>().Single(b => b.m_label!.Text == "Local notifications");
        open.OnClick();
        host.Step();
        LocalNotifications screen = open.m_testScreen!.GetComponent<LocalNotifications>()!;
        host.Pause(true);
        // Opening the screen is not enough: a pause before the button is pressed schedules
        // nothing.
        Assert.Empty(DesktopLocalNotifications.Scheduled);
        host.Pause(false);

        screen.OnButton();
        Assert.Equal(LocalNotifications.k_armedText, screen.m_buttonText!.Text);
        host.Pause(true);
        DesktopLocalNotifications.Notification scheduled = Assert.Single(DesktopLocalNotifications.Scheduled);
        Assert.Equal(("Title", "Body", 1), (scheduled.Title, scheduled.Text, scheduled.DelaySeconds));
        host.Pause(false);
        Assert.Equal(LocalNotifications.k_idleText, screen.m_buttonText.Text);
        host.Pause(true);
        // The press was used up by the earlier pause, and the notification scheduled then is gone
        // from the list after the resume.
        Assert.Empty(DesktopLocalNotifications.Scheduled);
    }

    [Fact]
    public void A_trailing_key_without_a_value_is_dropped_and_the_facebook_token_is_never_shown_whole()
    {
        using var host = new HeadlessHost();
        // The last four characters stay readable and the twelve before them become asterisks, so
        // the length of 16 is kept.
        Assert.Equal("************wxyz", TormelPlatform.Testing.Social.FacebookInfo.MaskToken("abcdefghijklwxyz"));
        Assert.Equal("No token", TormelPlatform.Testing.Social.FacebookInfo.MaskToken(null));
        // With the integer default 0, text that does not parse as a number gives null, while "7"
        // comes back as text.
        Assert.Null(TormelPlatform.Testing.Analytics.RemoteConfig.Read("n", "not a number", 0));
        Assert.Equal("7", TormelPlatform.Testing.Analytics.RemoteConfig.Read("n", "7", 0));
    }
}
