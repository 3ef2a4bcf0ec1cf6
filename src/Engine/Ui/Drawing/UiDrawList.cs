using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Turns the canvases into the ordered list of things to draw, in screen pixels: canvases seen
/// through a camera, then screen overlays, each by sort order (lowest first), graphics in
/// hierarchy order, with canvas-group alpha, control
/// tints, rectangle clipping and stencil masks applied. Built the same way headless and in the
/// window; only the window turns it into pixels. The window builds into one <see cref="UiDrawBuffer"/>
/// it keeps, so a steady frame allocates nothing.
/// </summary>
public static class UiDrawList
{
    private static readonly Comparison<(Canvas Canvas, int Index)> s_drawOrder = static (a, b) =>
    {
        var c = a.Canvas.RenderGroup.CompareTo(b.Canvas.RenderGroup);
        if (c == 0) c = a.Canvas.EffectiveSortingOrder.CompareTo(b.Canvas.EffectiveSortingOrder);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    /// <summary>This frame's list in a buffer of its own.</summary>
    public static List<UiDrawCommand> Build() => Build(new UiDrawBuffer());

    /// <summary>This frame's list, built into <paramref name="buffer"/> (emptied first); returns its commands.</summary>
    public static List<UiDrawCommand> Build(UiDrawBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CanvasUpdates.PerformUpdate();
        buffer.Clear();
        var sorting = buffer.Sorting;
        sorting.Clear();
        var canvases = UiState.Current.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting)) sorting.Add((c, sorting.Count));
        }
        sorting.Sort(s_drawOrder);
        foreach (var (canvas, _) in sorting)
        {
            var cam = UiSpace.EventCamera(canvas);
            var ctx = new Context(buffer, cam);
            // A nested canvas that sorts on its own still sits under its parents' groups and clips.
            float alpha = canvas.Transform.Parent is { } p ? CanvasGroup.EffectiveAlpha(p.SceneObject) : 1f;
            UiRect? clip = null;
            for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<RectMask>() is { } m && m.IsActiveAndEnabled)
                    clip = Intersect(clip, m.ScreenRect(cam));
            CanvasDrawOrder.Collect(canvas, buffer.Graphics);
            Walk(ctx, canvas.Transform, true, alpha, clip, 0);
        }
        sorting.Clear();
        buffer.Graphics.Clear();
        return buffer.Commands;
    }

    readonly record struct Context(UiDrawBuffer Buffer, Camera? Camera);

    static UiRect? Intersect(UiRect? a, UiRect b) => a is { } r ? r.Intersect(b) : b;

    static void Walk(in Context ctx, Transform t, bool isRoot, float alpha, UiRect? clip, int maskDepth)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (!isRoot && o.GetComponent<Canvas>() is { } nested && nested.Enabled && nested.OverrideSorting) return;

        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (o.GetComponent<RectMask>() is { } rectMask && rectMask.IsActiveAndEnabled)
            clip = Intersect(clip, rectMask.ScreenRect(ctx.Camera));

        var mask = o.GetComponent<Mask>();
        bool masking = mask is not null && mask.MaskEnabled;
        UiDrawCommand? pop = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (masking && g == mask!.Graphic)
            {
                var push = Emit(ctx, g, alpha, clip, maskDepth + 1, UiDrawKind.MaskPush, mask.ShowMaskGraphic);
                if (push is not null)
                {
                    pop = push.Value with { Kind = UiDrawKind.MaskPop, ShowOnScreen = false };
                }
                continue;
            }
            Emit(ctx, g, alpha, clip, maskDepth, UiDrawKind.Mesh, true);
        }
        int childDepth = pop is not null ? maskDepth + 1 : maskDepth;
        // The stencil gives the mask's shape; its bounds also clip, so a surface without a stencil still masks by rectangle.
        if (pop is not null) clip = Intersect(clip, UiSpace.ScreenRect(mask!.Graphic!.RectTransform, ctx.Camera));
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(ctx, children[i], false, alpha, clip, childDepth);
        if (o.GetComponent<InputField>() is { } field && field.IsActiveAndEnabled && field.IsFocused)
            EmitEditing(ctx, field, alpha, clip, childDepth);
        if (pop is not null) ctx.Buffer.Commands.Add(pop.Value);
    }

    static UiDrawCommand? Emit(in Context ctx, Graphic g, float alpha, UiRect? clip, int depth, UiDrawKind kind, bool show)
    {
        var mesh = g.Mesh;
        if (mesh.Indices.Count == 0) return null;
        var tint = g.RendererColour;
        var material = g.MaterialForRendering;
        if (material is not null) tint *= material.Tint;
        tint = tint.WithAlpha(tint.A * alpha);
        var m = g.Transform.LocalToWorld;
        var verts = ctx.Buffer.Vertices(mesh.Vertices.Count);
        for (int i = 0; i < verts.Count; i++)
        {
            var v = mesh.Vertices[i];
            var world = Vector3.Transform(v.Position, m);
            verts[i] = new UiScreenVertex(UiSpace.WorldToScreenPoint(ctx.Camera, world), v.Colour * tint, v.Uv, v.Glyph);
        }
        var indices = ctx.Buffer.Indices(mesh.Indices.Count);
        mesh.Indices.CopyTo(indices.Array!, indices.Offset);
        var glyphs = ctx.Buffer.Glyphs(mesh.Glyphs.Count);
        if (glyphs.Count > 0) mesh.Glyphs.CopyTo(glyphs.Array!, glyphs.Offset);
        var role = kind == UiDrawKind.Mesh ? material?.StencilRole ?? UiStencilRole.None : UiStencilRole.None;
        var cmd = new UiDrawCommand(kind, g, verts, indices, g.MainTexture, glyphs, clip, depth, show, role);
        ctx.Buffer.Commands.Add(cmd);
        return cmd;
    }

    /// <summary>The selection highlight and the blinking caret of a field being edited.</summary>
    static void EmitEditing(in Context ctx, InputField field, float alpha, UiRect? clip, int depth)
    {
        var label = field.TextComponent;
        if (label is null || !label.IsActiveAndEnabled) return;
        var m = label.Transform.LocalToWorld;
        var rects = field.SelectionRects();
        var colour = field.SelectionColour;
        if (field.CaretVisible)
        {
            rects = [field.CaretRect()];
            colour = field.CaretColour;
        }
        if (rects.Count == 0) return;
        var verts = ctx.Buffer.Vertices(rects.Count * 4);
        var indices = ctx.Buffer.Indices(rects.Count * 6);
        var c = colour.WithAlpha(colour.A * alpha);
        var camera = ctx.Camera;
        for (var k = 0; k < rects.Count; k++)
        {
            var r = rects[k];
            int b = k * 4;
            verts[b] = Corner(r.Min);
            verts[b + 1] = Corner(new Vector2(r.XMin, r.YMax));
            verts[b + 2] = Corner(r.Max);
            verts[b + 3] = Corner(new Vector2(r.XMax, r.YMin));
            int n = k * 6;
            indices[n] = b; indices[n + 1] = b + 1; indices[n + 2] = b + 2;
            indices[n + 3] = b + 2; indices[n + 4] = b + 3; indices[n + 5] = b;
        }
        ctx.Buffer.Commands.Add(new UiDrawCommand(UiDrawKind.Mesh, null, verts, indices, UiTexture.White, ArraySegment<UiGlyph>.Empty, clip, depth));

        UiScreenVertex Corner(Vector2 p) => new(UiSpace.WorldToScreenPoint(camera, Vector3.Transform(new Vector3(p, 0), m)), c, Vector2.Zero, -1);
    }
}
