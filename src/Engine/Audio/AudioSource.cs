/*
 * Wraps one ClipVoice as a scene component: settings and playback calls pass straight to the
 * voice, and AudioSystem mixes it while it is registered. Enabling registers the voice; Play and
 * PlayOneShot ask again when the source is active, which adds nothing twice because Register skips
 * a voice it already holds. Disabling stops and unregisters it. During each mix a playing voice
 * pulls its position from the transform through Follow.
 */
namespace Kerbside.Engine.Audio;

/// <summary>
/// Plays clips from its object's position: a component over a <see cref="ClipVoice"/>. Disabling
/// it (or its object) stops the sound; the mix runs once per frame after the frame's updates.
/// </summary>
public sealed class AudioSource : Component
{
    private ClipVoice m_voice;

    public AudioSource()
    {
        m_voice = NewVoice();
    }

    private ClipVoice NewVoice()
    {
        var voice = new ClipVoice();
        // The delegate captures the local voice, not the field, so it stays tied to its own voice
        // when DetachSharedState replaces m_voice. After destruction it returns the last position
        // instead of reading the transform.
        voice.Follow = () => IsDestroyed ? voice.Position : Transform.Position;
        return voice;
    }

    internal override void DetachSharedState()
    {
        var original = m_voice;
        m_voice = NewVoice();
        // CopySettingsFrom leaves out Follow, the clip and looping, so NewVoice supplies the first
        // and the next lines the others. Play state, position and one-shots are not carried over:
        // the new voice starts stopped.
        m_voice.CopySettingsFrom(original);
        m_voice.Clip = original.Clip;
        m_voice.Loop = original.Loop;
    }

    /// <summary>The voice the mixer sees (what the null output reports on).</summary>
    public AudioVoice Voice => m_voice;

    public AudioClip? Clip
    {
        get => m_voice.Clip;
        set
        {
            // Assigning the clip already set leaves playback running; a different one stops the
            // voice, which also rewinds it and drops its one-shots.
            if (ReferenceEquals(m_voice.Clip, value)) return;
            m_voice.Stop();
            m_voice.Clip = value;
        }
    }

    public float Volume { get => m_voice.Volume; set => m_voice.Volume = Math.Clamp(value, 0f, 1f); }

    public float Pitch { get => m_voice.Pitch; set => m_voice.Pitch = value; }

    public bool Loop { get => m_voice.Loop; set => m_voice.Loop = value; }

    /// <summary>Playback position in seconds.</summary>
    public float Time { get => m_voice.Time; set => m_voice.Time = value; }

    public int TimeSamples { get => m_voice.TimeSamples; set => m_voice.TimeSamples = value; }

    public int Priority { get => m_voice.Priority; set => m_voice.Priority = value; }

    public float SpatialBlend { get => m_voice.SpatialBlend; set => m_voice.SpatialBlend = value; }

    public float StereoPan { get => m_voice.StereoPan; set => m_voice.StereoPan = Math.Clamp(value, -1f, 1f); }

    public float MinDistance { get => m_voice.MinDistance; set => m_voice.MinDistance = value; }

    public float MaxDistance { get => m_voice.MaxDistance; set => m_voice.MaxDistance = value; }

    public AudioRolloff Rolloff { get => m_voice.Rolloff; set => m_voice.Rolloff = value; }

    public AudioMixerGroup? Output { get => m_voice.Output; set => m_voice.Output = value; }

    public bool Mute { get => m_voice.Mute; set => m_voice.Mute = value; }

    public bool BypassEffects { get => m_voice.BypassEffects; set => m_voice.BypassEffects = value; }

    public bool BypassListenerEffects { get => m_voice.BypassListenerEffects; set => m_voice.BypassListenerEffects = value; }

    public bool BypassReverbZones { get => m_voice.BypassReverbZones; set => m_voice.BypassReverbZones = value; }

    /// <summary>Start playing as soon as the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => m_voice.IsPlaying;

    public void Play()
    {
        if (m_voice.Clip is { LoadState: AudioClipLoadState.Failed } clip)
        {
            Log.Warning($"AudioSource: clip '{clip.Name}' on '{Name}' failed to decode and cannot play");
            return;
        }
        m_voice.Play();
        // On an inactive source the voice is still marked as playing but is not registered here;
        // OnEnabled does that later.
        if (IsActiveAndEnabled) AudioSystem.Register(m_voice);
    }

    public void Stop() => m_voice.Stop();

    public void Pause() => m_voice.Pause();

    public void UnPause() => m_voice.UnPause();

    /// <summary>Plays a clip once over whatever this source plays; its clip and position stay.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        m_voice.PlayOneShot(clip, volumeScale);
        if (IsActiveAndEnabled) AudioSystem.Register(m_voice);
    }

    protected override void OnEnabled()
    {
        AudioSystem.Register(m_voice);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        // Without the stop, the voice would keep its playing state and pick up again when
        // OnEnabled next registers it.
        m_voice.Stop();
        AudioSystem.Unregister(m_voice);
    }

    protected override void OnDestroyed() => AudioSystem.Unregister(m_voice);
}
