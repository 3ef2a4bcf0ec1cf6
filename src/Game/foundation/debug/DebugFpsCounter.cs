using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// A frame-rate label: the mean of the last 15 samples, taken every 0.1 s of game time (so it rests while the
/// game is paused), coloured along the gradient from 0 to the good frame rate.
/// </summary>
public class DebugFpsCounter : Component
{
    public const int BUFFER_SIZE = 15;
    private const float k_sampleInterval = 0.1f;

    public int m_goodFps = 30;
    public ColourGradient m_colorGradient = new((0f, new Colour(1f, 0.2f, 0.2f)), (0.5f, new Colour(1f, 0.8f, 0.1f)), (1f, new Colour(0.3f, 1f, 0.3f)));
    public UiRect m_position = new(0, 0, 100, 100);
    public Colour m_textColour = Colour.White;
    public string m_fpsText = "0.00";

    private int[] m_buffer = new int[BUFFER_SIZE];
    private int m_bufferIndex;

    protected override void OnCreated()
    {
        m_buffer = new int[BUFFER_SIZE];
    }

    protected override void OnEnabled()
    {
        StartRoutine(Sample());
    }

    private IEnumerator Sample()
    {
        while (true)
        {
            AddSample(Time.UnscaledDeltaTime);
            yield return Wait.Seconds(k_sampleInterval);
        }
    }

    /// <summary>Records one frame time as a whole frame rate and refreshes the text and its colour.</summary>
    public void AddSample(float unscaledFrameTime)
    {
        m_buffer[m_bufferIndex] = unscaledFrameTime > 0f ? (int)Math.Min(1f / unscaledFrameTime, int.MaxValue) : 0;
        m_bufferIndex = (m_bufferIndex + 1) % BUFFER_SIZE;
        int sum = 0, samples = 0;
        foreach (int fps in m_buffer)
        {
            sum += fps;
            if (fps != 0)
            {
                samples++;
            }
        }
        int value = sum / Math.Max(1, samples);
        m_fpsText = value.ToString("00", CultureInfo.InvariantCulture);
        m_textColour = m_colorGradient.Evaluate(m_goodFps > 0 ? (float)value / m_goodFps : 1f);
    }

    protected override void OnFrame()
    {
        Colour previous = DebugGui.TextColour;
        DebugGui.TextColour = m_textColour;
        DebugGui.Label(m_position, m_fpsText);
        DebugGui.TextColour = previous;
    }
}
