/*
 * Rebuilds a graphic's mesh so that tinted, shifted copies sit in front of the untouched geometry
 * in the index list and are therefore drawn beneath it. ModifyMesh takes one copy per offset from
 * Offsets, which a subclass can override to draw more. The property setters mark the graphic's
 * vertices dirty so that the mesh is built again.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Draws a tinted copy of the graphic behind it, offset by <see cref="EffectDistance"/>.</summary>
public class Shadow : MeshEffect
{
    Colour m_colour = new(0, 0, 0, 0.5f);
    Vector2 m_distance = new(1, -1);
    bool m_useGraphicAlpha = true;

    public Colour EffectColour
    {
        get => m_colour;
        set { m_colour = value; Graphic?.SetVerticesDirty(); }
    }

    public Vector2 EffectDistance
    {
        get => m_distance;
        set { m_distance = value; Graphic?.SetVerticesDirty(); }
    }

    /// <summary>Multiply the shadow's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => m_useGraphicAlpha;
        set { m_useGraphicAlpha = value; Graphic?.SetVerticesDirty(); }
    }

    public override void ModifyMesh(UiMesh mesh)
    {
        int n = mesh.Vertices.Count;
        if (n == 0) return;
        // Snapshots are needed because the lists are emptied and refilled. Glyphs stays as it is,
        // since the copied vertices still index into it.
        var original = mesh.Vertices.ToArray();
        var indices = mesh.Indices.ToArray();
        mesh.Vertices.Clear();
        mesh.Indices.Clear();
        foreach (var offset in Offsets())
            AddCopy(mesh, original, indices, offset, true);
        AddCopy(mesh, original, indices, Vector2.Zero, false);
    }

    /// <summary>The offsets of the copies drawn behind the graphic.</summary>
    protected virtual IEnumerable<Vector2> Offsets()
    {
        yield return m_distance;
    }

    void AddCopy(UiMesh mesh, UiVertex[] verts, int[] indices, Vector2 offset, bool tinted)
    {
        int start = mesh.Vertices.Count;
        foreach (var v in verts)
        {
            var c = v.Colour;
            // The tint replaces the vertex colour; with shadow alpha 0.5, a vertex of alpha 0.4
            // gives 0.2.
            if (tinted)
                c = m_colour.WithAlpha(m_useGraphicAlpha ? m_colour.A * v.Colour.A : m_colour.A);
            mesh.Vertices.Add(v with { Position = v.Position + new Vector3(offset, 0), Colour = c });
        }
        foreach (var i in indices) mesh.Indices.Add(start + i);
    }
}
