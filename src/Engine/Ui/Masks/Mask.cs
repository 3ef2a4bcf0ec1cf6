using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Clips everything below it to the shape of the graphic on its object (stencil-style: the
/// graphic's triangles, so a radial fill or a sliced frame masks by its drawn area). With
/// <see cref="ShowMaskGraphic"/> off the graphic only masks and is not drawn itself. Nested
/// masks clip to the common part.
/// </summary>
public sealed class Mask : Component, IRaycastFilter, IMaterialModifier
{
    bool m_showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => m_showMaskGraphic;
        set { m_showMaskGraphic = value; Graphic?.SetVerticesDirty(); }
    }

    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>Whether the mask clips: enabled, with an enabled graphic to take the shape from.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { } g && g.IsActiveAndEnabled;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!MaskEnabled) return true;
        var g = Graphic!;
        if (!UiSpace.ScreenPointToLocalPointInRectangle(g.RectTransform, screenPoint, eventCamera, out var local)) return false;
        return g.RectTransform.Rect.Contains(local) && g.Mesh.Contains(local);
    }

    /// <summary>The mask graphic draws with the material it was given; the stencil is the drawing's business.</summary>
    public UiMaterial? GetModifiedMaterial(UiMaterial? baseMaterial) => baseMaterial;

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<Graphic>() is null)
            Log.Warning($"Mask on '{Name}' has no graphic to take its shape from; add an Image (it masks nothing until then)");
    }

    protected override void OnEnabled() => CanvasUpdates.MarkCanvasDirty();
    protected override void OnDisabled() => CanvasUpdates.MarkCanvasDirty();
}
