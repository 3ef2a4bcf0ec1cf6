/*
 * While enabled, listens to the camera on its own object and, after each render, blits that image
 * through m_material into m_targetTexture.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace KV;

/// <summary>Copies its camera's image, once rendered, into a smaller render texture.</summary>
public class DownsampleRenderTarget : Component
{
    public RenderTexture? m_targetTexture;
    public Material? m_material;
    private Camera? m_camera;

    protected override void OnEnabled()
    {
        m_camera = GetComponent<Camera>();
        if (m_camera != null)
        {
            m_camera.Rendered += OnCameraRendered;
        }
    }

    protected override void OnDisabled()
    {
        if (m_camera != null)
        {
            m_camera.Rendered -= OnCameraRendered;
        }
    }

    private void OnCameraRendered(Camera camera)
    {
        RenderTexture? image = camera.TargetTexture;
        // A camera with no target texture offers no image to copy, so nothing is discarded either.
        if (m_targetTexture == null || image == null)
        {
            return;
        }
        m_targetTexture.DiscardContents();
        RenderCommands.Blit(image, m_targetTexture, m_material);
        // Must follow the blit, which reads this image; afterwards its contents are undefined
        // until the camera renders again.
        image.DiscardContents();
    }
}
