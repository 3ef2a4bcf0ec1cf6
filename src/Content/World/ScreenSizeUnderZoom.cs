using System.Numerics;
using Kerbside.Engine;
using KV;

namespace Kerbside.Content.World;

/// <summary>Keeps a label on zoomable content at one size on screen: it moves with the content but is scaled against its zoom.</summary>
public sealed class ScreenSizeUnderZoom : Component
{
    public UIZoomImage? Zoom { get; set; }

    protected override void OnAfterFrame()
    {
        float zoom = Zoom.IsAlive() ? Zoom.CurrentZoom : 1f;
        if (zoom > 1e-3f)
        {
            Transform.LocalScale = new Vector3(1f / zoom, 1f / zoom, 1f);
        }
    }
}
