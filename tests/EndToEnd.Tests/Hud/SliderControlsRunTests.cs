using System.Numerics;
using Kerbside.Content.Hud;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Content.Screens;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Hud;

/// <summary>
/// The game against the local backend, headless, from boot, played by the pointer alone: the player opens the phone,
/// picks the slider controls in the settings, and drives the car with the gas-or-brake and steering sliders; picking
/// the buttons again brings the buttons back.
/// </summary>
public sealed class SliderControlsRunTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-sliders-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedUiInput m_pointer = new();

    public SliderControlsRunTests() => Directory.CreateDirectory(m_dataFolder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static T Shown<T>(string name) where T : Component =>
        SceneObject.FindAll<T>().Single(c => c.Name == name && c.SceneObject.ActiveInHierarchy);

    private static Vector2 Centre(Component c) => UiSpace.ScreenRect(c.GetComponent<RectTransform>()!, null).Centre;

    private static bool Settled() => FEScreenManager.Instance is { } s && !s.IsTransitioning();

    /// <summary>A tap on the middle of the target, which must take it: else the message says what the player saw there.</summary>
    private void Click(GameClient client, Component target)
    {
        m_pointer.MousePosition = Centre(target);
        client.Host.Step();
        Assert.True(UiSight.Reaches(target, Centre(target)), $"tapping {target.Name}: {UiSight.Describe(Centre(target))}");
        m_pointer.Press();
        client.Host.Step();
        m_pointer.Release();
        client.Host.Step();
    }

    private static Button? Named(SceneObject? under, string name) =>
        (under?.GetComponentsInChildren<Button>() ?? SceneObject.FindAll<Button>()).FirstOrDefault(b => b.Name == name && b.SceneObject.ActiveInHierarchy && b.IsInteractable());

    /// <summary>Waits for the opening's screen to show its button where a tap reaches it, taps it, and waits for the screen to go.</summary>
    private void Answer(GameClient client, string screen, Func<Button?> button)
    {
        Assert.True(client.Pump(() => Settled() && button() is { } b && UiSight.Reaches(b, Centre(b))), screen + " never came to be answered: still up "
            + string.Join(" + ", OpeningRun.ScreensToAnswer()) + "; " + UiSight.Describe(UiScreen.Size / 2f));
        Click(client, button()!);
        Assert.True(client.Pump(() => button() == null), screen + " stayed after its button was tapped: " + UiSight.Describe(UiScreen.Size / 2f));
    }

    /// <summary>Presses on the slider at a fraction of its length (0 the start, 1 the end) and holds there.</summary>
    private void PressSlider(GameClient client, Slider slider, float at)
    {
        UiRect rect = UiSpace.ScreenRect(slider.RectTransform, null);
        bool across = slider.Direction == SliderDirection.LeftToRight;
        Vector2 from = rect.Centre;
        Vector2 to = across ? new Vector2(rect.XMin + rect.Width * at, rect.Centre.Y) : new Vector2(rect.Centre.X, rect.YMin + rect.Height * at);
        m_pointer.MousePosition = from;
        client.Host.Step();
        m_pointer.Press();
        for (int i = 1; i <= 5; i++)
        {
            m_pointer.MousePosition = Vector2.Lerp(from, to, i / 5f);
            client.Host.Step();
        }
        m_pointer.Release();
        client.Host.Step();
    }

    /// <param name="byEscape">Leave the settings and the phone by the back key rather than their buttons.</param>
    private void ChooseControls(GameClient client, string caption, bool byEscape = false)
    {
        Click(client, Shown<Button>("OpenPhone"));
        Assert.True(client.Pump(() => GameClient.ScreenShown(nameof(AppHomeScreen)) && Settled(), 10), "the phone did not open: " + UiSight.Describe(Centre(Shown<Button>("OpenPhone"))));
        Click(client, Shown<Button>("Settings"));
        Assert.True(client.Pump(() => GameClient.ScreenShown(nameof(SettingsScreen)) && Settled()), "the settings did not open");
        Button controls = Shown<Button>("Controls");
        Click(client, controls);
        Assert.True(client.Pump(() => controls.GetComponentInChildren<Label>()!.Text == caption), "the controls row never said " + caption);
        if (byEscape) client.Host.Input.Tap(Key.Escape);
        else Click(client, Shown<Button>("Back"));
        Assert.True(client.Pump(() => GameClient.ScreenShown(nameof(AppHomeScreen)) && !GameClient.ScreenShown(nameof(SettingsScreen)) && Settled()), "the settings did not close");
        if (byEscape) client.Host.Input.Tap(Key.Escape);
        else Click(client, SceneObject.FindAll<Button>().Single(b => b.Name == "Close" && b.SceneObject.ActiveInHierarchy));
        Assert.True(client.Pump(() => !GameClient.ScreenShown(nameof(AppHomeScreen)) && Settled()), "the phone did not close");
    }

    /// <param name="pictureLateMs">The server answers every image that much later: the news then waits for its picture
    /// under its "Loading news..." box, with the HUD behind it taking no tap, as on a busy server.</param>
    [Theory]
    [InlineData(0)]
    [InlineData(2000)]
    public async Task The_player_picks_the_slider_controls_in_the_settings_and_drives_with_them(int pictureLateMs)
    {
        await using var server = await LocalBackend.StartAsync(slowAnswers: [("images", pictureLateMs)]);
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        // The pointer is the game's own input from here on (the host's UI state is the one the script must drive).
        UiInput.Source = m_pointer;
        Assert.True(client.Pump(() => GameClient.InWorld), "never reached the world");
        // The opening's screens are answered first, one at a time in their order, each once it shows and takes the tap, as
        // a player answers them: the tutorial's welcome, the name prompt (for later), the news. While one shows, the HUD
        // under it takes no tap; the news waits for its picture from the server under its "Loading news..." box, however
        // long the picture takes.
        Answer(client, "the tutorial's welcome", () => SeasonPathHUDWidget.Instance is { m_state: SeasonPathHUDWidget.eState.Dialog } hud ? Named(hud.SceneObject, "OkButton") : null);
        Answer(client, "the name prompt", () => GameClient.ScreenShown(nameof(PlayerNameScreen)) ? Named(null, "Later") : null);
        Answer(client, "the news", () => GameClient.ScreenShown(MailScreens.NewsMailScreen) ? Named(null, "Ok") : null);
        Assert.True(client.Pump(() => OpeningRun.ScreensToAnswer().Count == 0 && Settled()), "the opening never left the HUD to the player: still up " + string.Join(" + ", OpeningRun.ScreensToAnswer()));
        RaceCar car = WorldNetController.Instance!.LocalPlayerVehicle!.Vehicle!;
        CarControls record = car.GetControls()!;
        Assert.True(Shown<ButtonCarControls>("Driving Controls").IsActiveAndEnabled);

        ChooseControls(client, "SLIDERS");
        Assert.True(SettingsScreen.UsesSliderControls());
        Assert.True(client.Pump(() => SceneObject.FindAll<SliderCarControls>().Any(s => s.IsActiveAndEnabled)), "the sliders never showed");
        Assert.DoesNotContain(SceneObject.FindAll<ButtonCarControls>(), b => b.IsActiveAndEnabled);
        SliderCarControls scheme = SceneObject.FindAll<SliderCarControls>().Single(s => s.IsActiveAndEnabled);
        Assert.Same(car, scheme.m_raceCar);

        // The gas slider pushed to the top: full gas, and the car pulls away.
        PressSlider(client, Shown<Slider>(DrivingControlsHud.GasSlider), 1f);
        Assert.Equal((1f, 0f), (record.m_gas, record.m_brake));
        Assert.True(client.Pump(() => car.m_longSpeedMPH > 10f, 30), $"the car reached only {car.m_longSpeedMPH} mph on the gas slider");
        // The steering slider pushed to the right end: full right.
        PressSlider(client, Shown<Slider>(DrivingControlsHud.SteeringSlider), 1f);
        Assert.Equal(1f, record.m_steering);
        // Back to the middle of the gas slider and below it: the brake.
        PressSlider(client, Shown<Slider>(DrivingControlsHud.GasSlider), 0.1f);
        Assert.True(record.m_brake > 0.5f && record.m_gas == 0f, $"gas {record.m_gas}, brake {record.m_brake} below the middle");

        ChooseControls(client, "BUTTONS", byEscape: true);
        Assert.True(client.Pump(() => Shown<ButtonCarControls>("Driving Controls").IsActiveAndEnabled), "the buttons never came back");
        Assert.DoesNotContain(SceneObject.FindAll<SliderCarControls>(), s => s.IsActiveAndEnabled);
    }
}
