/*
 * Drives a CharacterController from the Target properties that other code fills in. OnFrame keeps
 * a fixed order: JumpAndGravity settles _verticalVelocity from the Grounded flag of the frame
 * before, GroundedCheck refreshes that flag at the position held before moving, and MoveLocal or
 * MoveRemote then adds horizontal motion and moves the controller. Both movers share _speed,
 * _animationBlend and the turning state, and both accelerate from the velocity the controller
 * reports. OnCreated finds the controller and OnStart the animator and timers, so both come before
 * the first useful frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;

#pragma warning disable IDE1006 // the underscored names are the movement's own, as the system spells them

/// <summary>
/// Walks a character over the character controller. The local player's character runs where the stick
/// points, relative to the camera, and jumps; everyone else's is driven toward the pose replication
/// delivers, teleporting when it falls too far behind. Feeds the body's animator its speed and its
/// grounded, jump and free-fall states.
/// </summary>
public class ThirdPersonController : Component
{
    public float MoveSpeed = 2f;
    public float SprintSpeed = 5.335f;
    public float RotationSmoothTime = 0.12f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    public float Gravity = -15f;
    public float JumpTimeout = 0.5f;
    public float FallTimeout = 0.15f;
    public bool Grounded = true;
    /// <summary>
    /// Subtracted from the height in GroundedCheck, so a negative value raises the sphere's centre
    /// above the character's position.
    /// </summary>
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.28f;
    public int GroundLayers;

    private float _speed;
    /// <summary>
    /// Eased copy of the speed that only the animator sees, so the gait changes smoothly even where
    /// _speed jumps straight to its target.
    /// </summary>
    private float _animationBlend;
    /// <summary>
    /// Heading in degrees of the last stick input. It outlives the input, so the character slows
    /// down along the line it was running.
    /// </summary>
    private float _targetRotation;
    private float _rotationVelocity;
    private float _verticalVelocity;
    private float _terminalVelocity = 53f;
    /// <summary>
    /// Seconds still to stand on the ground before a jump is allowed. It is refilled in the air and
    /// runs down only while grounded.
    /// </summary>
    private float _jumpTimeoutDelta;
    private float _fallTimeoutDelta;
    private int _animIDSpeed;
    private int _animIDGrounded;
    private int _animIDJump;
    private int _animIDFreeFall;
    private int _animIDMotionSpeed;
    private ParameterAnimator? _animator;
    private CharacterController? _controller;
    private SceneObject? _mainCamera;
    private bool _hasAnimator;

    /// <summary>Local input: x right, y forward, each -1..1.</summary>
    public Vector2 TargetMovement { get; set; }

    /// <summary>
    /// A jump request. While grounded it stays set, so one made during the jump timeout fires when
    /// the timeout ends; the first airborne frame clears it.
    /// </summary>
    public bool TargetJump { get; set; }

    /// <summary>The character jumped since it last stood on the ground; replicated as "jump".</summary>
    public bool HasJumped { get; private set; }

    /// <summary>
    /// Only X and Z steer a remote character; Y is used just when it is teleported. Until it is set
    /// this is the world origin, and a character that is not local heads there.
    /// </summary>
    public Vector3 TargetPosition { get; set; }

    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    public bool IsLocal { get; set; }

    /// <summary>The current vertical speed, m/s.</summary>
    public float VerticalVelocity => _verticalVelocity;

    /// <summary>The current horizontal speed, m/s.</summary>
    public float Speed => _speed;

    /// <summary>The camera whose heading the stick is relative to (the one tagged "MainCamera" unless set).</summary>
    public SceneObject? MainCamera
    {
        get => _mainCamera;
        set => _mainCamera = value;
    }

    /// <summary>Finds the body's animator among the children and hashes the parameter names.</summary>
    public void AssignAnimationIDs()
    {
        // The result is kept, so a body attached or replaced after OnStart is animated only once
        // this is called again.
        _animator = GetComponentInChildren<ParameterAnimator>();
        _hasAnimator = _animator != null;
        _animIDSpeed = ParameterAnimator.NameToId("Speed");
        _animIDGrounded = ParameterAnimator.NameToId("Grounded");
        _animIDJump = ParameterAnimator.NameToId("Jump");
        _animIDFreeFall = ParameterAnimator.NameToId("FreeFall");
        _animIDMotionSpeed = ParameterAnimator.NameToId("MotionSpeed");
    }

    protected override void OnCreated()
    {
        // Keeps a camera assigned before creation; MoveLocal searches again if this finds none.
        _mainCamera ??= SceneObject.FindWithTag(Camera.MainCameraTag);
        _controller = GetComponent<CharacterController>();
    }

    protected override void OnStart()
    {
        AssignAnimationIDs();
        _jumpTimeoutDelta = JumpTimeout;
        _fallTimeoutDelta = FallTimeout;
    }

    protected override void OnFrame()
    {
        // With the controller missing or disabled the whole frame is skipped, so the timers and
        // the vertical speed stand still too.
        if (_controller == null || !_controller.IsActiveAndEnabled)
        {
            return;
        }
        float dt = Time.DeltaTime;
        JumpAndGravity(dt);
        GroundedCheck();
        if (IsLocal)
        {
            MoveLocal(dt);
        }
        else
        {
            MoveRemote(dt);
        }
    }

    private void JumpAndGravity(float dt)
    {
        if (Grounded)
        {
            HasJumped = false;
            _fallTimeoutDelta = FallTimeout;
            SetBool(_animIDJump, false);
            SetBool(_animIDFreeFall, false);
            // Only a downward speed is replaced. A rising one is kept, so a fresh jump survives
            // the frames in which the sphere still touches the ground.
            if (_verticalVelocity < 0f)
            {
                // Pressed onto the ground so the check keeps finding it.
                _verticalVelocity = -2f;
            }
            if (TargetJump && _jumpTimeoutDelta <= 0f)
            {
                // The launch speed that just reaches JumpHeight, from v² = 2gh. With the defaults
                // it is sqrt(1.2 * -2 * -15) = sqrt(36) = 6 m/s. Gravity has to be negative, or
                // the root is not a number.
                _verticalVelocity = MathF.Sqrt(JumpHeight * -2f * Gravity);
                SetBool(_animIDJump, true);
                HasJumped = true;
            }
            if (_jumpTimeoutDelta >= 0f)
            {
                _jumpTimeoutDelta -= dt;
            }
        }
        else
        {
            _jumpTimeoutDelta = JumpTimeout;
            // Holds back the free-fall pose on short drops such as steps. With 0.15 s and frames
            // of 0.1 s the timer goes to 0.05, then -0.05, and the third airborne frame sets the
            // flag.
            if (_fallTimeoutDelta >= 0f)
            {
                _fallTimeoutDelta -= dt;
            }
            else
            {
                SetBool(_animIDFreeFall, true);
            }
            // Drops a request made in mid-air, so it does not fire on landing.
            TargetJump = false;
        }
        if (_verticalVelocity < _terminalVelocity)
        {
            _verticalVelocity += Gravity * dt;
        }
    }

    private void GroundedCheck()
    {
        var position = Transform.Position;
        // With the defaults the centre lies 0.14 above the position and the radius is 0.28, so the
        // sphere reaches 0.14 below the feet and finds ground slightly before contact.
        var centre = new Vector3(position.X, position.Y - GroundedOffset, position.Z);
        Grounded = PhysicsSystem.CheckSphere(centre, GroundedRadius, GroundLayers, TriggerHits.Ignore);
        SetBool(_animIDGrounded, Grounded);
    }

    private void MoveLocal(float dt)
    {
        var input = TargetMovement;
        // Stick deflection does not scale the speed: anything beyond a tiny dead zone asks for the
        // full SprintSpeed.
        float targetSpeed = input.LengthSquared() < 1e-10f ? 0f : SprintSpeed;
        float current = HorizontalSpeed();
        // Eases toward the target and snaps to it once within 0.1 m/s, as easing alone would only
        // creep closer. From rest with dt 0.02 the factor is 0.2, giving 5.335 * 0.2 = 1.067 m/s.
        if (MathF.Abs(current - targetSpeed) > 0.1f)
        {
            _speed = Round3(Lerp(current, targetSpeed, dt * SpeedChangeRate));
        }
        else
        {
            _speed = targetSpeed;
        }
        _animationBlend = Lerp(_animationBlend, targetSpeed, dt * SpeedChangeRate);

        if (input.LengthSquared() >= 1e-10f)
        {
            // The world makes its camera after the character (once the car stands), and may make it again.
            if (!_mainCamera.IsAlive())
            {
                _mainCamera = SceneObject.FindWithTag(Camera.MainCameraTag);
            }
            float cameraHeading = _mainCamera.IsAlive() ? _mainCamera.Transform.EulerAngles.Y : 0f;
            // Atan2 takes X first, so the angle runs from forward toward right: stick (0, 1) gives
            // 0 and (1, 0) gives 90 degrees. With the camera at 30, pushing right heads for 120.
            _targetRotation = MathF.Atan2(input.X, input.Y) * Rotations.RadToDeg + cameraHeading;
            TurnTowards(_targetRotation, dt);
        }
        // Motion follows the target heading at once, while the body's visible rotation catches up
        // through TurnTowards.
        var direction = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _targetRotation * Rotations.DegToRad));
        _controller!.Move(direction * (_speed * dt) + new Vector3(0f, _verticalVelocity, 0f) * dt);
        SetFloat(_animIDSpeed, _animationBlend);
        SetFloat(_animIDMotionSpeed, 1f);
    }

    private void MoveRemote(float dt)
    {
        var offset = TargetPosition - Transform.Position;
        var d = new Vector3(offset.X, 0f, offset.Z);
        float distance = d.Length();
        // The distance in metres is held against a speed, so the limit is one second of sprinting,
        // 5.335 m by default. Height does not count.
        if (distance > SprintSpeed)
        {
            // Too far behind to run there: place it.
            _controller!.Enabled = false;
            Transform.SetPositionAndRotation(TargetPosition, TargetRotation);
            _controller.Enabled = true;
            _controller.Move(Vector3.Zero);
            _animationBlend = 0f;
            SetFloat(_animIDSpeed, 0f);
            SetFloat(_animIDMotionSpeed, 1f);
            return;
        }

        // The speed that would close the gap within this frame. A gap of 0.05 m at dt 0.02 needs
        // 2.5 m/s, so the character faces the replicated way; 0.2 m needs 10, so it sprints and
        // faces its travel. A zero dt gives 0 instead of a division by zero.
        float needed = dt > 0f ? distance / dt : 0f;
        float headingTarget, speedTarget;
        if (needed < SprintSpeed)
        {
            headingTarget = Rotations.ToEuler(TargetRotation).Y;
            speedTarget = needed;
        }
        else
        {
            headingTarget = MathF.Atan2(d.X, d.Z) * Rotations.RadToDeg;
            speedTarget = SprintSpeed;
        }
        float current = HorizontalSpeed();
        // Speeding up is eased but slowing down is immediate, which keeps the step from running
        // past the target.
        _speed = current < speedTarget - 0.1f ? Round3(Lerp(current, speedTarget, dt * SpeedChangeRate)) : speedTarget;
        // Avoids dividing by a zero length when the character already stands on the target.
        var unit = distance > 1e-6f ? d / distance : Vector3.Zero;
        _controller!.Move(unit * (_speed * dt) + new Vector3(0f, _verticalVelocity, 0f) * dt);
        _animationBlend = Lerp(_animationBlend, _speed, dt * SpeedChangeRate);
        TurnTowards(headingTarget, dt);
        SetFloat(_animIDSpeed, _animationBlend);
        SetFloat(_animIDMotionSpeed, 1f);
    }

    private void TurnTowards(float heading, float dt)
    {
        // _rotationVelocity carries the damping from frame to frame, so this should run at most
        // once a frame. Angles are in degrees, and the write below keeps yaw only, dropping pitch
        // and roll.
        float rotation = SmoothDamp.Angle(Transform.EulerAngles.Y, heading, ref _rotationVelocity, RotationSmoothTime, dt);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotation * Rotations.DegToRad);
    }

    private float HorizontalSpeed()
    {
        // Y is left out so that falling or jumping does not count as running speed.
        var v = _controller!.Velocity;
        return new Vector2(v.X, v.Z).Length();
    }

    private void SetBool(int id, bool value)
    {
        // The animator can be destroyed with its body after it was found, so it is checked on each
        // write.
        if (_hasAnimator && _animator.IsAlive())
        {
            _animator.SetBool(id, value);
        }
    }

    private void SetFloat(int id, float value)
    {
        if (_hasAnimator && _animator.IsAlive())
        {
            _animator.SetFloat(id, value);
        }
    }

    /// <summary>
    /// The clamp makes a long frame land on b: at dt 0.2 and a rate of 10, t would be 2 and
    /// overshoot.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float Round3(float value) => (float)Math.Round(value, 3, MidpointRounding.ToEven);
}
