/*
 * Multiplies a gradient into the vertex colours already in the mesh, so a graphic's own tint is
 * kept. Only existing vertices are coloured; none are added.
 */
namespace Kerbside.Engine.Ui;

/// <summary>Blends each vertex's colour from <see cref="Bottom"/> to <see cref="Top"/> by its height in the rectangle.</summary>
public sealed class VerticalGradient : MeshEffect
{
    Colour m_top = Colour.White;
    Colour m_bottom = Colour.Black;

    public Colour Top
    {
        get => m_top;
        set { m_top = value; Graphic?.SetVerticesDirty(); }
    }

    public Colour Bottom
    {
        get => m_bottom;
        set { m_bottom = value; Graphic?.SetVerticesDirty(); }
    }

    public override void ModifyMesh(UiMesh mesh)
    {
        var r = SceneObject.GetComponent<RectTransform>()?.Rect ?? default;
        // Without a positive height the division below has no meaning, so the colours stay
        // unchanged.
        if (r.Height <= 0) return;
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            var v = mesh.Vertices[i];
            // In a rectangle 100 high, a vertex 25 above the bottom gets 0.25; vertices outside
            // are clamped to the end colours.
            float t = Math.Clamp((v.Position.Y - r.YMin) / r.Height, 0, 1);
            mesh.Vertices[i] = v with { Colour = v.Colour * Colour.Lerp(m_bottom, m_top, t) };
        }
    }
}
