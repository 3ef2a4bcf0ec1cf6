using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Boot;

/// <summary>
/// Drives the loading screen's bar and status line: the first part of the bar follows the boot's steps, the rest
/// the world load's fraction. A reboot starts the bar again from its own share. The bar eases towards its target
/// and never runs backwards within one load.
/// </summary>
public sealed class LoadingProgress : Component
{
    /// <summary>The share of the bar the boot fills; the world load fills the rest.</summary>
    public const float BootShare = 0.6f;

    private float m_shown;
    private int m_reboots;

    public Image? Bar { get; set; }

    public Label? Status { get; set; }

    public Label? Percent { get; set; }

    /// <summary>Where the bar is heading, 0..1.</summary>
    public float Target { get; private set; }

    public float Shown => m_shown;

    protected override void OnFrame()
    {
        string status = Measure(out float target);
        GameManager? game = GameManager.Instance;
        if (game != null && game.RebootCount != m_reboots)
        {
            m_reboots = game.RebootCount;
            m_shown = 0f;
        }
        Target = Math.Max(target, m_shown);
        m_shown += (Target - m_shown) * Math.Clamp(Time.UnscaledDeltaTime * 8f, 0f, 1f);
        if (Target - m_shown < 0.002f)
        {
            m_shown = Target;
        }
        if (Bar != null)
        {
            // Never narrower than its rounded ends, so the strip keeps its shape from the first step.
            RectTransform? track = Bar.RectTransform.ParentRect;
            float minimum = track is null ? 0f : track.Height / Math.Max(1f, track.Width);
            Bar.RectTransform.AnchorMax = new System.Numerics.Vector2(Math.Max(m_shown, minimum), 1f);
            Bar.Enabled = m_shown > 0f;
        }
        if (Percent != null)
        {
            Percent.Text = ((int)MathF.Round(m_shown * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (Status != null)
        {
            Status.Text = status;
        }
    }

    private static string Measure(out float target)
    {
        BootGame? boot = BootGame.Instance;
        GameManager? game = GameManager.Instance;
        if (game != null && game.CurrentLevel == GameManager.eScene.WORLD && !game.IsRebooting)
        {
            target = BootShare + (1f - BootShare) * game.WorldLoadFraction;
            return ScreenKit.Say("TEXT_Boot_LoadingCity", "Loading the city");
        }
        if (game != null && (game.IsRebooting || (game.RebootCount > 0 && game.CurrentLevel == GameManager.eScene.LOGIN)))
        {
            target = game.IsLoading ? 0.2f : 0.45f;
            return ScreenKit.Say("TEXT_Boot_Rebooting", "Reconnecting");
        }
        if (boot != null)
        {
            target = BootShare * boot.Progress;
            return StatusText(boot.Status);
        }
        target = BootShare;
        return ScreenKit.Say("TEXT_Boot_LoggingIn", "Logging in");
    }

    private static string StatusText(string key) => key switch
    {
        "TEXT_Boot_Connecting" => ScreenKit.Say(key, "Connecting to the server"),
        "TEXT_Boot_NoInternet" => ScreenKit.Say(key, "No internet connection - trying again"),
        "TEXT_Boot_ServerUnreachable" => ScreenKit.Say(key, "The server cannot be reached - trying again"),
        "TEXT_Boot_Clock" => ScreenKit.Say(key, "Setting the clock"),
        "TEXT_Boot_GameData" => ScreenKit.Say(key, "Reading the game data"),
        "TEXT_Boot_LoggingIn" => ScreenKit.Say(key, "Logging in"),
        _ => ScreenKit.Say("TEXT_Boot_Starting", "Starting up"),
    };
}
