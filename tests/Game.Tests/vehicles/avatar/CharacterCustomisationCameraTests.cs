/*
 * Checks where CharacterCustomisationCamera stands relative to the local player and when it may
 * move. The first test activates the behaviour directly and reads the pose at once. The second
 * goes through the camera manager and steps frames, so the order of transition, player move and
 * end of blend matters.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicles.Cameras;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>The body-part cameras: in front of the local character at the offset's height, looking back at it, and still while the view blends to them.</summary>
public sealed class CharacterCustomisationCameraTests
{
    /// <summary>
    /// The offset turns with the character: at a yaw of 90 degrees forward is +x, so a distance of
    /// 1.2 from x = 10 gives 11.2. At 180 degrees a distance of 2 gives z = -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 3f, 0f, 1f, 3f)]
    [InlineData(10f, 0f, 90f, 1.6f, 1.2f, 11.2f, 1.6f, 0f)]
    [InlineData(0f, 0f, 180f, 0.25f, 2f, 0f, 0.25f, -2f)]
    public void The_camera_stands_the_offset_in_front_of_the_character_looking_back(float x, float z, float yaw, float height, float distance, float ex, float ey, float ez)
    {
        using var rig = new CameraRig();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var player = new SceneObject("Player").AddComponent<NetPlayer>();
        player.Transform.SetPositionAndRotation(new Vector3(x, 0f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        world.LocalPlayer = player;
        var (camera, _) = rig.AddCamera("customise_Character_Head", Vector3.Zero);
        var behaviour = camera.SceneObject.AddComponent<CharacterCustomisationCamera>();
        // Set before activation, which poses the camera without a frame being stepped.
        behaviour.m_cameraOffset = new Vector3(0f, height, distance);
        behaviour.CameraActivated(camera);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), camera.Transform.Position) < 1e-3f, camera.Transform.Position.ToString());
        Vector3 look = camera.Transform.Forward;
        // The target is at the camera's own height, so the look must be level.
        Vector3 toCharacter = Vector3.Normalize(new Vector3(x, height, z) - camera.Transform.Position);
        Assert.True(Vector3.Dot(look, toCharacter) > 0.999f, look + " looks away from the character");
    }

    [Fact]
    public void The_camera_keeps_its_pose_while_the_view_blends_to_it()
    {
        using var rig = new CameraRig();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        var player = new SceneObject("Player").AddComponent<NetPlayer>();
        world.LocalPlayer = player;
        rig.AddCamera("character", new Vector3(0f, 2f, -5f), start: true);
        var (camera, _) = rig.AddCamera("customise_Character_All", Vector3.Zero);
        camera.SceneObject.AddComponent<CharacterCustomisationCamera>();
        rig.Host.Step(2);
        rig.Manager.TransitionToCamera("customise_Character_All", 1f, CurveUtils.CurveType.kSineInOut);
        rig.Host.Step();
        Vector3 posed = camera.Transform.Position;
        // Moving the player mid-blend tells a held pose from one that follows.
        player.Transform.Position = new Vector3(5f, 0f, 0f);
        rig.Host.Step(3);
        Assert.True(rig.Manager.IsTransitioning());
        Assert.Equal(posed, camera.Transform.Position);
        rig.Host.Step(15);
        Assert.False(rig.Manager.IsTransitioning());
        // After the blend the camera follows again: the player at (5, 0, 0) plus the behaviour's
        // default offset, 1 up and 3 ahead.
        Assert.Equal(new Vector3(5f, 1f, 3f), camera.Transform.Position);
    }
}
