using Kerbside.Engine.Audio;

/// <summary>A component standing for an audio source on another object, so that controls can drive it.</summary>
public interface IAudioSourceProxy
{
    AudioSource? GetAudioSource();
}
