using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>The in-world bar: the driver's name and level (the wallet beside it shows the balances through its own dictionary).</summary>
public sealed class WorldHudView : Component
{
    public Label? PlayerName { get; set; }

    public Label? Level { get; set; }

    /// <summary>The keys hint: the driving keys at the wheel, the walking keys on foot.</summary>
    public Label? Keys { get; set; }

    private int m_shownLevel = int.MinValue;
    private bool m_sliders;
    private float m_nextSettingCheck = float.MinValue;

    /// <summary>The stored choice of controls, read a few times a second once the player is known.</summary>
    private bool SlidersChosen()
    {
        if (Time.RealTimeSinceStartup >= m_nextSettingCheck && ServerController.Instance?.GetPlayerId() >= 0)
        {
            m_nextSettingCheck = Time.RealTimeSinceStartup + Hud.ShownBySetting.CheckEvery;
            m_sliders = SettingsScreen.UsesSliderControls();
        }
        return m_sliders;
    }
    private string? m_shownWord;

    protected override void OnFrame()
    {
        PlayerData? profile = PlayerData.Instance;
        if (profile == null)
        {
            return;
        }
        if (Keys != null)
        {
            bool onFoot = WorldNetController.Instance is { LocalPlayer: not null, LocalPlayerVehicle: null };
            // With the slider controls chosen the car is driven by the pointer: the driving keys are the buttons'.
            string keys = onFoot
                ? ScreenKit.Say("TEXT_WorldHud_FootControls", "WASD: walk   Space: jump   E: get in a car")
                : SlidersChosen()
                    ? ScreenKit.Say("TEXT_WorldHud_SliderControls", "Drag the sliders: gas or brake, steering   E: in or out")
                    : ScreenKit.Say("TEXT_WorldHud_Controls", "WASD: drive   Space: handbrake   Shift: gear up   E: in or out");
            if (Keys.Text != keys)
            {
                Keys.Text = keys;
            }
        }
        if (PlayerName != null)
        {
            string name = profile.GetPlayerName();
            PlayerName.Text = string.IsNullOrEmpty(name) ? ScreenKit.Say("TEXT_DefaultPlayerName", "Driver") : name;
        }
        if (Level != null)
        {
            // The level is not known (-1) until the levelling table has come: say nothing rather than "Level -1".
            int level = PlayerData.GetLevel();
            string word = ScreenKit.Say("TEXT_WorldHud_Level", "Level");
            // Built only when the level or the language changes: the bar is asked every frame.
            if (level != m_shownLevel || !ReferenceEquals(word, m_shownWord))
            {
                m_shownLevel = level;
                m_shownWord = word;
                Level.Text = level < 1 ? string.Empty : word + " " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
