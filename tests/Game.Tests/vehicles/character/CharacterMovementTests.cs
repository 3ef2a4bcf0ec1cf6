/*
 * Drives the on-foot character and its on-screen controls in a headless host with 0.02 s frames.
 * The movement tests let a templated character settle on a ground box, set targets on its
 * controller, step the host and read back position, speed and animator state. The control tests
 * bind the HUD to a bare controller, send pointer events to its buttons and stick, and check the
 * targets that the next step writes. Input therefore needs a step before it can be seen on the
 * controller.
 */
using System.Numerics;
using Kerbside.Content.Characters;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Ui;

namespace Kerbside.Game.Tests.Vehicles.Character;

/// <summary>The on-foot character from its template on flat ground, in 0.02 s frames.</summary>
public sealed class CharacterMovementTests : IDisposable
{
    private const float k_frame = 0.02f;
    private readonly HeadlessHost m_host = new(new HeadlessOptions { FrameTime = k_frame });
    private readonly SceneObject m_character;
    private readonly ThirdPersonController m_movement;

    public CharacterMovementTests()
    {
        // One physics step per frame, so the frame counts in these tests stand for fixed amounts
        // of simulated time.
        Time.FixedDeltaTime = k_frame;
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("DrivableCollision") };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        // The box is 1 high and centred at -0.5, which puts its top face at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        m_character = CharacterTemplates.Build(PersonBody.Default);
        m_movement = m_character.GetComponent<ThirdPersonController>()!;
        // A local character follows TargetMovement and TargetJump; the remote test turns this off
        // to make it follow TargetPosition instead.
        m_movement.IsLocal = true;
        // 40 frames are 0.8 s, enough to settle: the jump test expects Grounded before it has
        // stepped at all.
        m_host.Step(40);
    }

    public void Dispose() => m_host.Dispose();

    private ParameterAnimator Animator => m_character.GetComponentInChildren<ParameterAnimator>()!;

    [Fact]
    public void A_jump_from_flat_ground_rises_at_six_metres_a_second_and_lands_about_0_8_seconds_later()
    {
        Assert.True(m_movement.Grounded);
        float standing = m_character.Transform.Position.Y;
        m_movement.TargetJump = true;
        m_host.Step();
        Assert.True(m_movement.HasJumped);
        // Take-off speed for a 1.2 m jump under a gravity of 15 is sqrt(36) = 6; the same frame
        // already takes off 15 * 0.02 = 0.3, leaving 5.7.
        Assert.Equal(MathF.Sqrt(1.2f * 2f * 15f) - 15f * k_frame, m_movement.VerticalVelocity, 3);
        Assert.Equal(6f, MathF.Sqrt(1.2f * 2f * 15f), 1);
        int airborne = 0;
        float peak = 0f;
        // Grounded can still be true just after take-off, so at least five frames are stepped
        // before it may end the loop.
        while (!m_movement.Grounded || airborne < 5)
        {
            m_host.Step();
            airborne++;
            peak = MathF.Max(peak, m_character.Transform.Position.Y - standing);
            Assert.True(airborne < 200, "never landed");
        }
        // Rising and falling at 6 m/s against 15 takes 2 * 6 / 15 = 0.8 s, or 40 frames; the range
        // admits 35 to 42.
        Assert.InRange(airborne * k_frame, 0.7f, 0.85f);
        // The jump height (1.2 m), plus one frame's rise: the ground check still reaches the ground on the frame
        // after take-off, so a held jump starts once more from there.
        Assert.InRange(peak, 1.1f, 1.4f);
        // The body takes the landing on its next frame.
        m_host.Step();
        Assert.Equal("Locomotion", Animator.CurrentState!.Name);

        // Straight after landing the next jump waits out the timeout.
        Assert.False(m_movement.HasJumped);
        m_movement.TargetJump = true;
        // 0.1 s after landing the character must still stand at its old height; 0.6 s later the
        // jump must have begun, seen either by the flag or by the height.
        m_host.Step(5);
        Assert.Equal(standing, m_character.Transform.Position.Y, 1);
        m_host.Step(30);
        Assert.True(m_movement.HasJumped || m_character.Transform.Position.Y > standing + 0.2f);
    }

    [Fact]
    public void Falling_off_an_edge_turns_on_free_fall_after_the_fall_timeout()
    {
        // A fall of 6 m takes close to 0.9 s at this gravity, so the character is still in the air
        // at both checks, 0.1 s and 0.3 s after the move.
        m_character.Transform.Position = new Vector3(0f, 6f, 0f);
        m_host.Step(5);
        Assert.False(Animator.GetBool("FreeFall"));
        m_host.Step(10);
        Assert.True(Animator.GetBool("FreeFall"));
        Assert.Equal("Fall", Animator.CurrentState!.Name);
    }

    [Fact]
    public void The_local_character_runs_where_the_stick_points_relative_to_the_camera()
    {
        // A yaw of 90 degrees turns the camera's forward from +Z to +X, so pushing the stick up
        // must carry the character along X with hardly any Z.
        Camera.Main!.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        m_movement.TargetMovement = new Vector2(0f, 1f);
        m_host.Step(60);
        Assert.Equal(m_movement.SprintSpeed, m_movement.Speed, 2);
        var position = m_character.Transform.Position;
        Assert.True(position.X > 4f && MathF.Abs(position.Z) < 0.2f, "ran to " + position);
        Assert.Equal(90f, m_character.Transform.EulerAngles.Y, 0);
        Assert.InRange(Animator.GetFloat("Speed"), 5f, 5.34f);

        // Let go: it slows to rest along the same heading.
        m_movement.TargetMovement = Vector2.Zero;
        m_host.Step(40);
        // A zero stick has no direction to turn to, so the heading of 90 must survive the stop.
        Assert.Equal(0f, m_movement.Speed, 2);
        Assert.Equal(90f, m_character.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void A_camera_made_after_the_character_is_the_one_its_walking_follows()
    {
        // The world makes its camera once the car stands, after the character: walking follows that one.
        SceneObject.Destroy(Camera.Main!.SceneObject);
        // Runs a frame between the two cameras, so the controller has to cope with the old one
        // gone before it finds the new one.
        m_host.Step();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        m_movement.TargetMovement = new Vector2(0f, 1f);
        m_host.Step(60);
        var position = m_character.Transform.Position;
        Assert.True(position.X > 4f && MathF.Abs(position.Z) < 0.2f, "ran to " + position);
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(5f, false)]
    public void A_remote_character_far_behind_is_placed_at_once_and_one_nearer_runs_there(float distance, bool teleports)
    {
        m_movement.IsLocal = false;
        m_movement.TargetPosition = new Vector3(distance, 0f, 0f);
        m_movement.TargetRotation = Rotations.FromEuler(0f, 45f, 0f);
        m_host.Step();
        if (teleports)
        {
            // Only the horizontal place is compared; height is left to the ground.
            Assert.Equal(new Vector3(distance, 0f, 0f), m_character.Transform.Position with { Y = 0f });
            Assert.Equal(45f, m_character.Transform.EulerAngles.Y, 1);
            return;
        }
        // A teleport would already show 5 here, while a single frame of running stays below 0.2.
        Assert.True(m_character.Transform.Position.X < 0.2f);
        float last = 0f;
        for (int i = 0; i < 100; i++)
        {
            m_host.Step();
            float x = m_character.Transform.Position.X;
            // Distance over frame time gives the speed of each step. Since last starts at 0, the
            // first pass counts the travel of two frames as one, and the bound must hold even
            // then.
            Assert.True((x - last) / k_frame <= m_movement.SprintSpeed + 0.01f);
            last = x;
        }
        Assert.Equal(distance, last, 1);
    }
}

/// <summary>
/// The character here is a bare controller without body or ground, so these tests check the targets
/// it is given and not any motion.
/// </summary>
public sealed class CharacterControlsTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HeadlessOptions { FrameTime = 0.02f });

    public void Dispose() => m_host.Dispose();

    private static (ButtonCharacterControls Controls, ThirdPersonController Character, VirtualThumbstick Stick) Build()
    {
        var canvas = UiObjects.CreateCanvas("HUD", new Vector2(1920f, 1080f));
        var parts = OnFootHud.Build(canvas);
        var character = new SceneObject("Character").AddComponent<ThirdPersonController>();
        parts.Controls.m_playerController = character;
        return (parts.Controls, character, parts.Stick);
    }

    /// <summary>
    /// PressPosition equals Position even for a drag, so the stick has to measure its offset from
    /// the point of its own earlier pointer-down.
    /// </summary>
    private static PointerData Pointer(Vector2 at) => new(null) { Button = PointerButton.Left, Position = at, PressPosition = at };

    [Theory]
    [InlineData(false, 0.7071f, 0.7071f)]
    [InlineData(true, 1f, 1f)]
    public void Up_and_right_together_give_a_unit_diagonal_unless_a_finger_rests_on_the_stick(bool finger, float x, float y)
    {
        var (controls, character, stick) = Build();
        m_host.Step();
        if (finger)
        {
            // Pressed but not dragged, so the stick adds no movement of its own and the result
            // comes from the buttons alone.
            stick.OnPointerDown(Pointer(new Vector2(200f, 200f)));
        }
        controls.m_upButton!.OnPointerDown(Pointer(Vector2.Zero));
        controls.m_rightButton!.OnPointerDown(Pointer(Vector2.Zero));
        m_host.Step();
        Assert.Equal(x, character.TargetMovement.X, 3);
        Assert.Equal(y, character.TargetMovement.Y, 3);
        controls.m_jumpButton!.OnPointerDown(Pointer(Vector2.Zero));
        m_host.Step();
        Assert.True(character.TargetJump);
    }

    [Fact]
    public void A_drag_beyond_the_stick_travel_gives_a_movement_of_length_one_and_letting_go_gives_none()
    {
        var (controls, character, stick) = Build();
        m_host.Step();
        var press = new Vector2(300f, 300f);
        stick.OnPointerDown(Pointer(press));
        Assert.True(stick.Active);
        stick.OnDrag(Pointer(press + new Vector2(0f, 500f)));
        Assert.Equal(1f, stick.Movement.Length(), 3);
        Assert.Equal(1f, stick.Movement.Y, 3);
        // m_maxDistance is in the stick parent's units and pointers are in screen units, so the
        // parent's scale converts between them; a quarter of the travel must read 0.25.
        stick.OnDrag(Pointer(press + new Vector2(stick.m_maxDistance * 0.25f * stick.m_stick!.Transform.Parent!.LossyScale.X, 0f)));
        Assert.Equal(0.25f, stick.Movement.X, 2);
        m_host.Step();
        Assert.Equal(0.25f, character.TargetMovement.X, 2);
        stick.OnPointerUp(Pointer(press));
        Assert.False(stick.Active);
        Assert.Equal(Vector2.Zero, stick.Movement);
        Assert.Equal(0.5f, stick.m_group!.Alpha);
    }

    [Fact]
    public void While_the_tutorial_overlay_is_shown_the_character_neither_moves_nor_jumps()
    {
        var rig = Kerbside.Game.Tests.Ui.ScreenRig.Build(["game"], ("TutorialOverlay", ["tutorial"], false));
        var (controls, character, stick) = Build();
        m_host.Step();
        rig.Manager.PushScreen("TutorialOverlay", "");
        m_host.Step();
        controls.m_upButton!.OnPointerDown(Pointer(Vector2.Zero));
        controls.m_jumpButton!.OnPointerDown(Pointer(Vector2.Zero));
        stick.OnPointerDown(Pointer(new Vector2(200f, 200f)));
        stick.OnDrag(Pointer(new Vector2(200f, 400f)));
        // The pointers go down under the overlay and are not released, so the checks after its
        // removal show that a held press starts to count once the overlay is gone.
        m_host.Step(2);
        Assert.Equal(Vector2.Zero, character.TargetMovement);
        Assert.False(character.TargetJump);
        Assert.Equal(Vector3.Zero, stick.m_stick!.Transform.LocalPosition);

        rig.Manager.RemoveScreen("TutorialOverlay", "");
        m_host.Step(2);
        Assert.Equal(1f, character.TargetMovement.Y, 3);
        Assert.True(character.TargetJump);
    }

    [Fact]
    public void Without_a_character_the_controls_write_nothing()
    {
        var (controls, _, _) = Build();
        // Nothing is asserted: the test passes when pressing and stepping throw no exception with
        // the character null.
        controls.m_playerController = null;
        controls.m_upButton!.OnPointerDown(Pointer(Vector2.Zero));
        m_host.Step(2);
    }
}
