using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

/// <summary>
/// The world picture of the map: a top-down camera on this object renders the city once, when the world has
/// loaded, into a 16-bit render texture covering <see cref="m_worldSize"/> metres centred on the object.
/// </summary>
public class MapTexture : SingletonBehaviour<MapTexture>
{
    /// <summary>The world extent the picture covers, in metres: x along world x, y along world z.</summary>
    public Vector2 m_worldSize = new(1500f, 1125f);
    public int m_targetTexWidth = 1280;
    public int m_targetTexHeight = 960;

    /// <summary>Raised with true before the picture is rendered and false after: scene parts that switch their
    /// detail by distance from the main camera show it all for the picture.</summary>
    public event Action<bool>? m_forceDetailEvent;

    public RenderTexture? TargetTexture { get; private set; }

    protected override void OnStart()
    {
        Camera? camera = GetComponent<Camera>();
        if (camera == null) return;
        var texture = new RenderTexture(m_targetTexWidth, m_targetTexHeight, 0, TextureUtils.GetRenderTexFormat16())
        {
            AnisoLevel = 0,
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
        };
        texture.Create();
        TargetTexture = texture;
        StartRoutine(RenderPicture(camera, texture));
    }

    /// <summary>
    /// Renders the picture at the end of the first frame, once the frame's drawing has set the GPU up: a render
    /// issued from the start calls, before the window's first frame, draws the background and none of the scene.
    /// </summary>
    private IEnumerator RenderPicture(Camera camera, RenderTexture texture)
    {
        yield return new WaitForEndOfFrame();
        if (!camera.IsAlive() || texture.IsReleased) yield break;
        LodGroup[] groups = SceneObject.FindAll<LodGroup>();
        foreach (LodGroup group in groups) group.ForceLevel(0);
        m_forceDetailEvent?.Invoke(true);
        // The picture is a plan, seen from high above: the fog that hides the far city from the street would
        // wash all of it out.
        bool fog = SceneLighting.Fog;
        SceneLighting.Fog = false;
        camera.TargetTexture = texture;
        camera.Render();
        camera.Enabled = false;
        SceneLighting.Fog = fog;
        m_forceDetailEvent?.Invoke(false);
        foreach (LodGroup group in groups)
        {
            if (group.IsAlive()) group.ForceLevel(-1);
        }
    }

    protected override void OnDestroyed()
    {
        TargetTexture?.Release();
        TargetTexture = null;
    }
}
