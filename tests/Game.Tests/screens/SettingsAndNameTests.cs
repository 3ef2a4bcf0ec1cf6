/*
 * Checks the settings screen and the player name screen, from the static helpers that work out
 * options and steps to the values that reach dictionaries and stored preferences. The screens are
 * built by hand and their methods called directly, without the screen manager. Minimap and control
 * choices belong to the current player, so tests that store them set a player id first. The name
 * tests play the server's part and reply to the waiting transaction themselves.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public class SettingsAndNameTests
{
    /// <summary>
    /// The rate is rounded before the options are chosen, which is how 59.94 still offers 60. A 48
    /// Hz display gets 30 and 45, and 144 Hz adds nothing above 60.
    /// </summary>
    [Theory]
    [InlineData(30f, new[] { 30 })]
    [InlineData(48f, new[] { 30, 45 })]
    [InlineData(59.94f, new[] { 30, 45, 60 })]
    [InlineData(144f, new[] { 30, 45, 60 })]
    public void The_frame_rate_options_follow_the_display_s_refresh_rate(float hz, int[] options) =>
        Assert.Equal(options, SettingsScreen.FramerateOptions(DeviceBase.RoundRefreshRate(hz)));

    /// <summary>
    /// 52 lies 7 from 45 and 8 from 60, so it shows 45; 40 lies 5 from 45 and 10 from 30. A target
    /// of 120 is held at 60.
    /// </summary>
    [Theory]
    [InlineData(40, 45)]
    [InlineData(120, 60)]
    [InlineData(30, 30)]
    [InlineData(52, 45)]
    public void The_shown_frame_rate_is_the_nearest_multiple_of_15_up_to_60(int target, int shown) =>
        Assert.Equal(shown, SettingsScreen.ShownFramerate(target));

    /// <summary>
    /// An index of -1 means nothing is selected, and a step either way then lands on 0. Otherwise
    /// the result stays between 0 and count - 1, and an empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 3, 0)]
    [InlineData(-1, -1, 3, 0)]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, 2)]
    [InlineData(0, -1, 3, 0)]
    [InlineData(0, 1, 1, 0)]
    [InlineData(0, 1, 0, -1)]
    public void An_arrow_steps_its_way_and_stays_at_the_end(int current, int offset, int count, int next) =>
        Assert.Equal(next, SettingsScreen.Step(current, offset, count));

    [Fact]
    public void The_arrows_step_the_frame_rate_and_resolution_and_say_which_way_is_left()
    {
        using var scene = new ProfileScene();
        scene.SetPlayerId(7);
        var o = new SceneObject("Settings");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        SettingsScreen settings = o.AddComponent<SettingsScreen>();
        settings.m_framerateOptions = [30, 45, 60];
        // Starts with no option selected, so the first click lands on index 0 and does not skip to
        // 1.
        settings.m_currentFramerateOption = -1;
        settings.OnCycleFramerate(1);
        Assert.Equal(0, settings.m_currentFramerateOption);
        // The fallback is the opposite of the expected value, so a variable the screen did not
        // write fails the test.
        Assert.False(dd.GetBool("can_lower_fps", true));
        // Three clicks from index 0 give 1, 2 and 2 again, as the last option holds.
        settings.OnCycleFramerate(1);
        settings.OnCycleFramerate(1);
        settings.OnCycleFramerate(1);
        Assert.Equal(2, settings.m_currentFramerateOption);
        Assert.False(dd.GetBool("can_raise_fps", true));
        Assert.True(dd.GetBool("can_lower_fps", false));

        // With a single entry the step leads nowhere, so both arrows are off. The entry is 720 by
        // 1280 but is shown with its long side first.
        settings.m_supportedResolutions = [new DeviceBase.ScreenRes(720, 1280)];
        settings.m_currentRes = 0;
        settings.OnCycleScreenRes(1);
        Assert.Equal(0, settings.m_currentRes);
        Assert.Equal("1280 x 720", dd.GetString("current_screen_res", null));
        Assert.False(dd.GetBool("can_lower_res", true));
        Assert.False(dd.GetBool("can_raise_res", true));
        settings.m_supportedResolutions = [new DeviceBase.ScreenRes(1080, 1920), new DeviceBase.ScreenRes(720, 1280)];
        // The list runs from high to low, so +1 lowers the resolution, the reverse of the frame
        // rate arrows. That is why can_raise_res is true after it.
        settings.OnCycleScreenRes(1);
        Assert.Equal("1280 x 720", dd.GetString("current_screen_res", null));
        // The limit is a landscape width: the entry's long side.
        Assert.Equal(1280, StoredSettings.GetInt(DeviceSettings.k_screenCapWidthKey, -1));
        Assert.True(dd.GetBool("can_raise_res", false));
        settings.OnCycleScreenRes(-1);
        Assert.Equal("1920 x 1080", dd.GetString("current_screen_res", null));
        Assert.Equal(1920, StoredSettings.GetInt(DeviceSettings.k_screenCapWidthKey, -1));

        Assert.Equal(1, PerPlayerPrefs.GetInt(SettingsScreen.k_minimapKey, 1));
        settings.SetMinimapEnabled(false);
        Assert.False(dd.GetBool("is_minimap_enabled", true));
        Assert.Equal(0, PerPlayerPrefs.GetInt(SettingsScreen.k_minimapKey, 1));

        // A player with nothing stored gets the buttons, and SetSliderControls then writes both
        // the shown text and the preference.
        Assert.False(SettingsScreen.UsesSliderControls());
        settings.SetSliderControls(true);
        Assert.Equal(("SLIDERS", true), (dd.GetString("control_scheme", null), SettingsScreen.UsesSliderControls()));
        settings.SetSliderControls(false);
        Assert.Equal(("BUTTONS", SettingsScreen.k_buttonControls), (dd.GetString("control_scheme", null), PerPlayerPrefs.GetInt(SettingsScreen.k_controlSchemeKey, -1)));
    }

    /// <summary>
    /// The second row shows that the server's spelling wins over the typed one. In the third the
    /// name is refused, the reply carries none, and the player keeps "Before".
    /// </summary>
    [Theory]
    [InlineData("  Kerb Crawler \t", "{\"status\": \"SUCCESS\", \"name\": \"Kerb Crawler\"}", "Kerb Crawler")]
    [InlineData("Kerb", "{\"status\": \"SUCCESS\", \"name\": \"Kerb_2\"}", "Kerb_2")]
    [InlineData(" BadWord ", "{\"status\": \"NOT_PERMITTED\"}", "Before")]
    public void The_trimmed_name_is_sent_and_other_players_see_only_what_the_server_accepted(string typed, string reply, string shown)
    {
        using var scene = new ProfileScene();
        var net = new SceneObject("Net");
        WorldNetController controller = net.AddComponent<WorldNetController>();
        NetPlayer player = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
        player.SetPlayerName("Before");
        controller.LocalPlayer = player;
        var o = new SceneObject("NameScreen");
        PlayerNameScreen screen = o.AddComponent<PlayerNameScreen>();
        screen.m_nameEntry = UiObjects.Create<InputField>("Name", o.Transform);
        screen.m_nameEntry.Text = typed;

        screen.SetName();
        var queued = scene.Queued().Single();
        Assert.Equal(typed.Trim(), queued.Body["player_name"]);
        // Sending alone must not change the name others see; that waits for the reply below.
        Assert.Equal("Before", player.PlayerName);

        // Fetches the first waiting transaction through private members by name, so the reply goes
        // to the request SetName has just queued.
        TransactionLogic logic = scene.Backend.Transactions.GetType().GetField("m_waitingTransactions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(scene.Backend.Transactions) is System.Collections.IEnumerable waiting
            ? (TransactionLogic)waiting.Cast<object>().First().GetType().GetProperty("m_logic")!.GetValue(waiting.Cast<object>().First())!
            : throw new InvalidOperationException();
        scene.Reply(logic, reply);
        Assert.Equal(shown, player.PlayerName);
    }

    [Theory]
    [InlineData(SettingsScreen.k_minimapKey, 1, 0)]
    [InlineData(SettingsScreen.k_controlSchemeKey, SettingsScreen.k_buttonControls, SettingsScreen.k_sliderControls)]
    public void The_minimap_and_controls_choices_are_kept_for_the_player_across_a_restart(string key, int unset, int chosen)
    {
        // A new folder for each run keeps stored values of other tests out.
        string data = Path.Combine(Path.GetTempPath(), "kerbside-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first scene before the second opens the same folder, which is
            // what stands for a restart.
            using (var first = new ProfileScene(dataFolder: data))
            {
                first.SetPlayerId(42);
                var o = new SceneObject("Settings");
                o.AddComponent<UIDataDictionary>();
                SettingsScreen settings = o.AddComponent<SettingsScreen>();
                if (key == SettingsScreen.k_minimapKey) settings.SetMinimapEnabled(false);
                else settings.SetSliderControls(true);
            }
            using var second = new ProfileScene(dataFolder: data);
            // Before a player id is set the stored choice is not visible. It appears for player 42
            // and stays hidden from player 43.
            Assert.Equal(unset, PerPlayerPrefs.GetInt(key, unset));
            second.SetPlayerId(42);
            Assert.Equal(chosen, PerPlayerPrefs.GetInt(key, unset));
            second.SetPlayerId(43);
            Assert.Equal(unset, PerPlayerPrefs.GetInt(key, unset));
        }
        finally
        {
            // The second scene is disposed when the try block ends, so it is closed before its
            // folder is deleted.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_name_screen_shows_the_chosen_name_and_an_empty_field_to_a_player_without_one()
    {
        using var scene = new ProfileScene();
        var o = new SceneObject("PlayerNameScreen");
        PlayerNameScreen screen = o.AddComponent<PlayerNameScreen>();
        screen.m_nameEntry = UiObjects.Create<InputField>("Name", o.Transform);
        scene.Profile._SetName("");
        // The message finds its method by name, so renaming OnTransitionInStarted on the screen
        // would not show up as a compile error here.
        o.SendMessage("OnTransitionInStarted");
        Assert.Equal("", screen.m_nameEntry.Text);
        scene.Profile._SetName("Kerb Crawler");
        o.SendMessage("OnTransitionInStarted");
        Assert.Equal("Kerb Crawler", screen.m_nameEntry.Text);
    }
}
