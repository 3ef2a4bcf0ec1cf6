using KV;
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static KV.DeviceBase;

/// <summary>
/// A six-face cube map rendered around the local car: every face per frame at BEST, otherwise two or
/// three faces a frame, or one. Other captures borrow the local car's map.
/// </summary>
public partial class EnvmapDynamic : Component
{
    public const string k_localCaptureName = "Dynamic";

    public enum eFrameUpdate
    {
        ALL_FRAMES = 0,
        HALF_FRAMES = 1,
        ONE_FRAME = 2,
    }

    public Colour m_backgroundColor = Colour.Black;
    public float m_fieldOfView = 60f;
    public float m_nearClipPlane = 0.01f;
    public float m_farClipPlane = 50f;
    public bool m_hdr;
    public List<string> m_cullingMask = new() { "Environments" };
    public bool m_invertMask;
    public int m_cubemapSize = 64;
    public bool m_everyFrame = true;
    public int m_frameDelay;
    public eFrameUpdate m_frameUpdate = eFrameUpdate.ALL_FRAMES;
    public bool m_debugCubemap;
    private bool m_debugEnabled;
    private DebugCubemap? m_debugCubeComponent;
    private SceneObject? m_cameraGO;
    private Camera? m_camera;
    private CubeMap? m_cubemap;
    private int m_frames;
    private int[] m_faces = Array.Empty<int>();
    private int m_face;

    public CubeMap? Cubemap => m_cubemap;

    /// <summary>The face masks rendered so far, in order (the schedule's record).</summary>
    public List<int> RenderedMasks { get; } = new();

    protected override void OnCreated() => m_faces = new[] { 1, 2, 4, 8, 16, 32 };

    protected override void OnEnabled() =>
        m_frameUpdate = DeviceSettings.CurrentPerformance < eDevicePerformance.BEST ? eFrameUpdate.HALF_FRAMES : eFrameUpdate.ALL_FRAMES;

    protected override void OnStart() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        EnvmapManager? manager = EnvmapManager.Instance;
        if (manager == null)
        {
            yield break;
        }
        if (EnvmapDynamicSphere.BelongsToLocalVehicle(this))
        {
            CreateCapture(manager);
            yield break;
        }
        EnvmapDynamic? source;
        while ((source = FindCapture(WorldNetController.Instance?.LocalPlayerVehicle)) == null)
        {
            yield return null;
        }
        while (source.m_cubemap == null)
        {
            yield return null;
        }
        manager.ActiveEnvmap = source.m_cubemap;
    }

    /// <summary>The local car's own "Dynamic" capture, or the one of the player's probes riding with it ("EnvMaps" and its "Dynamic"), as the sphere finds its own.</summary>
    private static EnvmapDynamic? FindCapture(NetVehicle? vehicle) =>
        vehicle?.GetComponentsInChildren<EnvmapDynamic>(true).FirstOrDefault(capture => capture.Name == k_localCaptureName && capture.IsActiveAndEnabled);

    private void CreateCapture(EnvmapManager manager)
    {
        m_cameraGO = new SceneObject("CubemapCamera");
        m_cameraGO.Transform.SetParent(Transform, keepWorldPose: false);
        m_cameraGO.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        m_cameraGO.Transform.LocalRotation = Quaternion.Identity;
        m_cameraGO.Transform.LocalScale = Vector3.One;
        m_camera = m_cameraGO.AddComponent<Camera>();
        int mask = Layers.Mask(m_cullingMask.ToArray());
        m_camera.CullingMask = m_invertMask ? ~mask : mask;
        m_camera.FieldOfView = m_fieldOfView;
        m_camera.Near = Math.Min(0.01f, m_nearClipPlane);
        m_camera.Far = m_farClipPlane;
        m_camera.UseOcclusionCulling = false;
        m_camera.AllowHdr = m_hdr;
        m_camera.ClearMode = CameraClearMode.DepthOnly;
        m_camera.ClearColour = Colour.Black;
        m_camera.Enabled = false;
        m_cubemap = new CubeMap(m_cubemapSize, TextureFormat.RGB24, false) { Name = "DynamicCubemap" };
        manager.ActiveEnvmap = m_cubemap;
        Render(CubeFaces.All);
        if (!m_everyFrame)
        {
            SceneObject.Destroy(m_cameraGO);
            m_cameraGO = null;
            m_camera = null;
        }
    }

    /// <summary>
    /// One frame of the refresh schedule: the face mask to render, or 0 for a frame that renders nothing.
    /// A delay skips frames between refreshes; half mode alternates +X/−Z with −X/+Y/+Z and never
    /// refreshes −Y; one-face mode walks the six faces in turn.
    /// </summary>
    public int NextFaceMask()
    {
        if (m_frameDelay > 0)
        {
            if (m_frames != m_frameDelay)
            {
                m_frames++;
                return 0;
            }
            m_frames = 0;
        }
        switch (m_frameUpdate)
        {
            case eFrameUpdate.ALL_FRAMES:
                return CubeFaces.All;
            case eFrameUpdate.HALF_FRAMES:
                int mask = (m_face & 1) == 1 ? 33 : 22;
                m_face++;
                return mask;
            default:
                if (m_face > 5)
                {
                    m_face = 0;
                }
                return m_faces[m_face++];
        }
    }

    protected override void OnAfterFrame()
    {
        if (m_cameraGO == null || !m_cameraGO.IsAlive())
        {
            return;
        }
        int mask = NextFaceMask();
        if (mask == 0 && m_frameDelay > 0)
        {
            return;
        }
        UpdateDebugView();
        Render(mask);
    }

    private void UpdateDebugView()
    {
        if (m_debugCubemap == m_debugEnabled)
        {
            return;
        }
        // Switched on for the first time: a debug view of this capture's map, made once and then only shown or hidden.
        if (m_debugCubemap && !m_debugCubeComponent.IsAlive() && m_cubemap != null)
        {
            m_debugCubeComponent = SceneObject.AddComponent<DebugCubemap>();
            m_debugCubeComponent.Init(m_cubemap);
        }
        if (m_debugCubeComponent.IsAlive())
        {
            m_debugCubeComponent.Enabled = m_debugCubemap;
        }
        m_debugEnabled = m_debugCubemap;
    }

    /// <summary>The debug view of the map, once it has been switched on.</summary>
    public DebugCubemap? DebugView => m_debugCubeComponent.IsAlive() ? m_debugCubeComponent : null;

    private void Render(int mask)
    {
        if (m_camera == null || m_cubemap == null || mask == 0)
        {
            return;
        }
        RenderedMasks.Add(mask);
        m_camera.RenderToCubeMap(m_cubemap, mask);
    }

    protected override void OnDestroyed()
    {
        if (m_cameraGO != null && m_cameraGO.IsAlive())
        {
            SceneObject.Destroy(m_cameraGO);
        }
        m_cameraGO = null;
    }
}
