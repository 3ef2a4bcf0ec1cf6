using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Debug;

/// <summary>
/// The desktop's --in-world-frames (debug builds): counts the frames from the first one in which the player is in the
/// city (the world's HUD on the screen stack, no screen changing, the player's car there), and after that many writes
/// the screenshot (when one is asked for) and quits. A check that wants a picture of the city waits for the city this
/// way, however long the boot and the login take on a busy machine, rather than guessing a number of frames.
/// </summary>
public sealed class InWorldShot : Component
{
    public const string ObjectName = "InWorldShot";

    private int m_frames;
    private string? m_screenshot;
    private int m_inWorld = -1;
    private bool m_captured;

    public static InWorldShot Install(int frames, string? screenshotPath)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        InWorldShot shot = DebugRoot.Add<InWorldShot>(ObjectName);
        shot.m_frames = frames;
        shot.m_screenshot = screenshotPath;
        return shot;
    }

    /// <summary>Whether the player is in the city as a player sees it: the world's HUD up, nothing loading or changing.</summary>
    public static bool InWorld() =>
        GameManager.Instance is { CurrentLevel: GameManager.eScene.WORLD, IsLoading: false }
        && WorldNetController.Instance?.LocalPlayerVehicle != null
        && FEScreenManager.Instance is { } screens
        && screens.IsScreenOnStack(Boot.GameFlows.WorldHud, false) && !screens.IsScreenOnStack(GameManager.k_loadingScreen, true)
        && !screens.IsTransitioning();

    protected override void OnFrame()
    {
        if (m_captured)
        {
            Application.Quit();
            return;
        }
        if (m_inWorld < 0)
        {
            if (!InWorld()) return;
            m_inWorld = 0;
            Log.Info($"InWorldShot: in the city; {m_frames} frames to the screenshot");
        }
        if (++m_inWorld < m_frames) return;
        m_captured = true;
        if (m_screenshot != null) Screenshot.Capture(m_screenshot);
    }
}
