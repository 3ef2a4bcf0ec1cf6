/*
 * Passes playback calls from a scene component to a replaceable back end held in mediaPlayer. Play
 * binds the render target and starts the video, while pointer clicks are reported through
 * OnPlaybackRegionClicked. Set mediaPlayer before reading playback state or assigning the playback
 * callbacks, because those go through Required.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>Shows a video on a render target through an <see cref="IMediaPlayer"/> back end, when one is supplied.</summary>
public class TormelMediaPlayer : Component, IPointerClickHandler
{
    public IMediaPlayer? mediaPlayer;
    public SceneObject? renderTarget;
    public object? bufferImage;
    public Action? OnPlaybackRegionClicked;

    public bool IsPlaying => Required.IsPlaying;

    public long LengthInSeconds => Required.LengthInSeconds;

    public Action? OnPlaybackComplete { set => Required.OnPlaybackComplete = value; }

    public Action? OnPlaybackStopped { set => Required.OnPlaybackStopped = value; }

    public Action? OnPlaybackPaused { set => Required.OnPlaybackPaused = value; }

    /// <summary>
    /// Throws when no back end is set. Resume, Stop, Pause, volume and handler calls use
    /// mediaPlayer directly and do nothing in that case.
    /// </summary>
    private IMediaPlayer Required => mediaPlayer ?? throw new InvalidOperationException("TormelMediaPlayer: no media player back end is set.");

    public void Play(string path, bool loop, bool muteAudio)
    {
        // A missing or destroyed target ends the call before Required is reached, so it is silent
        // even with no back end.
        if (!renderTarget.IsAlive()) return;
        var raw = renderTarget.GetComponent<RawImage>();
        // Applied only when the target has a RawImage and bufferImage really is a UiTexture;
        // otherwise the image keeps its texture.
        if (raw != null && bufferImage is UiTexture texture) raw.Texture = texture;
        Required.RenderTarget = renderTarget;
        Required.Play(path, loop, muteAudio);
    }

    public void Resume() => mediaPlayer?.Resume();

    public void Stop() => mediaPlayer?.Stop();

    public void Pause() => mediaPlayer?.Pause();

    public void SetVolume(float volume) => mediaPlayer?.SetVolume(volume);

    public void AddTimeChangedEventHandler(Action<long> handler) => mediaPlayer?.AddTimeChangedEventHandler(handler);

    public void RemoveTimeChangedEventHandler(Action<long> handler) => mediaPlayer?.RemoveTimeChangedEventHandler(handler);

    public void AddErrorEventHandler(Action handler) => mediaPlayer?.AddErrorEventHandler(handler);

    public void RemoveErrorEventHandler(Action handler) => mediaPlayer?.RemoveErrorEventHandler(handler);

    /// <summary>A pointer click on the playback region.</summary>
    public void OnPointerClick(PointerData eventData) => OnPlaybackRegionClicked?.Invoke();
}
