/*
 * Checks AudioSourceControl, which fades an AudioSource's volume and pitch and can drive both
 * along curves during a named controlled play. Controlled puts a source and its control on one
 * object inside an AudioScene, whose 1/8 s frames let the tests count steps and compare values
 * directly. The last test reaches a source on another object through an IAudioSourceProxy.
 */
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class AudioSourceControlTests
{
    private sealed class Proxy : Component, IAudioSourceProxy
    {
        public AudioSource? m_target;

        public AudioSource? GetAudioSource() => m_target;
    }

    /// <summary>
    /// The default clip of 5 s outlasts each stretch of play in these tests, so a source that stops
    /// was stopped by its control and did not run out.
    /// </summary>
    private static (AudioSource Source, AudioSourceControl Control) Controlled(AudioScene scene, float clipSeconds = 5f)
    {
        scene.Tone("Audio/hum", clipSeconds);
        var o = new SceneObject("Hum");
        var source = o.AddComponent<AudioSource>();
        source.Clip = scene.Clip("Audio/hum");
        return (source, o.AddComponent<AudioSourceControl>());
    }

    [Fact]
    public void A_fade_reaches_its_target_once_its_time_has_passed_and_ends_the_frame_after()
    {
        using var scene = new AudioScene();
        var (source, control) = Controlled(scene);
        scene.Step();
        // Linear, so each 1/8 s frame of a 0.5 s fade moves a quarter of the way; the first step runs at once.
        control.FadeToVolume(0f, 0.5f, CurveUtils.CurveType.kNone);
        // Read before any step, this is already 0.75, because the fade's first step ran inside the
        // call.
        var volumes = new List<float> { source.Volume };
        var busy = new List<bool> { control.IsVolumeBusy };
        for (int i = 0; i < 5; i++)
        {
            scene.Step();
            volumes.Add(source.Volume);
            busy.Add(control.IsVolumeBusy);
        }
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f, 0f], volumes);
        // The fourth entry has volume 0 and is still busy: the fade lets go one frame after it
        // reaches its target.
        Assert.Equal([true, true, true, true, false, false], busy);
        Assert.False(control.IsBusy);
    }

    [Fact]
    public void A_fade_of_no_time_sets_its_target_at_once_and_an_eased_one_follows_its_curve()
    {
        using var scene = new AudioScene();
        var (source, control) = Controlled(scene);
        scene.Step();
        control.FadeToPitch(1.5f, 0f, CurveUtils.CurveType.kSineInOut);
        Assert.Equal(1.5f, source.Pitch);
        control.FadeToPitch(0.5f, 1f, CurveUtils.CurveType.kSineInOut);
        scene.Step(3);
        // The step inside the call and three frames make 4 * 1/8 = 0.5 s, half of the fade. The
        // pitch falls by 1 in all, so the curve's value is subtracted as it is.
        Assert.Equal(1.5f - CurveUtils.SineInOut(0.5f), source.Pitch, 4);
        // A new fade of the same property replaces the old one.
        control.FadeToPitch(2f, 0f, CurveUtils.CurveType.kNone);
        // Had the eased fade survived, these frames would pull the pitch back towards 0.5.
        scene.Step(3);
        Assert.Equal(2f, source.Pitch);
    }

    [Fact]
    public void A_controlled_play_follows_its_curves_for_the_longer_curves_time()
    {
        using var scene = new AudioScene();
        var (source, control) = Controlled(scene);
        // The curve runs from 0 to 1 and m_maxX stretches it over 2 s, so the volume at time t is
        // t / 2.
        control.m_controlledPlayParams.Add(new AudioSourceControl.ControlledPlayParams
        {
            m_id = "rise",
            m_volume = new NormalisedAnimationCurve { m_curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f), m_maxX = 2f },
            m_stopOnEnd = true,
        });
        control.m_controlledPlayParams.Add(new AudioSourceControl.ControlledPlayParams
        {
            m_id = "hold",
            m_volume = new NormalisedAnimationCurve { m_curve = KeyframeCurve.Linear(0f, 1f, 1f, 0.5f), m_maxX = 2f },
        });
        control.m_controlledPlayParams[1].m_pitch.m_curve = new KeyframeCurve(new CurveKey(0f, 1f));
        scene.Step();
        control.ControlledPlay("rise");
        Assert.True(source.IsPlaying);
        // The first step runs at once, as with a fade: 0.125 s / 2 s = 0.0625. A further 0.875 s
        // makes 1 s, hence 0.5 below.
        Assert.Equal(0.0625f, source.Volume, 4);
        scene.StepTo(Time.GameTime + 0.875f);
        Assert.Equal(0.5f, source.Volume, 4);
        scene.StepTo(Time.GameTime + 1f);
        Assert.True(source.IsPlaying && control.IsPitchBusy, "2 s is reached, not yet passed");
        scene.Step();
        Assert.True(source.IsPlaying && control.IsPitchBusy, "the frame that passes 2 s still sets the curves");
        scene.Step();
        Assert.False(source.IsPlaying || control.IsBusy);

        // Without stop-on-end the source plays on; a one-key pitch curve is left alone.
        control.ControlledPlay("hold");
        // 20 frames are 2.5 s, past the curve's 2 s, so the volume rests at its last key, 0.5.
        scene.Step(20);
        Assert.True(source.IsPlaying);
        Assert.False(control.IsBusy);
        Assert.Equal((0.5f, 1f), (source.Volume, source.Pitch));
        // An unknown id starts nothing and does not throw.
        control.ControlledPlay("nothing of that name");
        Assert.False(control.IsBusy);
        control.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_proxy_stands_for_a_source_on_another_object()
    {
        using var scene = new AudioScene();
        var (source, _) = Controlled(scene);
        var o = new SceneObject("Button");
        o.AddComponent<Proxy>().m_target = source;
        var control = o.AddComponent<AudioSourceControl>();
        Assert.Same(source, control.GetAudioSource());
        // The fade is asked of the button's control but moves the hum's source.
        control.FadeToVolume(0.25f, 0f, CurveUtils.CurveType.kNone);
        Assert.Equal(0.25f, source.Volume);
        // With neither a source nor a proxy on the object the answer is null, not an exception.
        Assert.Null(new SceneObject("Empty").AddComponent<AudioSourceControl>().GetAudioSource());
    }
}
