/*
 * Divides counted frames by unscaled seconds, so slowing or pausing game time does not distort the
 * figure.
 */
using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Content.Demo;

/// <summary>Shows the frame rate, smoothed over half a second, in the object's screen text.</summary>
public sealed class FrameRateLabel : Component
{
    private ScreenText? m_text;
    private float m_elapsed;
    private int m_frames;

    protected override void OnCreated() => m_text = GetComponent<ScreenText>();

    protected override void OnFrame()
    {
        m_elapsed += Time.UnscaledDeltaTime;
        m_frames++;
        // Empty text skips the wait, so a figure appears at once; after that, 30 frames in 0.5
        // seconds show as 60 fps.
        if (m_text is null || (m_elapsed < 0.5f && m_text.Text.Length > 0)) return;
        float fps = m_elapsed > 0f ? m_frames / m_elapsed : 0f;
        m_text.Text = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps");
        m_elapsed = 0f;
        m_frames = 0;
    }
}
