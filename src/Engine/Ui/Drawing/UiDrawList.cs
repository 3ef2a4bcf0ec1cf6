using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Turns the canvases into the ordered list of things to draw, in screen pixels: canvases seen
/// through a camera, then screen overlays, each by sort order (lowest first), graphics in
/// hierarchy order, with canvas-group alpha, control
/// tints, rectangle clipping and stencil masks applied. Built the same way headless and in the
/// window; only the window turns it into pixels.
/// </summary>
public static class UiDrawList
{
    public static List<UiDrawCommand> Build()
    {
        CanvasUpdates.PerformUpdate();
        var result = new List<UiDrawCommand>();
        var sorting = UiState.Current.Canvases
            .Where(c => c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting))
            .Select((c, i) => (Canvas: c, Index: i))
            .OrderBy(x => x.Canvas.RenderGroup).ThenBy(x => x.Canvas.EffectiveSortingOrder).ThenBy(x => x.Index)
            .Select(x => x.Canvas)
            .ToList();
        foreach (var canvas in sorting)
        {
            CanvasDrawOrder.Collect(canvas);
            var cam = UiSpace.EventCamera(canvas);
            var ctx = new Context(result, cam);
            // A nested canvas that sorts on its own still sits under its parents' groups and clips.
            float alpha = canvas.Transform.Parent is { } p ? CanvasGroup.EffectiveAlpha(p.SceneObject) : 1f;
            UiRect? clip = null;
            for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<RectMask>() is { } m && m.IsActiveAndEnabled)
                    clip = Intersect(clip, m.ScreenRect(cam));
            Walk(ctx, canvas.Transform, true, alpha, clip, 0);
        }
        return result;
    }

    sealed record Context(List<UiDrawCommand> Output, Camera? Camera);

    static UiRect? Intersect(UiRect? a, UiRect b) => a is { } r ? r.Intersect(b) : b;

    static void Walk(Context ctx, Transform t, bool isRoot, float alpha, UiRect? clip, int maskDepth)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (!isRoot && o.GetComponent<Canvas>() is { } nested && nested.Enabled && nested.OverrideSorting) return;

        foreach (var g in o.GetComponents<CanvasGroup>())
        {
            if (!g.IsActiveAndEnabled) continue;
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (o.GetComponent<RectMask>() is { } rectMask && rectMask.IsActiveAndEnabled)
            clip = Intersect(clip, rectMask.ScreenRect(ctx.Camera));

        var mask = o.GetComponent<Mask>();
        bool masking = mask is not null && mask.MaskEnabled;
        UiDrawCommand? pop = null;
        foreach (var g in o.GetComponents<Graphic>())
        {
            if (!g.IsActiveAndEnabled) continue;
            if (masking && g == mask!.Graphic)
            {
                var push = Emit(ctx, g, alpha, clip, maskDepth + 1, UiDrawKind.MaskPush, mask.ShowMaskGraphic);
                if (push is not null)
                {
                    pop = push with { Kind = UiDrawKind.MaskPop, ShowOnScreen = false };
                }
                continue;
            }
            Emit(ctx, g, alpha, clip, maskDepth, UiDrawKind.Mesh, true);
        }
        int childDepth = pop is not null ? maskDepth + 1 : maskDepth;
        // The stencil gives the mask's shape; its bounds also clip, so a surface without a stencil still masks by rectangle.
        if (pop is not null) clip = Intersect(clip, UiSpace.ScreenRect(mask!.Graphic!.RectTransform, ctx.Camera));
        foreach (var child in t.Children) Walk(ctx, child, false, alpha, clip, childDepth);
        if (o.GetComponent<InputField>() is { } field && field.IsActiveAndEnabled && field.IsFocused)
            EmitEditing(ctx, field, alpha, clip, childDepth);
        if (pop is not null) ctx.Output.Add(pop);
    }

    static UiDrawCommand? Emit(Context ctx, Graphic g, float alpha, UiRect? clip, int depth, UiDrawKind kind, bool show)
    {
        var mesh = g.Mesh;
        if (mesh.Indices.Count == 0) return null;
        var tint = g.RendererColour;
        var material = g.MaterialForRendering;
        if (material is not null) tint *= material.Tint;
        tint = tint.WithAlpha(tint.A * alpha);
        var m = g.Transform.LocalToWorld;
        var verts = new UiScreenVertex[mesh.Vertices.Count];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = mesh.Vertices[i];
            var world = Vector3.Transform(v.Position, m);
            verts[i] = new UiScreenVertex(UiSpace.WorldToScreenPoint(ctx.Camera, world), v.Colour * tint, v.Uv, v.Glyph);
        }
        var role = kind == UiDrawKind.Mesh ? material?.StencilRole ?? UiStencilRole.None : UiStencilRole.None;
        var cmd = new UiDrawCommand(kind, g, verts, mesh.Indices.ToArray(), g.MainTexture, mesh.Glyphs.ToArray(), clip, depth, show, role);
        ctx.Output.Add(cmd);
        return cmd;
    }

    /// <summary>The selection highlight and the blinking caret of a field being edited.</summary>
    static void EmitEditing(Context ctx, InputField field, float alpha, UiRect? clip, int depth)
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
        var verts = new List<UiScreenVertex>();
        var indices = new List<int>();
        var c = colour.WithAlpha(colour.A * alpha);
        foreach (var r in rects)
        {
            int b = verts.Count;
            foreach (var p in new[] { r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin) })
                verts.Add(new UiScreenVertex(UiSpace.WorldToScreenPoint(ctx.Camera, Vector3.Transform(new Vector3(p, 0), m)), c, Vector2.Zero, -1));
            indices.AddRange([b, b + 1, b + 2, b + 2, b + 3, b]);
        }
        ctx.Output.Add(new UiDrawCommand(UiDrawKind.Mesh, null, verts.ToArray(), indices.ToArray(), UiTexture.White, [], clip, depth));
    }
}
