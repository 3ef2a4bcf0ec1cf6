/*
 * Checks the geometry that images, labels and mesh effects produce, by counting vertices and
 * indices, measuring area and testing points. Each test builds its own UiScene, sets properties on
 * a graphic and reads Mesh straight afterwards, so a property change has to show in the next read
 * without a frame being stepped. Only the pointer test steps the host, because it goes on to build
 * the draw list and send a click.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class GraphicMeshTests
{
    static Sprite Sprite(int w, int h, Vector4 border = default) => new("S", new UiTexture("T", w, h), border: border);

    /// <summary>
    /// With the default centred pivot the mesh runs from minus half to plus half the size, and the
    /// coordinates expected below rely on that.
    /// </summary>
    static Image ImageOf(UiScene ui, Vector2 size, Vector2? pivot = null)
    {
        var img = ui.Add<Image>("Image");
        img.RectTransform.Place(UiAnchor.Centre.WithPivot(pivot ?? new(0.5f, 0.5f)), Vector2.Zero, size);
        return img;
    }

    /// <summary>
    /// Sums the triangle areas from the cross product of two edges. The absolute value makes
    /// winding irrelevant, but overlapping triangles would be counted twice, so the result equals
    /// the covered area only for meshes without overlap.
    /// </summary>
    static float Area(UiMesh m)
    {
        float a = 0;
        for (int i = 0; i + 2 < m.Indices.Count; i += 3)
        {
            var p = m.Vertices[m.Indices[i]].Position; var q = m.Vertices[m.Indices[i + 1]].Position; var r = m.Vertices[m.Indices[i + 2]].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Fact]
    public void SlicedImagesKeepTheirBorders()
    {
        using var ui = new UiScene();
        var img = ImageOf(ui, new(300, 100));
        img.Sprite = Sprite(30, 30, new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        // A 300 wide rectangle spans -150 to 150, and the 10 unit borders cut it at -140 and 140.
        // Three columns by three rows make 9 quads of 6 indices, and leaving out the centre makes
        // 8.
        var xs = img.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { -150f, -140f, 140f, 150f }, xs);
        Assert.Equal(9 * 6, img.Mesh.Indices.Count);
        img.FillCentre = false;
        Assert.Equal(8 * 6, img.Mesh.Indices.Count);
        // Borders wider than the rectangle shrink so the corners meet.
        img.RectTransform.SizeDelta = new Vector2(10, 100);
        // Borders of 10 + 10 do not fit in a width of 10, so each is halved to 5. Both inner cuts
        // then fall on 0, which leaves three distinct positions instead of four.
        Assert.Equal(new[] { -5f, 0f, 5f }, img.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 1, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 3, 1f, 1f)]
    public void FilledImagesCoverTheirShareOfTheRectangle(FillMethod method, int origin, float amount, float share)
    {
        using var ui = new UiScene();
        var img = ImageOf(ui, new(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOriginIndex = origin;
        img.FillAmount = amount;
        // Compared to the nearest whole unit. An eighth of a turn from the top, for example, is
        // one triangle with legs of 50, so 50 * 50 / 2 = 1250, which is 0.125 of 10000.
        Assert.Equal(100 * 100 * share, Area(img.Mesh), 0);
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        using var ui = new UiScene();
        var img = ImageOf(ui, new(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOriginIndex = 2; // top
        img.FillAmount = 0.25f;
        // A clockwise quarter from the top covers the upper-right quadrant.
        Assert.True(img.Mesh.Contains(new Vector2(25, 25)));
        Assert.False(img.Mesh.Contains(new Vector2(-25, 25)));
        // Reversing the turn mirrors the quarter into the upper-left quadrant, with the origin
        // still at the top.
        img.FillClockwise = false;
        Assert.True(img.Mesh.Contains(new Vector2(-25, 25)));
    }

    [Fact]
    public void TiledAndAspectPreservingImages()
    {
        using var ui = new UiScene();
        var img = ImageOf(ui, new(250, 100));
        img.Sprite = Sprite(100, 100);
        img.Type = ImageType.Tiled;
        Assert.Equal(3 * 6, img.Mesh.Indices.Count); // 2 whole tiles and a half one
        // Whole tiles use the full sprite, so the largest U is 1 and the difference is 0.5.
        Assert.Equal(0.5f, img.Mesh.Vertices.Max(v => v.Uv.X) - 0.5f, 3);

        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        var xs = img.Mesh.Vertices.Select(v => v.Position.X).ToArray();
        // A square sprite in a 250 by 100 rectangle is limited by the height, so it is drawn 100
        // wide.
        Assert.Equal(100f, xs.Max() - xs.Min(), 3);
        img.SetNativeSize();
        Assert.Equal(new Vector2(100, 100), img.RectTransform.Rect.Size);
    }

    [Fact]
    public void ShadowOutlineAndGradientChangeTheMesh()
    {
        using var ui = new UiScene();
        var img = ImageOf(ui, new(100, 100));
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -3);
        // The shadow adds a second copy of the quad, 4 + 4 vertices. The copy comes first so that
        // it is drawn beneath the graphic: its first corner is (-50 + 3, -50 - 3).
        Assert.Equal(8, img.Mesh.VertexCount);
        Assert.Equal(new Vector3(-47, -53, 0), img.Mesh.Vertices[0].Position);
        Assert.Equal(shadow.EffectColour.WithAlpha(0.5f), img.Mesh.Vertices[0].Colour);
        shadow.Enabled = false;
        img.SceneObject.AddComponent<Outline>();
        // Four outline copies and the graphic make 5 * 4 vertices. The disabled shadow must add
        // nothing.
        Assert.Equal(20, img.Mesh.VertexCount);
        var gradient = img.SceneObject.AddComponent<VerticalGradient>();
        gradient.Top = Colour.Red;
        gradient.Bottom = Colour.Blue;
        // Effects keep the graphic's own quad at the end of the list, after the copies beneath it,
        // so the last four vertices are the ones to inspect.
        var last = img.Mesh.Vertices[^4..];
        Assert.Equal(Colour.Blue, last[0].Colour); // lower-left of the graphic itself
        Assert.Equal(Colour.Red, last[1].Colour);
    }

    [Fact]
    public void LabelsMakeOneQuadPerVisibleGlyph()
    {
        using var ui = new UiScene();
        var label = ui.Add<Label>("Label");
        label.RectTransform.SizeDelta = new Vector2(400, 100);
        label.Text = "a <b>b</b> c";
        // Tags and spaces produce no quads, leaving a, b and c. Glyph 1 is the b inside the bold
        // tag, so it must come from the bold face.
        Assert.Equal(3 * 4, label.Mesh.VertexCount);
        Assert.Equal(3, label.Mesh.Glyphs.Count);
        Assert.Equal(label.Font.BoldFace, label.Mesh.Glyphs[1].Face);
    }

    [Fact]
    public void NonDrawingTargetsCatchThePointerWithoutDrawing()
    {
        using var ui = new UiScene();
        var area = ui.Add<RaycastArea>("Area");
        area.RectTransform.SizeDelta = new Vector2(100, 100);
        var rec = area.SceneObject.AddComponent<EventRecorder>();
        ui.Host.Step();
        Assert.Equal(0, area.Mesh.VertexCount);
        Assert.DoesNotContain(UiDrawList.Build(), c => c.Source == area);
        // The click lands at the screen centre, inside the area. It must be caught although the
        // mesh is empty, so hit testing cannot depend on drawn triangles.
        ui.Click(400, 300);
        Assert.Contains("Area:click", rec.Log);
    }
}
