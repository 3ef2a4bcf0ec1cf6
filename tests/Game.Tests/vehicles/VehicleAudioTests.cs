/*
 * Checks how a car's state becomes sound: engine note, gear clicks and tyre squeal. SoundScene
 * builds a three-gear car with a mixer and a VehicleAudio, runs one frame, then stops game time.
 * Each test puts the car into driving or launching, sets gear, revs or slide by hand, steps a
 * frame and reads the audio sources. The time scale is global, so the scene must be disposed to
 * set it running again.
 */
using Kerbside.Content.Audio;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.TestSupport;

namespace Kerbside.Game.Tests.Vehicles;

/// <summary>
/// The car sound from a scripted car: the physics is paused (time scale 0) so that the test sets the car's
/// gear, revs, slide and ground itself and reads what the sound made of them each frame.
/// </summary>
public sealed class VehicleAudioTests
{
    private sealed class SoundScene : IDisposable
    {
        public readonly VehicleScene Scene = new(VehicleScene.ThreeGears);
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine templates are
        /// registered by the time Init looks one up by name.
        /// </summary>
        private readonly IDisposable m_engines = EngineSoundTemplates.Register();
        public readonly VehicleAudio Audio;
        public readonly AudioMixerManager Mixer;

        public SoundScene(string engine = "v8_american")
        {
            Mixer = new SceneObject("Audio").AddComponent<AudioMixerManager>();
            GameMixer.Setup(Mixer);
            Audio = Scene.CarObject.AddComponent<VehicleAudio>();
            Audio.Init(engine);
            // This frame runs with time still moving, before the pause, so that the components
            // have been through an update when a test starts.
            Scene.Frames(1);
            Time.TimeScale = 0f;
        }

        public RaceCar Car => Scene.Car;

        /// <summary>
        /// Goes to the engine directly, past the controls, so a test can put the car in a gear
        /// without driving through the others.
        /// </summary>
        public void Gear(int gear) => Scene.Engine.UpdateGears(gear, false, false);

        public void Dispose()
        {
            // The time scale is static and outlives the scene; left at 0 it would freeze game time
            // for whatever runs next.
            Time.TimeScale = 1f;
            Scene.Dispose();
            m_engines.Dispose();
        }
    }

    [Fact]
    public void Init_builds_the_engine_note_and_the_effect_sources_on_the_car_groups()
    {
        using var s = new SoundScene();
        var audio = s.Audio;
        Assert.NotNull(audio.m_soundEngine);
        Assert.Same(s.Mixer.GetMixerGroup("engine"), audio.m_soundEngine!.Output);
        Assert.False(audio.m_soundEngine.RpmLimiter);
        Assert.Same(s.Mixer.GetMixerGroup("vehicle_fx"), audio.m_gearChangeSource!.Output);
        Assert.Same(s.Mixer.GetMixerGroup("skid"), audio.m_skidSource!.Output);
        Assert.Equal((false, 1f, 0.5f), (audio.m_gearChangeSource.Loop, audio.m_gearChangeSource.SpatialBlend, audio.m_gearChangeSource.Volume));
        Assert.Equal((true, 1f), (audio.m_skidSource.Loop, audio.m_skidSource.SpatialBlend));
        Assert.Equal(3, audio.m_gearChangeClips.Count);
        // The effect groups sit under the effects volume.
        Assert.All(GameMixer.CarGroups, id => Assert.Equal("SFX", s.Mixer.GetMixerGroup(id)!.Parent!.Name));
    }

    [Fact]
    public void An_unknown_engine_sound_is_logged_and_the_rest_still_plays()
    {
        // Both expectations come before the scene because its constructor calls Init, and that is
        // where the errors are logged.
        using var missing = ExpectLog.Error("Template 'Audio/Vehicles/Engines/steam_engine' does not exist");
        using var reported = ExpectLog.Error("VehicleAudio: no engine sound Audio/Vehicles/Engines/steam_engine for Car");
        using var s = new SoundScene("steam_engine");
        Assert.Null(s.Audio.m_soundEngine);
        s.Car.Drive();
        s.Gear(2);
        s.Scene.Frames(1);
        // The last gear follows the engine to 2, which shows the frame update runs to the gear
        // handling even with no engine note.
        Assert.Equal(2, s.Audio.m_lastGear);
    }

    /// <summary>
    /// Shifting up plays at 0.15 and shifting down, or into gear 0, at 0.1. The pitch goes from 1
    /// at rest to 1.1 at 35 mph and 1.2 at 80 mph.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 35f, 0.15f, 1.1f)]
    [InlineData(3, 2, 80f, 0.1f, 1.2f)]
    [InlineData(1, 0, 0f, 0.1f, 1f)]
    public void A_gear_change_clicks_louder_going_up_and_higher_with_speed(int from, int to, float speedMPH, float volume, float pitch)
    {
        using var s = new SoundScene();
        s.Car.Drive();
        s.Gear(from);
        // This frame lets the sound take in the starting gear, so that the next call is heard as a
        // change from it.
        s.Scene.Frames(1);
        Assert.Equal(from, s.Audio.m_lastGear);
        s.Car.m_longSpeedMPH = speedMPH;
        s.Gear(to);
        s.Scene.Frames(1);
        Assert.Equal(to, s.Audio.m_lastGear);
        Assert.Equal(volume, s.Audio.m_gearChangeSource!.Volume, 4);
        Assert.Equal(pitch, s.Audio.m_gearChangeSource.Pitch, 4);
        Assert.True(s.Audio.m_gearChangeSource.IsPlaying);
    }

    [Fact]
    public void A_parked_car_is_silent_and_a_launch_runs_the_engine_without_a_click_for_the_gear_it_finds()
    {
        using var s = new SoundScene();
        s.Scene.Frames(1);
        Assert.False(s.Audio.m_soundEngine!.Enabled);
        Assert.Equal(0f, s.Audio.m_soundEngine.Rpm);
        Assert.True(s.Audio.m_isParked);

        // The gear is changed while the car is still parked. On launch the sound must adopt 3 as
        // its last gear silently, or each start would begin with a click.
        s.Gear(3);
        s.Car.InitLaunch(true);
        s.Scene.Frames(1);
        Assert.True(s.Audio.m_soundEngine.Enabled);
        Assert.False(s.Audio.m_isParked);
        Assert.Equal(3, s.Audio.m_lastGear);
        Assert.False(s.Audio.m_gearChangeSource!.IsPlaying);
    }

    /// <summary>
    /// Up to 0.8 the share of the top rpm is 0.1 + 0.9 * revs: 0 idles at 0.1, 0.5 gives 0.55 and
    /// 0.8 gives 0.82. At 0.9 that line would give 0.91, but the note is at 0.905, so another rule
    /// holds near the limiter.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.55f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.8f, 0.82f)]
    [InlineData(0.9f, 0.905f)]
    public void The_engine_note_follows_the_revs(float revs, float share)
    {
        using var s = new SoundScene();
        s.Car.Drive();
        s.Scene.Engine.Revs = revs;
        s.Scene.Frames(1);
        var sound = s.Audio.m_soundEngine!;
        Assert.Equal(share * sound.MaxRpm, sound.Rpm, 0);
    }

    [Fact]
    public void Near_the_limiter_the_note_wobbles_slowly_between_nine_tenths_and_the_top()
    {
        using var s = new SoundScene();
        s.Car.Drive();
        s.Scene.Engine.Revs = 1f;
        // Game time runs, but the car's own step (which moves the revs) does not.
        s.Car.Enabled = false;
        Time.TimeScale = 1f;
        var sound = s.Audio.m_soundEngine!;
        // Started at the opposite ends so that the first frame's share replaces both.
        float low = 1f, high = 0f;
        // 25 s of frames cover one period (2π / 0.25).
        for (int i = 0; i < 1300; i++)
        {
            s.Scene.Engine.Revs = 1f;
            s.Scene.Frames(1);
            float share = sound.Rpm / sound.MaxRpm;
            low = MathF.Min(low, share);
            high = MathF.Max(high, share);
        }
        Assert.InRange(low, 0.9f, 0.905f);
        Assert.InRange(high, 0.995f, 1f);
    }

    /// <summary>
    /// Gear 0 is reverse and switches both reverse flags on, with or without gas. A gas input of
    /// 0.5 counts as pressed and 0.05 does not, so a slight touch leaves the flag off.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(0, true, true)]
    public void Reverse_and_gas_flags_reach_the_engine_note(int gear, bool gas, bool reversing)
    {
        using var s = new SoundScene();
        s.Car.Drive();
        s.Gear(gear);
        s.Scene.Controls.m_gas = gas ? 0.5f : 0.05f;
        s.Scene.Frames(1);
        var sound = s.Audio.m_soundEngine!;
        Assert.Equal((reversing || gear == 0, reversing || gear == 0, gas), (sound.Reversing, sound.ReverseGearSound, sound.Gas));
    }

    /// <summary>
    /// A slip angle of 5 gives 0.25 at 1.5 mph but nothing at 0.9 mph, so the car has to be moving.
    /// Wheels 6 mph faster than the car give 0.6, while wheels 8 mph slower give nothing. A large
    /// slide reaches 1, and the same slide off the ground is silent.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 0f, 1.5f, 0.25f)]
    [InlineData(true, 5f, 0f, 0.9f, 0f)]
    [InlineData(true, 0f, -8f, 3f, 0f)]
    [InlineData(true, 0f, 6f, 3f, 0.6f)]
    [InlineData(true, 20f, 3f, 10f, 1f)]
    [InlineData(false, 20f, 3f, 10f, 0f)]
    public void Tyres_squeal_with_slide_or_wheel_spin_once_the_car_moves(bool grounded, float slipAngle, float spin, float forwardMPH, float skid)
    {
        using var s = new SoundScene();
        s.Car.Drive();
        s.Car.IsGrounded = grounded;
        s.Car.SlipAngle = slipAngle;
        s.Car.m_longSpeedMPH = forwardMPH;
        s.Car.m_wheelSpeedMPH = forwardMPH + spin;
        // Read without stepping a frame: the amount is worked out from the car's current state
        // when asked for.
        Assert.Equal(skid, s.Audio.SkidAmount, 4);
    }

    [Fact]
    public void The_skid_takes_the_first_wheels_ground_sound_and_stops_when_the_slide_ends()
    {
        using var s = new SoundScene();
        var clip = AudioClips.Load(GroundMaterials.SkidClipPath + "road")!;
        var ground = new PhysicsMaterialManager.MaterialDefinition { m_name = "Road", m_skidAudio = clip };
        var wheel = new RaceCar.WheelData();
        s.Car.m_wheels.Add(wheel);
        s.Car.Drive();
        s.Car.IsGrounded = true;
        s.Car.SlipAngle = 8f;
        s.Car.m_longSpeedMPH = 10f;
        // Wheel speed equals road speed, so there is no wheel spin and the squeal comes from the
        // slip angle of 8 alone.
        s.Car.m_wheelSpeedMPH = 10f;

        // On ground without a material the source starts but keeps its clip, volume and pitch.
        s.Scene.Frames(1);
        var source = s.Audio.m_skidSource!;
        Assert.Null(source.Clip);
        Assert.Equal(1f, source.Volume);

        // Once the wheel has a ground material the next frame takes over its clip and sets volume
        // and pitch, so a change of surface is heard without restarting the slide.
        wheel.GroundMaterial = ground;
        s.Scene.Frames(1);
        Assert.Same(clip, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Volume, 4);
        Assert.Equal(1.2f, source.Pitch, 4);

        // A slip angle of 0.4 is too small to squeal, so the looping source has to be stopped; it
        // would not end by itself.
        s.Car.SlipAngle = 0.4f;
        s.Scene.Frames(1);
        Assert.False(source.IsPlaying);
    }
}
