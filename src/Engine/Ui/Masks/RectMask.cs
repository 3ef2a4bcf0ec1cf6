using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Clips everything below it to its rectangle (a scissor; no graphic needed). Nested rectangle
/// masks clip to the common part. Hit tests outside the rectangle do not reach the children.
/// </summary>
public sealed class RectMask : Component, IRaycastFilter
{
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The clipping rectangle in screen pixels.</summary>
    public UiRect ScreenRect(Camera? camera) => UiSpace.ScreenRect(RectTransform, camera);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || UiSpace.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected override void OnEnabled() => CanvasUpdates.MarkCanvasDirty();
    protected override void OnDisabled() => CanvasUpdates.MarkCanvasDirty();
}
