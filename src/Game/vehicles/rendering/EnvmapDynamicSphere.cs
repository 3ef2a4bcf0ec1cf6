using KV;
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static KV.DeviceBase;

/// <summary>
/// A wide upward view from the local car rendered into a small square texture every few frames: the
/// sphere map the HIGH and BEST tiers reflect. Captures on other cars borrow the local car's.
/// </summary>
public class EnvmapDynamicSphere : Component
{
    public const string k_localCaptureName = "RaceSphere";

    public Colour m_backgroundColor = Colour.Black;
    public float m_fieldOfView = 150f;
    public float m_nearClipPlane = 0.3f;
    public float m_farClipPlane = 25f;
    public bool m_hdr;
    public int m_renderTextureSize = 128;
    public bool m_occlusionCulling = true;
    public List<string> m_cullingMask = new() { "Environments" };
    public bool m_everyFrame = true;
    public Vector3 m_cameraRotation = new(-90f, 0f, 0f);
    public int m_updateRate = 1;
    public int m_framesTillNextUpdate = 1;
    public EnvmapManager? envmapManager;
    private SceneObject? m_cameraGO;
    private Camera? m_camera;
    private RenderTexture? m_targetTexture;

    /// <summary>The captured texture; none until the first render.</summary>
    public RenderTexture? TargetTexture => m_targetTexture;

    /// <summary>Renders made so far (the schedule's count).</summary>
    public int RenderCount { get; private set; }

    protected override void OnStart() => StartRoutine(SetUp());

    /// <summary>Whether this object belongs to the local player's car (both none counts as the same).</summary>
    internal static bool BelongsToLocalVehicle(Component component)
    {
        NetVehicle? local = WorldNetController.Instance?.LocalPlayerVehicle;
        NetVehicle? mine = component.GetComponentInParent<NetVehicle>(true);
        return ReferenceEquals(local, mine);
    }

    private IEnumerator SetUp()
    {
        envmapManager = GetComponentInParent<EnvmapManager>(true);
        if (envmapManager == null)
        {
            // A car's own capture is not under the manager: it serves the manager in force, and only
            // while that manager has chosen the sphere kind (a capture below HIGH would waste a render a
            // frame and hide the static map).
            envmapManager = EnvmapManager.Instance;
            if (envmapManager == null)
            {
                yield break;
            }
            while (envmapManager.IsAlive() && envmapManager.State == EnvmapManager.eState.None)
            {
                yield return null;
            }
            if (!envmapManager.IsAlive() || envmapManager.State != EnvmapManager.eState.DynamicSphere)
            {
                yield break;
            }
        }
        if (BelongsToLocalVehicle(this))
        {
            CreateCapture();
            yield break;
        }
        NetVehicle? local = WorldNetController.Instance?.LocalPlayerVehicle;
        EnvmapDynamicSphere? source = FindCapture(local);
        if (source != null)
        {
            envmapManager.ActiveEnvmap = source.m_targetTexture;
            yield break;
        }
        while ((source = FindCapture(WorldNetController.Instance?.LocalPlayerVehicle)) == null)
        {
            yield return null;
        }
        if (source == this)
        {
            // The player's own probe, which came under the local car while it waited: it is the capture.
            CreateCapture();
            yield break;
        }
        while (source.m_targetTexture == null)
        {
            yield return null;
        }
        envmapManager.ActiveEnvmap = source.m_targetTexture;
    }

    private static EnvmapDynamicSphere? FindCapture(NetVehicle? vehicle)
    {
        if (vehicle == null)
        {
            return null;
        }
        // Its own "RaceSphere", or the player's probes riding with it ("EnvMaps" and its "RaceSphere").
        return vehicle.GetComponentsInChildren<EnvmapDynamicSphere>(true).FirstOrDefault(capture => capture.Name == k_localCaptureName);
    }

    private void CreateCapture()
    {
        m_cameraGO = new SceneObject("SphereReflectCamera");
        m_cameraGO.Transform.SetParent(Transform, keepWorldPose: false);
        m_cameraGO.Transform.LocalPosition = Vector3.Zero;
        m_cameraGO.Transform.Rotation = Quaternion.Identity;
        m_cameraGO.Transform.LocalScale = Vector3.One;
        m_camera = m_cameraGO.AddComponent<Camera>();
        if (m_cullingMask.Count > 0)
        {
            m_camera.CullingMask = Layers.Mask(m_cullingMask.ToArray());
        }
        m_camera.FieldOfView = m_fieldOfView;
        m_camera.Near = m_nearClipPlane;
        m_camera.Far = m_farClipPlane;
        m_camera.AllowHdr = m_hdr;
        m_camera.UseOcclusionCulling = m_occlusionCulling;
        m_camera.ClearMode = CameraClearMode.DepthOnly;
        m_camera.ClearColour = m_backgroundColor;
        m_camera.Enabled = false;
        int size = DeviceSettings.CurrentPerformance >= eDevicePerformance.BEST ? m_renderTextureSize : m_renderTextureSize / 2;
        m_targetTexture = new RenderTexture(Math.Max(size, 1), Math.Max(size, 1), 16, TextureUtils.GetRenderTexFormat16())
        {
            Name = "SphereReflection",
            AntiAliasing = 1,
            WrapMode = TextureWrapMode.Repeat,
            FilterMode = FilterMode.Bilinear,
        };
        RenderCapture();
        envmapManager!.ActiveEnvmap = m_targetTexture;
        if (!m_everyFrame)
        {
            SceneObject.Destroy(m_cameraGO);
            m_cameraGO = null;
            m_camera = null;
        }
    }

    /// <summary>One step of the refresh schedule: true when this frame renders.</summary>
    public bool Tick()
    {
        m_framesTillNextUpdate--;
        if (m_framesTillNextUpdate > 0)
        {
            return false;
        }
        m_framesTillNextUpdate = m_updateRate;
        return true;
    }

    protected override void OnAfterFrame()
    {
        if (m_cameraGO == null || !m_cameraGO.IsAlive())
        {
            return;
        }
        if (Tick())
        {
            RenderCapture();
        }
    }

    private void RenderCapture()
    {
        if (m_targetTexture == null || m_camera == null)
        {
            return;
        }
        RenderCount++;
        RenderTexture? previous = RenderTexture.Active;
        RenderTexture.Active = m_targetTexture;
        RenderCommands.Clear(true, true, Colour.Clear);
        RenderTexture.Active = previous;
        Transform.Rotation = EulerDegrees(m_cameraRotation);
        m_camera.TargetTexture = m_targetTexture;
        int lod = RenderQuality.MaximumLodLevel;
        RenderQuality.MaximumLodLevel = DeviceSettings.CurrentPerformance >= eDevicePerformance.BEST ? 1 : 2;
        m_camera.Render();
        RenderQuality.MaximumLodLevel = lod;
    }

    internal static Quaternion EulerDegrees(Vector3 euler) => Rotations.FromEuler(euler);

    protected override void OnDestroyed()
    {
        if (m_cameraGO != null && m_cameraGO.IsAlive())
        {
            SceneObject.Destroy(m_cameraGO);
        }
        m_cameraGO = null;
    }
}
