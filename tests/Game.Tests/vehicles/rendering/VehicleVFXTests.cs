/*
 * Tests when a car's wheels lay tyre marks and smoke. The scrub functions turn slide angle and
 * wheel spin into a strength from 0 to 1, and WheelState.Update uses that strength and the ground
 * material to start, extend or end a strip of marks. The first two tests drive these pieces
 * directly with made-up wheels, and the last runs a whole car through CarScene.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Xunit;

using Kerbside.Game.Tests.Vehicles;

namespace Kerbside.Game.Tests.Vehicles.Rendering;

public class VehicleVFXTests
{
    /// <summary>Slide (degrees) and wheel spin (mph) against the scale of a driven and an undriven wheel.</summary>
    [Theory]
    [InlineData(3f, 5f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, 0f)]
    [InlineData(9f, 0f, 0.5f, 0.5f)]
    [InlineData(9f, 12.5f, 1f, 0.5f)]
    [InlineData(0f, 20f, 1f, 0f)]
    [InlineData(0f, 35f, 1f, 0f)]
    [InlineData(15f, 0f, 1f, 1f)]
    [InlineData(40f, 40f, 1f, 1f)]
    public void ScrubFollowsTheSlideAndTheDrivenWheelsSpin(float slip, float spin, float driven, float undriven)
    {
        // The rows fit a ramp from 3 to 15 degrees, so 9 gives (9 - 3) / 12 = 0.5. Spin adds its
        // own ramp for driven wheels only: 12.5 mph adds another 0.5, and the sum stops at 1.
        float lat = VehicleVFXController.LateralScrub(slip);
        Assert.Equal(undriven, lat, 4);
        Assert.Equal(driven, VehicleVFXController.DriveScrub(lat, spin), 4);
    }

    [Fact]
    public void AWheelCrossingOntoGrassEndsTheAsphaltStripAndStartsOneWithGrassMarks()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Car").AddComponent<VehicleVFXController>();
        var asphalt = new PhysicsMaterialManager.MaterialDefinition { m_name = "Road" };
        var grass = new PhysicsMaterialManager.MaterialDefinition { m_name = "Grass" };
        var bare = new PhysicsMaterialManager.MaterialDefinition { m_name = "Bare" };
        TyreMarkRenderer roadMarks = new SceneObject("Road Marks").AddComponent<TyreMarkRenderer>();
        TyreMarkRenderer grassMarks = new SceneObject("Grass Marks").AddComponent<TyreMarkRenderer>();
        ParticleEmitter dust = new SceneObject("Dust").AddComponent<ParticleEmitter>();
        // The renderers and emitters are looked up by material definition, so a ground can have
        // marks, particles, both or neither.
        owner.m_tireMarks[asphalt] = roadMarks;
        owner.m_tireMarks[grass] = grassMarks;
        owner.m_particleEmitters[bare] = dust;
        var wheel = new RaceCar.WheelData { m_drive = true, ContactNormal = Vector3.UnitY, GroundMaterial = asphalt };
        var state = new VehicleVFXController.WheelState();

        state.Update(0.05f, wheel, 1f, new Vector3(0f, 0f, 10f), owner);
        state.Update(0.05f, wheel, 1f, new Vector3(0f, 0f, 10f), owner);
        Assert.Equal(2, roadMarks.MarkCount);
        // The index is that of the strip's last mark: two marks end at 1, and the first mark on a
        // new ground starts again at 0.
        Assert.Equal(1, state.m_tireMarkIndex);

        wheel.GroundMaterial = grass;
        state.Update(0.05f, wheel, 0.7f, Vector3.Zero, owner);
        Assert.Same(grassMarks, state.m_currentTireMarkRenderer);
        Assert.Equal(1, grassMarks.MarkCount);
        Assert.Equal(0, state.m_tireMarkIndex);

        // A ground without marks still smokes; stopping the scrub ends the strip.
        wheel.GroundMaterial = bare;
        state.Update(0.05f, wheel, 1f, Vector3.Zero, owner);
        Assert.Null(state.m_currentTireMarkRenderer);
        Assert.Equal(-1, state.m_tireMarkIndex);
        Assert.True(state.m_lastParticleTime >= 0f);
        state.Update(0.05f, wheel, 0f, Vector3.Zero, owner);
        // -1 means that no particle time is running, as -1 in the mark index means that no strip
        // is open.
        Assert.Equal(-1f, state.m_lastParticleTime);
        Assert.Equal(0f, state.VFXScale);
    }
    [Fact]
    public void A_car_rolling_straight_lays_nothing_and_lays_marks_once_it_slides()
    {
        using var scene = new CarScene();
        VehicleVFXController effects = scene.Car.GetComponent<VehicleVFXController>()!;
        int Marks() => effects.m_tireMarks.Values.Sum(r => r.MarkCount);
        // The second argument is the forward speed in mph, matching the velocity, so the wheels
        // neither spin nor slide.
        scene.SetMotion(new Vector3(0f, 0f, 8f), 8f * VehicleMaths.MS_TO_MPH);
        scene.Frames(30);
        Assert.Equal(0, Marks());

        // Sliding sideways: the slide wakes the effects, which lay marks under the scrubbing wheels.
        scene.SetMotion(new Vector3(7f, 0f, 8f), 8f * VehicleMaths.MS_TO_MPH);
        scene.Frames(12);
        Assert.True(Marks() > 0, "no marks while sliding");
        Assert.Contains(effects.m_wheelStates, w => w.VFXScale > 0f);
    }
}
