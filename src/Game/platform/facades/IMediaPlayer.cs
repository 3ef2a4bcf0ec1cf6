/*
 * Sets out what TormelMediaPlayer needs from a video back end: it assigns RenderTarget before
 * calling Play, hands over each playback callback as a single delegate, and adds or removes time
 * and error handlers individually.
 */
using Kerbside.Engine;

/// <summary>A video back end for <see cref="TormelMediaPlayer"/>. None ships with the game.</summary>
public interface IMediaPlayer
{
    bool IsPlaying { get; }
    long LengthInSeconds { get; }
    SceneObject? RenderTarget { get; set; }
    Action? OnPlaybackComplete { get; set; }
    Action? OnPlaybackStopped { get; set; }
    Action? OnPlaybackPaused { get; set; }

    void Play(string path, bool loop, bool muteAudio);
    void Resume();
    void Stop();
    void Pause();
    void SetVolume(float volume);
    void AddTimeChangedEventHandler(Action<long> handler);
    void RemoveTimeChangedEventHandler(Action<long> handler);
    void AddErrorEventHandler(Action handler);
    void RemoveErrorEventHandler(Action handler);
}
