using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine;

/// <summary>
/// Keeps the window's frame pacing in step with the quality record: vertical sync on or off, and
/// the target frame rate (the window's own default when the record leaves it to the host).
/// Raylib is told only when a value changes.
/// </summary>
internal sealed class WindowPacing
{
    private readonly int m_defaultFrameRate;
    private int m_vsync = -1;
    private int m_fps = -2;

    public WindowPacing(int defaultFrameRate)
    {
        m_defaultFrameRate = Math.Max(0, defaultFrameRate);
    }

    /// <summary>The frames per second the window paces to for a record (0: unpaced, the display's sync decides).</summary>
    public static int EffectiveFrameRate(int vsyncCount, int targetFrameRate, int defaultFrameRate)
    {
        if (targetFrameRate > 0) return targetFrameRate;
        return vsyncCount > 0 ? 0 : defaultFrameRate;
    }

    /// <summary>The frames per second the window paces to now (0: unpaced); Raylib waits the frame out in its swap.</summary>
    public int FrameRate => Math.Max(0, m_fps);

    /// <summary>Tells Raylib what changed; <paramref name="unpaced"/> runs frames as fast as they come whatever the record says.</summary>
    public void Apply(bool unpaced = false)
    {
        int vsync = QualitySettings.VSyncCount;
        if (vsync != m_vsync)
        {
            if (vsync > 0) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            m_vsync = vsync;
        }
        int fps = unpaced ? 0 : EffectiveFrameRate(vsync, QualitySettings.TargetFrameRate, m_defaultFrameRate);
        if (fps != m_fps)
        {
            RL.SetTargetFPS(fps);
            m_fps = fps;
        }
    }
}
