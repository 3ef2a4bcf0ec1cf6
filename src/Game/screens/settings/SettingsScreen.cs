using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// The settings: the display name, the frame rate (the options the display's refresh rate allows), the
/// rendering resolution, the minimap, the driving controls (the buttons or the two sliders), and putting the car
/// back on the road. The frame rate and resolution are kept by the device settings, the minimap and controls
/// choices in the player's stored settings; all survive a restart.
/// </summary>
public class SettingsScreen : Component
{
    public const string k_minimapKey = "IsMinimapEnabled";
    public const string k_backEvent = "ON_BACK";

    /// <summary>The player's driving controls: 0 the six buttons (the default), 1 the gas-or-brake and steering sliders.</summary>
    public const string k_controlSchemeKey = "CarControlScheme";
    public const int k_buttonControls = 0;
    public const int k_sliderControls = 1;

    public InputField? m_nameEntry;
    public UIDataDictionary? m_dd;
    public List<int> m_framerateOptions = new();
    public int m_currentFramerateOption = -1;
    public List<DeviceBase.ScreenRes> m_supportedResolutions = new();
    public int m_currentRes;

    protected override void OnCreated()
    {
        m_dd = GetComponent<UIDataDictionary>();
        m_framerateOptions = FramerateOptions(Device.Instance.GetScreenRefreshRateRounded());
        m_supportedResolutions = Device.Instance.GetSupportedResolutions();
    }

    /// <summary>Always 30; 45 and 60 when the display runs at least that fast.</summary>
    public static List<int> FramerateOptions(int roundedRefreshRate)
    {
        var options = new List<int> { 30 };
        if (roundedRefreshRate >= 45) options.Add(45);
        if (roundedRefreshRate >= 60) options.Add(60);
        return options;
    }

    /// <summary>The rate shown for a target: the nearest multiple of 15, at most 60.</summary>
    public static int ShownFramerate(int target) => Math.Min(60, (int)Math.Round(target / 15.0, MidpointRounding.AwayFromZero) * 15);

    private void OnTransitionInStarted()
    {
        if (m_nameEntry.IsAlive() && PlayerData.Instance is { } profile) m_nameEntry.Text = profile.GetPlayerName();
        Set("is_minimap_enabled", PerPlayerPrefs.GetInt(k_minimapKey, 1) == 1);
        PushControlScheme();
        int shown = ShownFramerate(DeviceSettings.GetCurrentProfile()?.TargetFramerate ?? 60);
        m_currentFramerateOption = m_framerateOptions.IndexOf(shown);
        Set("current_fps", shown);
        m_currentRes = Math.Max(0, m_supportedResolutions.FindIndex(r => r.y == RenderedLandscapeWidth()));
        PushResolution();
        PushFramerateSteps();
    }

    /// <summary>The landscape width the scene is drawn at now: the stored limit when it is below the window's, else the window's.</summary>
    private static int RenderedLandscapeWidth()
    {
        int window = Math.Max(Screen.Width, Screen.Height);
        int cap = StoredSettings.GetInt(DeviceSettings.k_screenCapWidthKey, -1);
        return cap > 0 && cap < window ? cap : window;
    }

    public void OnCycleFramerate(int offset)
    {
        if (m_framerateOptions.Count == 0) return;
        m_currentFramerateOption = Step(m_currentFramerateOption, offset, m_framerateOptions.Count);
        DeviceSettings.Instance?.SetTargetFramerate(m_framerateOptions[m_currentFramerateOption]);
        Set("current_fps", DeviceSettings.GetCurrentProfile()?.TargetFramerate ?? m_framerateOptions[m_currentFramerateOption]);
        PushFramerateSteps();
        KeepChoice();
    }

    public void OnCycleScreenRes(int offset)
    {
        if (m_supportedResolutions.Count == 0) return;
        m_currentRes = Step(m_currentRes, offset, m_supportedResolutions.Count);
        PushResolution();
        // The entry's long side is the landscape width the limit takes (its short side is the height).
        DeviceSettings.ApplyResolutionCap(m_supportedResolutions[m_currentRes].y);
        KeepChoice();
    }

    /// <summary>
    /// The option an arrow leads to: one step in the arrow's direction, staying at the first or the last option
    /// rather than wrapping round (a "next" that dropped from 60 to 30 fps read as going the wrong way). From no
    /// option (-1) either arrow reaches the first.
    /// </summary>
    public static int Step(int current, int offset, int count)
    {
        if (count <= 0) return -1;
        if (current < 0) return 0;
        return Math.Clamp(current + offset, 0, count - 1);
    }

    private void PushFramerateSteps()
    {
        Set("can_lower_fps", m_currentFramerateOption != 0 && m_framerateOptions.Count > 1);
        Set("can_raise_fps", m_currentFramerateOption < m_framerateOptions.Count - 1);
    }

    public void SetMinimapEnabled(bool enabled)
    {
        PerPlayerPrefs.SetInt(k_minimapKey, enabled ? 1 : 0);
        Set("is_minimap_enabled", PerPlayerPrefs.GetInt(k_minimapKey, 1) == 1);
        KeepChoice();
    }

    /// <summary>Whether the player drives with the sliders rather than the buttons; an unknown stored value counts as the buttons.</summary>
    public static bool UsesSliderControls() => PerPlayerPrefs.GetInt(k_controlSchemeKey, k_buttonControls) == k_sliderControls;

    public void SetSliderControls(bool sliders)
    {
        PerPlayerPrefs.SetInt(k_controlSchemeKey, sliders ? k_sliderControls : k_buttonControls);
        PushControlScheme();
        KeepChoice();
    }

    private void PushControlScheme() => Set("control_scheme", UsesSliderControls() ? "SLIDERS" : "BUTTONS");

    /// <summary>Writes the stored settings at once: a choice the player made is not lost if the game stops before it pauses or quits.</summary>
    private static void KeepChoice() => StoredSettings.Save();

    public void SetName() => PlayerNameSender.Send(m_nameEntry);

    public void OnResetCarClicked() => WorldNetController.Instance?.ResetLocalCar();

    public void OnExit() => FEFlowController.Instance?.SendFlowEvent(k_backEvent, string.Empty);

    private void PushResolution()
    {
        if (m_currentRes < 0 || m_currentRes >= m_supportedResolutions.Count) return;
        DeviceBase.ScreenRes res = m_supportedResolutions[m_currentRes];
        Set("current_screen_res", string.Format(CultureInfo.InvariantCulture, "{0} x {1}", res.y, res.x));
        Set("can_lower_res", m_currentRes < m_supportedResolutions.Count - 1);
        Set("can_raise_res", m_currentRes > 0);
    }

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
