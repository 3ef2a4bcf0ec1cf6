using Raylib_cs;

namespace Kerbside.Engine.Audio;

/// <summary>
/// Plays the mixed stream on the sound device through a Raylib audio stream. Only the window host
/// makes one, and only when a device opens; everything else keeps the null output. Each frame's
/// mix is queued; the device takes it in fixed chunks, with silence when the queue runs dry and the
/// oldest samples dropped when it backs up, so latency stays bounded if frames stall.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int k_chunkFrames = 1024;
    private const int k_maxQueuedFrames = k_chunkFrames * 6;
    private readonly Queue<float> m_queue = new();
    private readonly float[] m_chunk = new float[k_chunkFrames * 2];
    private AudioStream m_stream;
    private bool m_disposed;

    private RaylibAudioOutput(int sampleRate)
    {
        SampleRate = sampleRate;
        Raylib.SetAudioStreamBufferSizeDefault(k_chunkFrames);
        m_stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        Raylib.PlayAudioStream(m_stream);
    }

    public int SampleRate { get; }

    public bool WantsSamples => true;

    /// <summary>Opens the sound device; null (logged) when there is none, so the caller keeps the null output.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = 44100)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("RaylibAudioOutput: no audio device; sound stays silent");
                return null;
            }
            return new RaylibAudioOutput(sampleRate);
        }
        catch (DllNotFoundException e)
        {
            Log.Warning("RaylibAudioOutput: audio library missing (" + e.Message + "); sound stays silent");
            return null;
        }
    }

    public void Submit(ReadOnlySpan<float> stereo)
    {
        if (m_disposed) return;
        foreach (var s in stereo) m_queue.Enqueue(s);
        while (m_queue.Count > k_maxQueuedFrames * 2) m_queue.Dequeue();
        while (Raylib.IsAudioStreamProcessed(m_stream))
        {
            for (var i = 0; i < m_chunk.Length; i++) m_chunk[i] = m_queue.Count > 0 ? m_queue.Dequeue() : 0f;
            fixed (float* p = m_chunk) Raylib.UpdateAudioStream(m_stream, p, k_chunkFrames);
        }
    }

    public void Report(IReadOnlyList<AudioVoiceState> voices) { }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Raylib.UnloadAudioStream(m_stream);
        Raylib.CloseAudioDevice();
    }
}
