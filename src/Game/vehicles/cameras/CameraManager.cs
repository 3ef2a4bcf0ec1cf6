using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>
/// Shows the whole game through the scene's main camera, posed from virtual cameras: keeps every camera
/// and camera target by id, knows which cameras are active, runs their behaviours and blends between them
/// through a queue of transitions, then writes the main camera's pose and field of view once per step.
/// </summary>
public partial class CameraManager : Component
{
    protected static CameraManager? g_instance;

    public eUpdateMode m_updateMode = eUpdateMode.Fixed;
    public Camera? m_camera;
    public Dictionary<string, VirtualCamera> m_cameras = new(32);
    public Dictionary<string, Transform> m_cameraTargets = new(32);
    public List<VirtualCamera> m_activeCameras = new(8);
    public List<CameraTransition> m_transitions = new(8);

    public static CameraManager? Instance => g_instance.IsAlive() ? g_instance : null;

    public float Aspect => MainCamera()?.Aspect ?? 16f / 9f;

    public float NearClipPlane => MainCamera()?.Near ?? 0.3f;

    public float FarClipPlane => MainCamera()?.Far ?? 1000f;

    public void Register(VirtualCamera camera)
    {
        if (m_cameras.ContainsKey(camera.m_id))
        {
            Debug.LogError("Duplicate cameras with id " + camera.m_id);
            return;
        }
        m_cameras.Add(camera.m_id, camera);
        if (camera.m_isStartCamera)
        {
            m_activeCameras.Clear();
            camera.ActivateBehaviours();
            m_activeCameras.Add(camera);
        }
    }

    public void AddTarget(string id, Transform target) => m_cameraTargets[id] = target;

    public Transform? GetTarget(string id)
    {
        if (m_cameraTargets.TryGetValue(id, out var target))
        {
            return target;
        }
        Assert.Test(false, "Failed to find camera target " + id, this);
        return null;
    }

    public VirtualCamera? GetCamera(string id)
    {
        if (m_cameras.TryGetValue(id, out var camera))
        {
            return camera;
        }
        Assert.Test(false, "Failed to find camera " + id, this);
        return null;
    }

    /// <summary>Shows the camera at once, dropping every blend. An unknown id changes nothing.</summary>
    public void SnapToCamera(string id)
    {
        // Looked up first: a snap to a camera that does not exist would otherwise leave nothing to show.
        var camera = GetCamera(id);
        if (camera == null)
        {
            return;
        }
        m_transitions.Clear();
        m_activeCameras.Clear();
        camera.ActivateBehaviours();
        m_activeCameras.Add(camera);
    }

    /// <summary>Blends to the camera with an eased curve; a time of 0 or no active camera snaps instead (and returns null).</summary>
    public CameraTransition? TransitionToCamera(string id, float time, CurveUtils.CurveType easing)
    {
        if (time <= 0f || m_activeCameras.Count == 0)
        {
            SnapToCamera(id);
            return null;
        }
        return AddTransition(id, new CurveTransition(time, easing));
    }

    /// <summary>Queues a blend to the camera, starting from the newest blend or else the camera shown.</summary>
    public CameraTransition? AddTransition(string id, CameraTransition transition)
    {
        var target = GetCamera(id);
        if (target == null)
        {
            return null;
        }
        CameraTrackable? start = m_transitions.Count > 0 ? m_transitions[^1] : m_activeCameras.Count > 0 ? m_activeCameras[^1] : null;
        if (start == null)
        {
            // Nothing is shown yet, so there is nothing to blend from.
            SnapToCamera(id);
            return null;
        }
        target.ActivateBehaviours();
        transition.Init(start, target);
        m_transitions.Add(transition);
        m_activeCameras.Remove(target);
        m_activeCameras.Add(target);
        return m_transitions[^1];
    }

    public bool IsCameraActive(VirtualCamera camera) => m_activeCameras.Contains(camera);

    public bool IsCameraActive(string id) => m_cameras.TryGetValue(id, out var camera) && m_activeCameras.Contains(camera);

    public bool IsTransitioning() => m_transitions.Count > 0;

    public bool IsBeingUsed(CameraTrackable trackable)
    {
        if (m_activeCameras.Count > 0 && ReferenceEquals(m_activeCameras[^1], trackable))
        {
            return true;
        }
        foreach (var transition in m_transitions)
        {
            if (ReferenceEquals(transition.Start, trackable) || ReferenceEquals(transition.Target, trackable))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the view has arrived at this camera: it is the last active one and no blend toward it is
    /// still running (the newest queued blend, which always targets the last active camera, has finished).
    /// </summary>
    public bool IsSettledOn(VirtualCamera camera) =>
        m_activeCameras.Count > 0 && m_activeCameras[^1] == camera && (m_transitions.Count == 0 || m_transitions[^1].IsFinished());

    /// <summary>The id of the oldest active camera, or null when no camera is active.</summary>
    public string? GetActiveCameraId() => m_activeCameras.Count > 0 ? m_activeCameras[0].m_id : null;

    /// <summary>A behaviour's target: looked up by id when one is named, else the one the scene assigned.</summary>
    public static Transform? ResolveTarget(string? id, Transform? assigned)
    {
        if (string.IsNullOrEmpty(id))
        {
            return assigned;
        }
        return Instance?.GetTarget(id);
    }

    public void Clear()
    {
        m_activeCameras.Clear();
        m_transitions.Clear();
    }

    public void UpdateCameras(float dt)
    {
        // A behaviour may snap or blend; iterate over the cameras active when the step began.
        for (int i = 0; i < m_activeCameras.Count; i++)
        {
            m_activeCameras[i].UpdateBehaviours(dt);
        }
    }

    public void ProcessFrame(float dt)
    {
        if (m_transitions.Count > 0)
        {
            for (int i = 0; i < m_transitions.Count; i++)
            {
                m_transitions[i].Update(dt);
            }
        }
        while (m_transitions.Count > 0 && m_transitions[0].IsFinished())
        {
            var finished = m_transitions[0];
            m_transitions.RemoveAt(0);
            RetireIfUnused(finished.Start);
            RetireIfUnused(finished.Target);
        }

        CameraTrackable source;
        if (m_transitions.Count > 0)
        {
            source = m_transitions[^1];
        }
        else if (m_activeCameras.Count == 0)
        {
            return;
        }
        else
        {
            Assert.Test(m_activeCameras.Count <= 1, "More than one camera active without transition", this);
            source = m_activeCameras[0];
        }

        var main = MainCamera();
        if (main == null)
        {
            return;
        }
        main.FieldOfView = source.FOV;
        main.Transform.SetPositionAndRotation(source.Position, source.Rotation);
    }

    protected override void OnCreated()
    {
        g_instance = this;
        m_camera = Camera.Main;
    }

    protected override void OnPhysicsStep()
    {
        if (m_updateMode == eUpdateMode.Fixed)
        {
            Step(Time.FixedDeltaTime);
        }
    }

    protected override void OnAfterFrame()
    {
        if (m_updateMode == eUpdateMode.Late)
        {
            Step(Time.DeltaTime);
        }
    }

    private void Step(float dt)
    {
        UpdateCameras(dt);
        ProcessFrame(dt);
        m_mainCameraPosedEvents?.Invoke();
    }

    /// <summary>Raised each time the manager has posed the main camera: what is placed on screen from the camera's
    /// view (labels over players) is placed after it, so it does not trail the camera by a frame.</summary>
    public event Action? m_mainCameraPosedEvents;

    private void RetireIfUnused(CameraTrackable? end)
    {
        if (end is VirtualCamera camera && !IsBeingUsed(camera))
        {
            m_activeCameras.Remove(camera);
        }
    }

    private Camera? MainCamera()
    {
        if (!m_camera.IsAlive())
        {
            m_camera = Camera.Main;
        }
        return m_camera.IsAlive() ? m_camera : null;
    }
}
