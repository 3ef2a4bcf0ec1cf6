/*
 * Checks AudioSource and EngineSound as components, using the figures that AudioSystem.NullOutput
 * reports for a voice instead of audible output. A test sets up objects, steps the host so that
 * component settings reach the output, and then looks up the component's Voice there. AudioSystem
 * is static, so its voices are shared by whatever runs in the process, and a new HeadlessHost is
 * expected to clear them.
 */
using System.Numerics;
using Kerbside.Engine.Audio;

namespace Kerbside.Engine.Tests.Audio;

public sealed class AudioComponentTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// 8000 mono samples at 8000 Hz make exactly one second of sine wave.
    /// </summary>
    private static AudioClip Tone() => AudioClip.Create("tone", 1, 8000, Enumerable.Range(0, 8000).Select(i => MathF.Sin(i * 0.2f)).ToArray());

    [Fact]
    public void A_source_follows_its_object_and_the_null_output_reports_its_volume_against_the_listener()
    {
        var ears = new SceneObject("Camera");
        ears.AddComponent<AudioListener>();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 0, 2);
        var source = car.AddComponent<AudioSource>();
        source.Clip = Tone();
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.Play();

        m_host.Step();
        // The listener sits at the origin, and gain falls as one over distance: 1/2 at 2 units and
        // 1/8 at 8 units. At X -8 the source is directly to the left, so the pan is -1.
        var state = AudioSystem.NullOutput!.Find(source.Voice)!.Value;
        Assert.Equal(0.5f, state.Gain, 3);
        Assert.Equal(new Vector3(0, 0, 2), state.Position);

        car.Transform.Position = new Vector3(-8, 0, 0);
        m_host.Step();
        state = AudioSystem.NullOutput!.Find(source.Voice)!.Value;
        Assert.Equal(0.125f, state.Gain, 3);
        Assert.Equal(-1f, state.Pan, 3);
    }

    [Fact]
    public void Disabling_the_object_stops_the_sound_and_time_advances_on_real_time_only_while_playing()
    {
        var source = new SceneObject("Sfx").AddComponent<AudioSource>();
        source.Clip = Tone();
        source.Play();
        // Two frames of 0.25 s bring the one second clip to 0.5 s. The later step reaches only
        // 0.75 s, so the clip cannot have ended by itself and the silence must come from disabling
        // the object.
        m_host.FrameTime = 0.25f;
        m_host.Step(2);
        Assert.Equal(0.5f, source.Time, 1);

        source.SceneObject.SetActive(false);
        // IsPlaying drops at once, before any frame runs; the voice's absence from the output is
        // checked after the next step.
        Assert.False(source.IsPlaying);
        m_host.Step();
        Assert.Null(AudioSystem.NullOutput!.Find(source.Voice));
    }

    [Fact]
    public void The_engine_sound_takes_its_output_group_and_goes_silent_when_disabled()
    {
        var mixer = new AudioMixer();
        var engineGroup = mixer.AddGroup("engine");
        var engine = new SceneObject("Engine").AddComponent<EngineSound>();
        engine.Configure(maxRpm: 7500f);
        engine.Output = engineGroup;
        engine.Rpm = 0.55f * engine.MaxRpm;
        engine.Gas = true;

        // No Play call is needed: an enabled EngineSound has a voice in the output after one step,
        // and loses it in the step after it is disabled.
        m_host.Step();
        var state = AudioSystem.NullOutput!.Find(engine.Voice)!.Value;
        Assert.Equal("engine", state.Group);
        Assert.Equal(7500f, engine.MaxRpm);

        engine.Enabled = false;
        m_host.Step();
        Assert.Null(AudioSystem.NullOutput!.Find(engine.Voice));
    }

    [Fact]
    public void A_cloned_car_has_its_own_engine_note_and_horn()
    {
        new SceneObject("Camera").AddComponent<AudioListener>();
        var template = new SceneObject("Car");
        var horn = template.AddComponent<AudioSource>();
        horn.Clip = Tone();
        horn.Volume = 0.7f;
        horn.Loop = true;
        var engine = template.AddComponent<EngineSound>();
        engine.Configure(maxRpm: 6000f);
        engine.Rpm = 1000f;

        // Settings such as volume, loop and MaxRpm carry over and the clip itself is shared, but
        // the voices must be separate. With a shared voice, playing the copy's horn or raising its
        // Rpm would also change the template.
        var copy = SceneObject.Clone(template);
        copy.Transform.Position = new Vector3(0, 0, 40);
        var copyHorn = copy.GetComponent<AudioSource>()!;
        var copyEngine = copy.GetComponent<EngineSound>()!;
        copyHorn.Play();
        copyEngine.Rpm = 5000f;
        m_host.Step();

        Assert.NotSame(horn.Voice, copyHorn.Voice);
        Assert.NotSame(engine.Voice, copyEngine.Voice);
        Assert.False(horn.IsPlaying);
        Assert.True(copyHorn.IsPlaying);
        Assert.Equal(0.7f, copyHorn.Volume);
        Assert.True(copyHorn.Loop);
        Assert.Same(horn.Clip, copyHorn.Clip);
        Assert.Equal(1000f, engine.Rpm);
        Assert.Equal(5000f, copyEngine.Rpm);
        Assert.Equal(6000f, copyEngine.MaxRpm);
        // The two engines report different places, 40 units apart, so each voice follows its own
        // object.
        Assert.Equal(new Vector3(0, 0, 40), AudioSystem.NullOutput!.Find(copyEngine.Voice)!.Value.Position);
        Assert.Equal(Vector3.Zero, AudioSystem.NullOutput!.Find(engine.Voice)!.Value.Position);
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_mixer()
    {
        var source = new SceneObject("Sfx").AddComponent<AudioSource>();
        source.Clip = Tone();
        source.Play();
        m_host.Step();
        // Without a voice present at this point, the empty list after the second host starts would
        // prove nothing.
        Assert.NotEmpty(AudioSystem.Voices);

        using var next = new HeadlessHost();
        Assert.Empty(AudioSystem.Voices);
    }
}
