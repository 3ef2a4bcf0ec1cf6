using Kerbside.Engine;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// Rings a colour swatch of the paint shop while its colour is the one in use: the paint's while painting, the placed
/// decal's while placing one. Transparent filler swatches show nothing, not even their edge.
/// </summary>
public sealed class SwatchMark : Component
{
    public ColorItem? Item;
    public SceneObject? Ring;
    public SceneObject? Edge;

    protected override void OnFrame()
    {
        if (Item == null || Ring == null) return;
        bool filled = Item.Color.A > 0f;
        if (Edge != null && Edge.ActiveSelf != filled) Edge.SetActive(filled);
        bool chosen = Item.Color.A > 0f && InUse() is { } colour && Near(colour, Item.Color);
        if (Ring.ActiveSelf != chosen) Ring.SetActive(chosen);
    }

    private static Colour? InUse()
    {
        if (VehicleCustomiseScreen.Loaded is not { } screen || CarEditor.Instance is not { } editor) return null;
        return screen.m_state switch
        {
            VehicleCustomiseScreen.eState.ChoosePaintColor => editor.PaintColor,
            VehicleCustomiseScreen.eState.ChooseDecals => editor.PlacedDecal.m_col,
            _ => null,
        };
    }

    private static bool Near(Colour a, Colour b) =>
        MathF.Abs(a.R - b.R) < 0.004f && MathF.Abs(a.G - b.G) < 0.004f && MathF.Abs(a.B - b.B) < 0.004f;
}
