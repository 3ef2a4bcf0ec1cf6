/*
 * Builds the mesh that shows a sprite, or a plain colour, in the object's rectangle. The property
 * setters only store a changed value and mark the graphic dirty; nothing is drawn there.
 * OnPopulateMesh later reads the fields and picks one path: a single quad, nine slices, repeated
 * tiles, or a partial fill, which for radial methods is a triangle fan shaped by RadialOutline and
 * RayToEdge. Y grows upwards throughout, and a UV Vector4 holds the lower-left corner in X and Y
 * and the upper-right in Z and W.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Draws a sprite (or plain colour) in its rectangle.</summary>
public sealed class Image : Graphic
{
    Sprite? m_sprite;
    ImageType m_type;
    bool m_preserveAspect;
    bool m_fillCentre = true;
    FillMethod m_fillMethod = FillMethod.Radial360;
    float m_fillAmount = 1f;
    bool m_fillClockwise = true;
    /// <summary>
    /// Which edge or corner this index means depends on the fill method, so it has no meaning on
    /// its own.
    /// </summary>
    int m_fillOrigin;

    public Sprite? Sprite
    {
        get => m_sprite;
        // A new sprite can change the texture and the preferred size as well as the vertices, so
        // everything is marked dirty; the other setters only touch vertices.
        set { if (m_sprite != value) { m_sprite = value; SetAllDirty(); } }
    }

    public ImageType Type
    {
        get => m_type;
        set { if (m_type != value) { m_type = value; SetVerticesDirty(); } }
    }

    public bool PreserveAspect
    {
        get => m_preserveAspect;
        set { if (m_preserveAspect != value) { m_preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCentre
    {
        get => m_fillCentre;
        set { if (m_fillCentre != value) { m_fillCentre = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => m_fillMethod;
        // Changing the method resets the origin to 0, because the old index would point at a
        // different edge or corner. Set the method first and FillOriginIndex after it.
        set { if (m_fillMethod != value) { m_fillMethod = value; m_fillOrigin = 0; SetVerticesDirty(); } }
    }

    public float FillAmount
    {
        get => m_fillAmount;
        set { var v = Math.Clamp(value, 0f, 1f); if (m_fillAmount != v) { m_fillAmount = v; SetVerticesDirty(); } }
    }

    public bool FillClockwise
    {
        get => m_fillClockwise;
        set { if (m_fillClockwise != value) { m_fillClockwise = value; SetVerticesDirty(); } }
    }

    public int FillOriginIndex
    {
        get => m_fillOrigin;
        // Stored as given. Radial fills wrap it into 0..3, while horizontal and vertical fills
        // only test for Right or Top and treat other values as the opposite edge.
        set { if (m_fillOrigin != value) { m_fillOrigin = value; SetVerticesDirty(); } }
    }

    public override UiTexture MainTexture => m_sprite?.Texture ?? UiTexture.White;

    /// <summary>Canvas units per sprite pixel.</summary>
    float UnitsPerPixel
    {
        get
        {
            // With a reference of 100 and a sprite of 200 pixels per unit this gives 0.5, so a
            // 64-pixel sprite is 32 units wide. Without a canvas the reference is 100.
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return m_sprite is null ? 1f : refPpu / m_sprite.PixelsPerUnit;
        }
    }

    public float PreferredWidth => m_sprite is null ? 0 : m_sprite.Rect.Width * UnitsPerPixel;
    public float PreferredHeight => m_sprite is null ? 0 : m_sprite.Rect.Height * UnitsPerPixel;

    public override void SetNativeSize()
    {
        if (m_sprite is null) return;
        var rt = RectTransform;
        // The anchors are brought together first so that SizeDelta stands for the whole size, not
        // an addition to a stretched span.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        // Without a sprite there are no borders or tile size to work from, so sliced and tiled
        // images also become one full quad.
        if (m_sprite is null)
        {
            if (m_type == ImageType.Filled) AddFilled(mesh, r, new Vector4(0, 0, 1, 1));
            else mesh.AddQuad(r.Min, r.Max, Colour, Vector2.Zero, Vector2.One);
            return;
        }
        switch (m_type)
        {
            // A sliced sprite without borders drops to the default case, where it is stretched as
            // one quad and PreserveAspect applies.
            case ImageType.Sliced when m_sprite.HasBorder:
                AddSliced(mesh, r);
                break;
            case ImageType.Tiled:
                AddTiled(mesh, r);
                break;
            case ImageType.Filled:
                AddFilled(mesh, DrawRect(r), m_sprite.OuterUv);
                break;
            default:
                var d = DrawRect(r);
                var uv = m_sprite.OuterUv;
                mesh.AddQuad(d.Min, d.Max, Colour, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    /// <summary>The rectangle after aspect preservation (centred on the pivot's share of the free space).</summary>
    UiRect DrawRect(UiRect r)
    {
        // The height checks keep both ratios below from dividing by zero.
        if (!m_preserveAspect || m_sprite is null || m_sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = m_sprite.Rect.Width / m_sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider, so width limits it: a 200x100 sprite in a 100x100
        // rectangle gets height 50, and a pivot Y of 0.5 lifts it by 25.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new UiRect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new UiRect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    void AddSliced(UiMesh mesh, UiRect r)
    {
        var s = m_sprite!;
        var outer = s.OuterUv;
        var inner = s.InnerUv;
        // Scaled from sprite pixels to canvas units, in the order left, bottom, right, top.
        var border = s.Border * UnitsPerPixel;
        // Borders larger than the rectangle shrink in proportion so the corners never overlap.
        float bw = border.X + border.Z, bh = border.Y + border.W;
        // Borders of 30 and 30 in a width of 40 give k = 2/3, so each becomes about 20 and the
        // middle column all but vanishes.
        if (bw > r.Width && bw > 0) { float k = r.Width / bw; border.X *= k; border.Z *= k; }
        if (bh > r.Height && bh > 0) { float k = r.Height / bh; border.Y *= k; border.W *= k; }
        // Four cut positions per axis bound three columns and three rows. Entry i of xs pairs with
        // entry i of us, and ys with vs, so the arrays must keep the same order.
        float[] xs = [r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax];
        float[] ys = [r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax];
        float[] us = [outer.X, inner.X, inner.Z, outer.Z];
        float[] vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!m_fillCentre && x == 1 && y == 1) continue;
                // Cells without area come from a zero border or from borders that use up the whole
                // side.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), Colour,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    void AddTiled(UiMesh mesh, UiRect r)
    {
        var s = m_sprite!;
        var uv = s.OuterUv;
        float tw = s.Rect.Width * UnitsPerPixel, th = s.Rect.Height * UnitsPerPixel;
        // A zero step would keep the loops below from ever advancing.
        if (tw <= 0 || th <= 0) return;
        // A pathological tile size would make millions of quads: fall back to one stretched quad.
        if (r.Width / tw * (r.Height / th) > 10000)
        {
            mesh.AddQuad(r.Min, r.Max, Colour, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        // The small tolerance stops rounding from adding a sliver of a tile at the far edge.
        for (float y = r.YMin; y < r.YMax - 1e-4f; y += th)
        {
            float y1 = MathF.Min(y + th, r.YMax);
            float vFrac = (y1 - y) / th;
            for (float x = r.XMin; x < r.XMax - 1e-4f; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.XMax);
                // The last tile is cut, not squeezed: 32-unit tiles across 80 start at 0, 32 and
                // 64, and the third is 16 wide, so it shows the left half of the sprite.
                float uFrac = (x1 - x) / tw;
                mesh.AddQuad(new Vector2(x, y), new Vector2(x1, y1), Colour,
                    new Vector2(uv.X, uv.Y), new Vector2(uv.X + (uv.Z - uv.X) * uFrac, uv.Y + (uv.W - uv.Y) * vFrac));
            }
        }
    }

    void AddFilled(UiMesh mesh, UiRect r, Vector4 uv)
    {
        if (m_fillAmount <= 0) return;
        // Maps a point by its relative place in the full rectangle, so a partial fill uncovers the
        // sprite in place instead of squeezing it into the filled part.
        Vector2 Uv(Vector2 p) => new(uv.X + (uv.Z - uv.X) * r.NormalisedOf(p).X, uv.Y + (uv.W - uv.Y) * r.NormalisedOf(p).Y);
        switch (m_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * m_fillAmount;
                var min = m_fillOrigin == FillOrigin.Right ? new Vector2(r.XMax - w, r.YMin) : r.Min;
                var max = min + new Vector2(w, r.Height);
                mesh.AddQuad(min, max, Colour, Uv(min), Uv(max));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * m_fillAmount;
                var min = m_fillOrigin == FillOrigin.Top ? new Vector2(r.XMin, r.YMax - h) : r.Min;
                var max = min + new Vector2(r.Width, h);
                mesh.AddQuad(min, max, Colour, Uv(min), Uv(max));
                return;
            }
        }
        // Radial fills: a fan from a centre, swept from a start direction through a share of the turn.
        Vector2 centre;
        float start, turn;
        // The remainder of a negative number is negative in C#, so 4 is added and the remainder
        // taken again: -1 becomes 3.
        int o = ((m_fillOrigin % 4) + 4) % 4;
        switch (m_fillMethod)
        {
            case FillMethod.Radial90:
                // Corners run clockwise from the lower left.
                centre = o switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                // Clockwise from the corner's counter-clockwise-most edge.
                start = o switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 };
                turn = 90;
                // An anticlockwise fill begins at the corner's other edge: for the lower left, 0
                // degrees instead of 90.
                if (!m_fillClockwise) start -= 90;
                break;
            case FillMethod.Radial180:
                // The centre is the middle of the bottom, left, top or right edge, and the half
                // turn covers the side facing into the rectangle.
                centre = o switch { 0 => new Vector2(r.Centre.X, r.YMin), 1 => new Vector2(r.XMin, r.Centre.Y), 2 => new Vector2(r.Centre.X, r.YMax), _ => new Vector2(r.XMax, r.Centre.Y) };
                start = o switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 };
                turn = 180;
                if (!m_fillClockwise) start -= 180;
                break;
            default:
                centre = r.Centre;
                // Origins 0 to 3 start at the bottom, right, top and left.
                start = o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                turn = 360;
                break;
        }
        // Angles grow anticlockwise and RadialOutline needs a0 <= a1, so a clockwise fill ends at
        // start. A clockwise Radial360 from the bottom at 0.25 gives 180 to 270, the lower-left
        // quarter.
        float sweep = turn * m_fillAmount;
        float a0, a1;
        if (m_fillMethod == FillMethod.Radial360)
        {
            if (m_fillClockwise) { a0 = start - sweep; a1 = start; }
            else { a0 = start; a1 = start + sweep; }
        }
        else if (m_fillClockwise) { a0 = start - sweep; a1 = start; }
        else { a0 = start; a1 = start + sweep; }
        var pts = RadialOutline(r, centre, a0, a1);
        // Taken before adding vertices, since the fan's indices are relative to what the mesh
        // already holds.
        int c = mesh.VertexCount;
        mesh.AddVertex(new UiVertex(new Vector3(centre, 0), Colour, Uv(centre)));
        foreach (var p in pts) mesh.AddVertex(new UiVertex(new Vector3(p, 0), Colour, Uv(p)));
        // Each neighbouring pair of outline points forms a triangle with the centre, so four
        // points give three triangles.
        for (int i = 0; i + 1 < pts.Count; i++) mesh.AddTriangle(c, c + 1 + i, c + 2 + i);
    }

    /// <summary>Boundary points of the rectangle seen from the centre between two angles (degrees, counter-clockwise), in order.</summary>
    internal static List<Vector2> RadialOutline(UiRect r, Vector2 centre, float a0, float a1)
    {
        // For a centred square from 180 to 270 degrees the result is the left edge's middle, the
        // lower-left corner at 225, then the bottom edge's middle.
        var pts = new List<Vector2> { RayToEdge(r, centre, a0) };
        var corners = new[] { r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax) };
        var inner = new List<(float Angle, Vector2 P)>();
        foreach (var k in corners)
        {
            var d = k - centre;
            // In a Radial90 fill the centre is itself a corner and has no direction.
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Bring the corner's angle into (a0, a0 + 360].
            while (a <= a0) a += 360;
            while (a > a0 + 360) a -= 360;
            // Strictly below a1, because the closing ray already adds a point there; a corner
            // exactly at a0 has moved to a0 + 360 and is left out too.
            if (a < a1) inner.Add((a, k));
        }
        // The wrapping above can change the corners' order, and the fan needs them by rising
        // angle.
        inner.Sort((x, y) => x.Angle.CompareTo(y.Angle));
        foreach (var (_, p) in inner) pts.Add(p);
        pts.Add(RayToEdge(r, centre, a1));
        return pts;
    }

    static Vector2 RayToEdge(UiRect r, Vector2 c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // The nearest side the ray faces wins. The 1e-6 threshold matters: the cosine of 90
        // degrees comes out slightly off zero, and from a centre on the left edge that would give
        // a distance of 0 and collapse the point.
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}
