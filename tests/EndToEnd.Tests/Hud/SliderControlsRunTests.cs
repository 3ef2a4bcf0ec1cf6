using System.Numerics;
using Kerbside.Content.Hud;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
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

    private static string Hits(Vector2 at)
    {
        var hits = new List<UiHit>();
        EventSystem.Current?.RaycastAll(new PointerData(EventSystem.Current) { Position = at }, hits);
        return (EventSystem.Current == null ? "no event system " : "") + string.Join(",", hits.Select(h => h.Object?.Name));
    }

    private static bool Settled() => FEScreenManager.Instance is { } s && !s.IsTransitioning();

    private void Click(GameClient client, Component target)
    {
        m_pointer.MousePosition = Centre(target);
        client.Host.Step();
        m_pointer.Press();
        client.Host.Step();
        m_pointer.Release();
        client.Host.Step();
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
        Assert.True(client.Pump(() => GameClient.ScreenShown(nameof(AppHomeScreen)) && Settled(), 10), "the phone did not open; under the pointer: " + Hits(Centre(Shown<Button>("OpenPhone"))));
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

    [Fact]
    public async Task The_player_picks_the_slider_controls_in_the_settings_and_drives_with_them()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new GameClient(server.BaseUrl, m_dataFolder);
        // The pointer is the game's own input from here on (the host's UI state is the one the script must drive).
        UiInput.Source = m_pointer;
        Assert.True(client.Pump(() => GameClient.InWorld), "never reached the world");
        // The opening's screens are answered first (the welcome, the name prompt for later, the news): while one shows,
        // the HUD under it takes no click.
        for (int quiet = 0, i = 0; quiet < 30 && i < 600; i++)
        {
            Button? answer = SceneObject.FindAll<Button>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable()
                && ((b.Name == "OkButton" && SeasonPathHUDWidget.Instance is { m_state: SeasonPathHUDWidget.eState.Dialog })
                    || (b.Name == "Later" && GameClient.ScreenShown(nameof(PlayerNameScreen))) || (b.Name == "Ok" && GameClient.ScreenShown("MailboxScreen"))));
            if (answer != null && Settled())
            {
                Click(client, answer);
                quiet = 0;
            }
            else
            {
                quiet = answer == null && Settled() ? quiet + 1 : 0;
            }
            client.Host.Step();
        }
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
