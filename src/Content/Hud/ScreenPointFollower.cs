using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>
/// Hangs an overlay rectangle at the screen point of a spot in the world (a height above an anchor), scaled down with
/// distance; hidden behind the main camera and beyond <see cref="FarDistance"/>, and while a screen stands over the
/// screens of play (a race's start line, the phone, the pass, a dialog), whose panels it would show under or through.
/// </summary>
public sealed class ScreenPointFollower : Component
{
    public const float FarDistance = 90f;
    public const float NearDistance = 8f;

    public Transform? Anchor { get; set; }

    public float Height { get; set; }

    private CanvasGroup? m_group;

    protected override void OnCreated() => m_group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    private KV.CameraManager.CameraManager? m_cameras;

    protected override void OnAfterFrame()
    {
        // The camera rig may pose the main camera after this call in the same frame: place again once it has.
        KV.CameraManager.CameraManager? cameras = KV.CameraManager.CameraManager.Instance;
        if (cameras != m_cameras)
        {
            if (m_cameras.IsAlive())
            {
                m_cameras.m_mainCameraPosedEvents -= Place;
            }
            m_cameras = cameras;
            if (cameras != null)
            {
                cameras.m_mainCameraPosedEvents += Place;
            }
        }
        Place();
    }

    protected override void OnDestroyed()
    {
        if (m_cameras.IsAlive())
        {
            m_cameras.m_mainCameraPosedEvents -= Place;
        }
        m_cameras = null;
    }

    private void Place()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        RectTransform? rect = GetComponent<RectTransform>();
        Camera? camera = Camera.Main;
        Canvas? canvas = GetComponentInParent<Canvas>();
        if (rect == null || camera == null || canvas == null || !Anchor.IsAlive() || TutorialManager.IsAScreenInTheWay())
        {
            Hide();
            return;
        }
        Vector3 spot = Anchor.Position + new Vector3(0f, Height, 0f);
        Vector3 viewport = camera.WorldToViewportPoint(spot);
        float distance = Vector3.Distance(camera.Transform.Position, spot);
        if (viewport.Z <= 0.1f || distance > FarDistance || viewport.X < -0.2f || viewport.X > 1.2f || viewport.Y < -0.2f || viewport.Y > 1.2f)
        {
            Hide();
            return;
        }
        float scale = canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        float size = Math.Clamp(NearDistance / Math.Max(distance, NearDistance) * 1.6f, 0.45f, 1f);
        // Kept whole on the screen: a spot just past an edge (above the top, close behind a walking player) pins the
        // rectangle (hung from its bottom middle) to that edge rather than cutting it.
        Vector2 screen = new Vector2(UiScreen.Width, UiScreen.Height) / scale;
        Vector2 shown = rect.Rect.Size * size;
        Vector2 at = new Vector2(viewport.X, viewport.Y) * screen;
        at.X = Math.Clamp(at.X, shown.X * 0.5f, Math.Max(shown.X * 0.5f, screen.X - shown.X * 0.5f));
        at.Y = Math.Clamp(at.Y, 0f, Math.Max(0f, screen.Y - shown.Y));
        rect.AnchoredPosition = at;
        rect.Transform.LocalScale = new Vector3(size, size, 1f);
        if (m_group != null)
        {
            // Far tags fade, so a crowd in the distance does not cover the street.
            m_group.Alpha = Math.Clamp((FarDistance - distance) / 20f, 0f, 1f);
        }
    }

    private void Hide()
    {
        if (m_group != null)
        {
            m_group.Alpha = 0f;
        }
    }
}
