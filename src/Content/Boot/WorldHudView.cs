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

    /// <summary>
    /// The hint's panel in the top row; it fades out while the top of the screen shows something of the moment (and keeps
    /// its place in the row, so the wallet does not move).
    /// </summary>
    public CanvasGroup? KeysPanel { get; set; }

    /// <summary>What the hint gives way to when shown (the star result, which drops over the top row's middle).</summary>
    public SceneObject? KeysGiveWayTo { get; set; }

    /// <summary>The most lines the hint may take in the top row.</summary>
    public const int MaxKeysLines = 3;

    private int m_shownLevel = int.MinValue;

    /// <summary>
    /// The label's text fits its box whole: every line inside it, no word broken, no more than the hint's lines. The
    /// drawn layout leaves out the lines below the box, so the height the whole text needs is asked of the label.
    /// </summary>
    internal static bool Whole(Label label)
    {
        TextLayout layout = label.Layout;
        UiRect box = label.RectTransform.Rect;
        return layout.Lines.Count <= MaxKeysLines && !layout.BrokeInsideWord && layout.Height <= box.Height + 0.5f && layout.Width <= box.Width + 0.5f
            && label.PreferredHeight <= box.Height + 0.5f;
    }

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
        if (KeysPanel != null)
        {
            // A race's or a time trial's clock takes the top of the screen, as does the star result after one; and when
            // the balances leave the row too little room for the whole hint, the hint makes way rather than show cut.
            bool giveWay = (KeysGiveWayTo?.ActiveInHierarchy ?? false)
                || WorldNetController.Instance?.LocalPlayer is { GameState: not NetPlayer.eGameState.OPEN_WORLD }
                || (Keys != null && !Whole(Keys));
            float alpha = giveWay ? 0f : 1f;
            if (KeysPanel.Alpha != alpha)
            {
                KeysPanel.Alpha = alpha;
            }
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
