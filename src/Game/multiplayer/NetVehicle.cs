using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KVNet;
using Kerbside.Engine.Rendering;

/// <summary>
/// A car in the shared city. The car the local player drives runs its physics here and sends its state;
/// every other car has its physics off and is placed each frame from the owner's state, by dead reckoning
/// or, with the "keyframe_vehicle_sync" tweak, by interpolating buffered key frames.
/// </summary>
public partial class NetVehicle : NetObject
{
    public const int NO_VEHICLE = -1;
    public const int RENTAL_VEHICLE = -1000;
    public const int POSITION_PRECISION = 10;
    public const int ROTATION_PRECISION = 10;
    public const int ANGULAR_VELOCITY_PRECISION = 100;
    public const int ACCEL_PRECISION = 100;

    /// <summary>Beyond this squared distance between the two projections the car jumps rather than blends (20 m).</summary>
    public const float k_snapDistanceSquared = 400f;

    public int VehicleId { get; set; } = NO_VEHICLE;

    /// <summary>The owner in the game (whose car it is); -1 for a car nobody owns.</summary>
    public int OwnerId { get; set; } = -1;

    public string DefId { get; private set; } = "";

    public NetPlayer? Driver { get; private set; }

    public int m_targetDriverId = -1;

    public CustomisableCar? CustomCar { get; private set; }

    /// <summary>The car's handling component (kept once found: every remote car asks several times a frame).</summary>
    public RaceCar? Vehicle
    {
        get
        {
            if (m_car is { } car && car.IsAlive() && ReferenceEquals(car.SceneObject, SceneObject))
            {
                return car;
            }
            m_car = GetComponent<RaceCar>();
            return m_car;
        }
    }

    private RaceCar? m_car;

    public event Action<NetVehicle>? m_stateUpdated;

    public Rigidbody? m_rigidbody;
    /// <summary>The car's map marker; shown while someone drives it.</summary>
    public MapObject? m_mapObject;
    public List<int> m_upgradeLevels = new();

    public double m_updateRemoteTime;
    public Vector3 m_syncPosition;
    public Quaternion m_syncRotation = Quaternion.Identity;
    public Vector3 m_syncVelocity;
    public Vector3 m_syncAngularVelocity;
    public Vector3 m_syncAcceleration;
    public float m_linearAcceleration;
    public Vector3 m_localPos;
    public Vector3 m_localVel;
    public Quaternion m_localRot = Quaternion.Identity;
    public double m_updateLocalTime;
    public bool m_wasGrounded;
    public Vector3 m_velocityLastUpdate;
    public Vector3 m_lastPredictedPosition;
    public int m_lastDeadReckoningFrame = -1;
    public double m_lag;
    public float m_accelWeight = 0.7f;
    public float m_normTime = 0.3f;
    public float m_rotNormTime = 0.2f;
    public int m_purchasedId;
    public List<Keyframe> m_keyframes = new();
    public float m_keyframeDelay = 0.5f;
    public NetVehicle? m_localSyncPrediction;
    private bool m_highDetail;

    /// <summary>The level-of-detail groups among the car's children, inactive ones included, found when the car is created.</summary>
    public List<LodGroup> m_lodGroups = new();
    // Off until a manager or a driver says who simulates the car, so a car merely tagged stays as it is.
    private bool m_isRemote;
    private string m_customisation = "";

    /// <summary>The network clock this car reads; tests give their own.</summary>
    public Func<double> NetClock { get; set; } = DefaultNetClock;

    /// <summary>Whether received states are interpolated as key frames; null follows the tweak.</summary>
    public bool? KeyframeMode { get; set; }

    public int DriverId => Driver != null ? Driver.PlayerId : -1;

    public int TargetDriverId => m_targetDriverId;

    public bool IsHighDetail => m_highDetail;

    /// <summary>The car's customisation string: what its paint component holds, else what it was made with.</summary>
    public string Customisation => CustomCar?.CustomisationData ?? m_customisation;

    private WheelCollider[] m_wheelColliders = [];
    // The ground last met under the front and back axles: while an axle stays over it, the fit casts no ray.
    private GroundRayCache m_frontGround;
    private GroundRayCache m_backGround;

    private bool UseKeyframes => KeyframeMode ?? ClientTweakParams.Instance?.m_keyframeVehicleSyncing ?? false;

    private static double DefaultNetClock() => NetTime.Instance?.GetTime() ?? Time.UnscaledTime;

    protected override void OnCreated()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        m_mapObject ??= GetComponent<MapObject>();
        m_lodGroups = GetComponentsInChildren<LodGroup>(true).ToList();
        m_wheelColliders = GetComponentsInChildren<WheelCollider>(true);
    }

    public void Init(int ownerId, int vehicleId, string defId, IReadOnlyList<int> levels, string customisation)
    {
        OwnerId = ownerId;
        VehicleId = vehicleId;
        DefId = defId;
        m_upgradeLevels.Clear();
        m_upgradeLevels.AddRange(levels);
        SetNetworkOwner(false);
        CustomCar = SceneObject.GetComponentInChildren<CustomisableCar>(true);
        m_customisation = customisation;
        CustomCar?.SetCustomisations(customisation);
        m_keyframeDelay = ClientTweakParams.Instance?.m_initialKeyframeSyncDelay ?? 0.5f;
        m_syncPosition = m_localPos = m_lastPredictedPosition = Transform.Position;
        m_syncRotation = m_localRot = Transform.Rotation;
    }

    /// <summary>The local car runs its physics and sends; any other car is placed from what its owner sends.</summary>
    public void SetNetworkOwner(bool local)
    {
        RaceCar? car = Vehicle;
        if (car != null)
        {
            car.Enabled = local;
        }
        m_isRemote = !local;
        GetComponent<VehicleCollision>()?.SetLocal(local);
        if (m_rigidbody != null)
        {
            m_rigidbody.Interpolate = local;
        }
        // A parked car stays as parking left it (kinematic, wheels off) until it drives.
        if (car == null || !car.IsParked)
        {
            SetSimulated(local);
        }
        if (!local)
        {
            m_syncPosition = m_localPos = m_lastPredictedPosition = Transform.Position;
            m_syncRotation = m_localRot = Transform.Rotation;
        }
    }

    /// <summary>
    /// A remote car is placed from its owner's state, not simulated: its body does not integrate (it still stops
    /// the local car that meets it) and its wheels cast nothing. The local car simulates in full.
    /// </summary>
    private void SetSimulated(bool simulated)
    {
        if (m_rigidbody != null)
        {
            m_rigidbody.IsKinematic = !simulated;
        }
        foreach (WheelCollider wheel in m_wheelColliders)
        {
            wheel.Enabled = simulated;
        }
    }

    public void SetDriver(NetPlayer? player)
    {
        m_targetDriverId = player != null ? player.PlayerId : -1;
        Driver = player;
        SetNetworkOwner(player != null && player.IsLocal);
        RaceCar? car = Vehicle;
        if (player != null)
        {
            m_mapObject?.Activate();
            m_mapObject?.DataDictionary?.SetVariable("player_name", "", true);
            m_mapObject?.DataDictionary?.SetVariable("is_local", player.IsLocal, true);
            if (player.IsLocal && WorldNetController.Instance is { LocalNetPrediction: true })
            {
                CreateSyncPrediction();
            }
            car?.Drive();
        }
        else if (car != null && !car.IsParked)
        {
            car.Park();
        }
    }

    /// <summary>A purchase: the car remembers the id it stood for sale under, so peers convert their own copy.</summary>
    public void Buy(int ownerId, int vehicleId)
    {
        m_purchasedId = VehicleId;
        VehicleId = vehicleId;
        OwnerId = ownerId;
    }

    public void SetOwnerless()
    {
        OwnerId = -1;
        m_mapObject?.Deactivate();
    }

    /// <summary>On: every level-of-detail group of the car shows its highest level (the local car, close to the camera); off: each chooses by itself.</summary>
    public void ForceHighDetail(bool on)
    {
        m_highDetail = on;
        // A body fitted after creation (a new model for the car) brings groups of its own.
        m_lodGroups = GetComponentsInChildren<LodGroup>(true).ToList();
        m_wheelColliders = GetComponentsInChildren<WheelCollider>(true);
        foreach (LodGroup group in m_lodGroups)
        {
            group.ForceLevel(on ? 0 : -1);
        }
    }

    public static int GetDriveableLayerMask()
    {
        // Every remote car asks several times a frame; the name is looked up again only once the layers change.
        long kept = Volatile.Read(ref g_driveableMask);
        int version = Layers.Version;
        if (kept != 0 && (int)(kept >> 32) == version)
        {
            return (int)kept;
        }
        int layer = Layers.NameToLayer("DrivableCollision");
        int mask = layer < 0 ? 0 : 1 << layer;
        Volatile.Write(ref g_driveableMask, ((long)version << 32) | (uint)mask);
        return mask;
    }

    // The layers' version in the high half, the mask made with it in the low half; 0 before the first look-up.
    private static long g_driveableMask;

    /// <summary>A copy of this car that receives its own sends 0.2 s late, to show how other players see it.</summary>
    public void CreateSyncPrediction()
    {
        if (m_localSyncPrediction != null)
        {
            return;
        }
        SceneObject copy = SceneObject.Clone(SceneObject, Transform.Position, Transform.Rotation, Transform.Parent);
        copy.Name = SceneObject.Name + " (prediction)";
        NetVehicle ghost = copy.GetComponent<NetVehicle>()!;
        ghost.Init(OwnerId, VehicleId, DefId, m_upgradeLevels, Customisation);
        ghost.NetClock = NetClock;
        NetPlayer? rider = copy.GetComponentInChildren<NetPlayer>(true);
        if (rider != null)
        {
            SceneObject.Destroy(rider.SceneObject);
        }
        m_localSyncPrediction = ghost;
    }

    public System.Collections.IEnumerator LocalSync(Dictionary<string, object?> data)
    {
        float until = Time.UnscaledTime + 0.2f;
        while (Time.UnscaledTime < until)
        {
            yield return null;
        }
        NetSyncer.ReadUpdate(data);
        ReadNetUpdate();
    }

    public override void InitRemote() => ReadNetUpdate();

    public override void Connected(Dictionary<string, object?> reply)
    {
    }

    public override void WriteNetUpdate()
    {
        NetSyncer syncer = NetSyncer;
        RaceCar? car = Vehicle;
        Vector3 velocity = m_rigidbody?.Velocity ?? Vector3.Zero;
        Vector3 angular = m_rigidbody?.AngularVelocity ?? Vector3.Zero;
        syncer.UpdateData("vehicle_id", VehicleId);
        syncer.UpdateData("def_id", DefId);
        syncer.UpdateData("owner_id", OwnerId);
        syncer.UpdateData("driver_id", DriverId);
        syncer.UpdateData("purchase_id", m_purchasedId);
        syncer.UpdateData("levels", new List<int>(m_upgradeLevels));
        syncer.UpdateData("p", Transform.Position, POSITION_PRECISION);
        syncer.UpdateData("r", Transform.EulerAngles, ROTATION_PRECISION);
        syncer.UpdateData("v", velocity, POSITION_PRECISION);
        syncer.UpdateData("av", angular, ANGULAR_VELOCITY_PRECISION);
        syncer.UpdateData("a", car?.LinearAcceleration ?? 0f, ACCEL_PRECISION);
        syncer.UpdateData("a2", car?.Acceleration ?? Vector3.Zero, POSITION_PRECISION);
        if (CustomCar != null)
        {
            CustomCar.WriteNetUpdater(syncer);
        }
        else
        {
            syncer.UpdateData(CustomisableCar.k_netKey, m_customisation);
        }
        bool changed = syncer.HasDataToSend;
        if (changed)
        {
            syncer.UpdateData("t", NetClock());
            if (m_localSyncPrediction != null && m_localSyncPrediction.IsAlive())
            {
                m_localSyncPrediction.StartRoutine(m_localSyncPrediction.LocalSync(new Dictionary<string, object?>(syncer.GetSendData())));
            }
        }
    }

    public override void ReadNetUpdate()
    {
        NetSyncer syncer = NetSyncer;
        if (syncer.ReadUpdatedData("t", out double remoteTime))
        {
            DeadReckoningStep();
            m_updateRemoteTime = remoteTime;
            m_localPos = Transform.Position;
            m_localRot = Transform.Rotation;
            m_localVel = m_velocityLastUpdate;
            m_updateLocalTime = NetClock();
        }
        m_lag = NetClock() - m_updateRemoteTime;
        syncer.ReadUpdatedData("p", ref m_syncPosition, POSITION_PRECISION);
        Vector3 euler = new(float.NaN);
        if (syncer.ReadUpdatedData("r", ref euler, ROTATION_PRECISION) && !float.IsNaN(euler.X))
        {
            m_syncRotation = Rotations.FromEuler(euler);
        }
        syncer.ReadUpdatedData("v", ref m_syncVelocity, POSITION_PRECISION);
        syncer.ReadUpdatedData("av", ref m_syncAngularVelocity, ANGULAR_VELOCITY_PRECISION);
        if (syncer.ReadUpdatedData("a", out float linear, ACCEL_PRECISION))
        {
            m_linearAcceleration = linear;
        }
        syncer.ReadUpdatedData("a2", ref m_syncAcceleration, POSITION_PRECISION);
        m_wasGrounded = GroundedAt(m_syncPosition, m_syncRotation);
        if (UseKeyframes && syncer.UpdatedData.ContainsKey("t"))
        {
            m_keyframes.Add(new Keyframe(m_updateRemoteTime, m_syncPosition, m_syncRotation, m_syncVelocity));
            ClientTweakParams? tweaks = ClientTweakParams.Instance;
            float margin = tweaks?.m_keyframeSyncErrorMargin ?? 0.1f;
            float max = tweaks?.m_maxKeyframeSyncDelay ?? 2f;
            if (m_keyframeDelay < max && m_lag + margin > m_keyframeDelay)
            {
                m_keyframeDelay = MathF.Min(max, m_keyframeDelay + margin);
            }
        }
        RaceCar? car = Vehicle;
        if (car != null && car.IsParked)
        {
            car.Drive();
            if (m_isRemote)
            {
                SetSimulated(false);
            }
        }
        if (syncer.ReadUpdatedData("driver_id", out int driver))
        {
            m_targetDriverId = driver;
        }
        if (syncer.ReadUpdatedData("purchase_id", out int purchase))
        {
            m_purchasedId = purchase;
        }
        if (CustomCar != null)
        {
            CustomCar.ReadNetUpdate(syncer);
        }
        else if (syncer.ReadUpdatedData(CustomisableCar.k_netKey, out string customisation))
        {
            m_customisation = customisation;
        }
        if (syncer.ReadUpdatedData("levels", m_upgradeLevels))
        {
            car?.UpdateHandling(m_upgradeLevels);
        }
        m_stateUpdated?.Invoke(this);
    }

    /// <summary>Whether the received pose stands on drivable ground: a short ray 2 m ahead, else 2 m behind.</summary>
    private bool GroundedAt(Vector3 position, Quaternion rotation)
    {
        int mask = GetDriveableLayerMask();
        if (mask == 0)
        {
            return false;
        }
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = new(0f, 0.1f, 0f);
        return GroundWithin(position + forward * 2f + up, 0.2f, mask) || GroundWithin(position - forward * 2f + up, 0.2f, mask);
    }

    /// <summary>Whether a ray straight down meets drivable ground within length; the ground the fit keeps answers it where it can.</summary>
    private bool GroundWithin(Vector3 origin, float length, int mask) =>
        m_frontGround.Peek(origin, length, mask, out _) ?? m_backGround.Peek(origin, length, mask, out _)
        ?? PhysicsSystem.Raycast(origin, -Vector3.UnitY, out _, length, mask);

    public bool IsRemote => m_isRemote;

    protected override void OnFrame()
    {
        if (!m_isRemote)
        {
            return;
        }
        RaceCar? car = Vehicle;
        if (car != null && car.IsParked)
        {
            return;
        }
        car?.UpdateRemote();
        DeadReckoningStep();
        if (UseKeyframes)
        {
            ApplyKeyframes();
        }
    }

    /// <summary>Places the car between the buffered states, a fixed delay behind network time.</summary>
    public void ApplyKeyframes()
    {
        double renderTime = NetClock() - m_keyframeDelay;
        while (m_keyframes.Count >= 2)
        {
            Keyframe first = m_keyframes[0];
            Keyframe second = m_keyframes[1];
            if (renderTime > second.m_time)
            {
                m_keyframes.RemoveAt(0);
                continue;
            }
            double span = second.m_time - first.m_time;
            float f = span > 0 ? (float)((renderTime - first.m_time) / span) : 1f;
            Vector3 position = first.m_position + (second.m_position - first.m_position) * f;
            Vector3 velocity = first.m_velocity + (second.m_velocity - first.m_velocity) * f;
            Quaternion rotation = LerpUnclamped(first.m_rotation, second.m_rotation, f);
            Place(position, rotation, velocity);
            return;
        }
        if (m_keyframes.Count == 1)
        {
            Keyframe only = m_keyframes[0];
            Place(only.m_position, only.m_rotation, only.m_velocity);
        }
    }

    private void Place(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (m_rigidbody != null)
        {
            m_rigidbody.Velocity = velocity;
        }
    }

    private static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>
    /// Blends the projection from the displayed state towards the projection from the received state, then
    /// fits the car to the ground. Runs at most once a frame.
    /// </summary>
    public void DeadReckoningStep()
    {
        int frame = Time.FrameCount;
        if (frame == m_lastDeadReckoningFrame)
        {
            return;
        }
        m_lastDeadReckoningFrame = frame;
        double t = NetClock();
        float dL = (float)(t - m_updateLocalTime);
        float dR = (float)(t - m_updateRemoteTime);
        m_syncAcceleration.Y = 0f;
        if (m_resting && StillResting(dL))
        {
            // Standing still where the last frame put it: the same inputs would place it the same way again.
            return;
        }
        m_resting = false;
        float a = Math.Clamp(dL / m_normTime, 0f, 1f);
        float b = Math.Clamp(dL / m_rotNormTime, 0f, 1f);
        bool snapped = false;
        float half = m_accelWeight / 2f;
        Vector3 local = m_localPos + Vector3.Lerp(m_localVel, m_syncVelocity, a) * dL + half * m_syncAcceleration * dL * dL;
        Vector3 remote = m_syncPosition + m_syncVelocity * dR + half * m_syncAcceleration * dR * dR;
        Vector3 blended;
        float rotationBlend;
        float localRotationTime = dL;
        if (Vector3.DistanceSquared(local, remote) > k_snapDistanceSquared)
        {
            m_localPos = m_syncPosition;
            m_localVel = m_syncVelocity;
            m_localRot = m_syncRotation;
            m_updateLocalTime = m_updateRemoteTime;
            blended = remote;
            rotationBlend = 1f;
            localRotationTime = dR;
            snapped = true;
        }
        else
        {
            blended = Vector3.Lerp(local, remote, a);
            rotationBlend = b;
        }
        // A frame of zero length (a paused or stepped clock) would divide to NaN; the last velocity stands.
        float frameTime = Time.UnscaledDeltaTime;
        if (frameTime > 0f && float.IsFinite(frameTime))
        {
            m_velocityLastUpdate = (remote - m_lastPredictedPosition) / frameTime;
        }
        m_lastPredictedPosition = remote;

        Quaternion rotation = AdvanceRotation(m_localRot, m_syncAngularVelocity, localRotationTime);
        Quaternion target = AdvanceRotation(m_syncRotation, m_syncAngularVelocity, dR);
        rotation = Quaternion.Slerp(rotation, target, rotationBlend);

        Vector3 before = Transform.Position;
        FitToGround(ref blended, ref rotation);
        Transform.SetPositionAndRotation(blended, rotation);
        if (m_rigidbody != null)
        {
            if (m_rigidbody.Velocity != Vector3.Zero)
            {
                m_rigidbody.Velocity = Vector3.Zero;
            }
            if (m_rigidbody.AngularVelocity != Vector3.Zero)
            {
                m_rigidbody.AngularVelocity = Vector3.Zero;
            }
        }
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vehicle?.ManualUpdateWheels(Vector3.Dot(blended - before, forward));
        if (!snapped && a >= 1f && b >= 1f && Standing() && m_velocityLastUpdate == Vector3.Zero)
        {
            m_resting = true;
            m_restSyncPosition = m_syncPosition;
            m_restSyncRotation = m_syncRotation;
            m_restLocalPosition = m_localPos;
            m_restLocalRotation = m_localRot;
            m_restLocalVelocity = m_localVel;
            m_restGrounded = m_wasGrounded;
            m_restVersion = Transform.Version;
        }
    }

    // What a resting placement (the blend run out, the owner's car standing still) was worked out from: while all of
    // it stands, as the kept ground under the car does, the placement would come out the same and is skipped.
    private bool m_resting;
    private Vector3 m_restSyncPosition;
    private Quaternion m_restSyncRotation;
    private Vector3 m_restLocalPosition;
    private Quaternion m_restLocalRotation;
    private Vector3 m_restLocalVelocity;
    private bool m_restGrounded;
    private int m_restVersion;

    /// <summary>The owner's car stands still and so does the body here.</summary>
    private bool Standing() =>
        m_syncVelocity == Vector3.Zero && m_syncAngularVelocity == Vector3.Zero && m_syncAcceleration == Vector3.Zero
        && (m_rigidbody == null || (m_rigidbody.Velocity == Vector3.Zero && m_rigidbody.AngularVelocity == Vector3.Zero));

    private bool StillResting(float sinceUpdate)
    {
        if (sinceUpdate < m_normTime || sinceUpdate < m_rotNormTime || !Standing()
            || m_syncPosition != m_restSyncPosition || m_syncRotation != m_restSyncRotation
            || m_localPos != m_restLocalPosition || m_localRot != m_restLocalRotation || m_localVel != m_restLocalVelocity
            || m_wasGrounded != m_restGrounded || Transform.Version != m_restVersion)
        {
            return false;
        }
        int mask = GetDriveableLayerMask();
        return mask != 0 && (m_frontGround.IsCurrent(mask) || m_backGround.IsCurrent(mask));
    }

    private static Quaternion AdvanceRotation(Quaternion rotation, Vector3 angularVelocity, float seconds)
    {
        float rate = angularVelocity.Length();
        if (rate < 1e-6f || !float.IsFinite(rate))
        {
            return rotation;
        }
        Quaternion turn = Quaternion.CreateFromAxisAngle(angularVelocity / rate, rate * seconds);
        return Quaternion.Normalize(turn * rotation);
    }

    /// <summary>Sets both axle points on the drivable ground below them; with neither found the pose is left as blended.</summary>
    private void FitToGround(ref Vector3 position, ref Quaternion rotation)
    {
        int mask = GetDriveableLayerMask();
        if (mask == 0)
        {
            return;
        }
        Vector3 front = position + Vector3.Transform(new Vector3(0f, 0f, 1.5f), rotation);
        Vector3 back = position + Vector3.Transform(new Vector3(0f, 0f, -1.5f), rotation);
        float length = m_wasGrounded ? 4f : 2.1f;
        bool frontHit = DropOnto(ref front, length, mask, ref m_frontGround, ref m_backGround);
        bool backHit = DropOnto(ref back, length, mask, ref m_backGround, ref m_frontGround);
        if (!frontHit && !backHit)
        {
            return;
        }
        Vector3 axis = front - back;
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < 1e-8f)
        {
            return;
        }
        float along = Math.Clamp(Vector3.Dot(position - back, axis) / lengthSquared, 0f, 1f);
        position = back + axis * along;
        rotation = Rotations.LookRotation(axis, Vector3.UnitY);
    }

    /// <summary>Drops a point onto the ground below: the face its own ray keeps, else the other axle's (the back wheels
    /// come over the faces the front ones met), else a cast, whose face its own ray then keeps.</summary>
    private static bool DropOnto(ref Vector3 point, float length, int mask, ref GroundRayCache ground, ref GroundRayCache other)
    {
        Vector3 origin = point + new Vector3(0f, 2f, 0f);
        bool hit = ground.Peek(origin, length, mask, out float y) ?? other.Peek(origin, length, mask, out y) ?? ground.Cast(origin, length, mask, out y);
        if (hit)
        {
            point.Y = y;
        }
        return hit;
    }
}
