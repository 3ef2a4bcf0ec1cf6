/*
 * Checks what UiDrawList.Build emits and what pointer events hit, for masks, canvas ordering,
 * group tints and camera canvases. Most tests place boxes, step the host once so layout settles,
 * then compare draw commands with the results of clicks or raycasts, because clipping and stacking
 * have to agree between drawing and hit testing. Hits are read from an EventRecorder log or a
 * RaycastAll list. Screen coordinates start at the lower left, and the view is 800 by 600.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class MaskAndDrawListTests
{
    /// <summary>
    /// Positions are measured from the parent's lower-left corner, so the offsets of nested boxes
    /// add up.
    /// </summary>
    static Image Box(UiScene ui, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ui.Add<Image>(name, parent);
        img.RectTransform.Place(UiAnchor.BottomLeft, new(x, y), new(w, h));
        return img;
    }

    [Fact]
    public void NestedRectMasksClipDrawingAndHits()
    {
        using var ui = new UiScene();
        var outer = Box(ui, "Outer", 0, 0, 200, 200);
        outer.SceneObject.AddComponent<RectMask>();
        var inner = Box(ui, "Inner", 100, 100, 200, 200, outer.Transform);
        inner.SceneObject.AddComponent<RectMask>();
        // The leaf starts at 100 - 100 = 0 on screen and covers 0 to 400, so all three clicks lie
        // within its own rectangle and only the masks can reject them.
        var leaf = Box(ui, "Leaf", -100, -100, 400, 400, inner.Transform);
        var rec = leaf.SceneObject.AddComponent<EventRecorder>();
        ui.Host.Step();

        var leafCmd = UiDrawList.Build().Single(c => c.Source == leaf);
        // The outer mask covers 0 to 200 and the inner one 100 to 300, so their overlap is 100 to
        // 200 on both axes.
        Assert.Equal(new UiRect(100, 100, 100, 100), leafCmd.Clip);
        ui.Click(150, 150);
        ui.Click(50, 50);    // inside the outer mask only
        ui.Click(250, 250);  // inside the inner mask only
        Assert.Single(rec.Log, "Leaf:click");
    }

    [Fact]
    public void StencilMasksClipToTheGraphicsShape()
    {
        using var ui = new UiScene();
        var shape = Box(ui, "Shape", 0, 0, 200, 200);
        shape.Type = ImageType.Filled;
        shape.FillMethod = FillMethod.Radial360;
        shape.FillAmount = 0.5f;
        shape.FillOriginIndex = 2; // top, clockwise: the right half
        var mask = shape.SceneObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var leaf = Box(ui, "Leaf", 0, 0, 200, 200, shape.Transform);
        var rec = leaf.SceneObject.AddComponent<EventRecorder>();
        ui.Host.Step();

        var list = UiDrawList.Build();
        // The masked child has to sit between the push and the pop of its mask. The filter drops
        // commands without a source and any graphic on the root itself.
        Assert.Equal([UiDrawKind.MaskPush, UiDrawKind.Mesh, UiDrawKind.MaskPop], list.Where(c => c.Source is not null && c.Source != ui.Root.SceneObject.GetComponent<Graphic>()).Select(c => c.Kind));
        // With ShowMaskGraphic off the shape still has to be sent, since it cuts the mask, but it
        // is not shown.
        Assert.False(list[0].ShowOnScreen);
        Assert.Equal(1, list.Single(c => c.Source == leaf).MaskDepth);
        ui.Click(150, 100);
        ui.Click(50, 100);   // the left half is outside the shape
        Assert.Single(rec.Log, "Leaf:click");
    }

    [Fact]
    public void NestedStencilMasksCountTheirDepth()
    {
        using var ui = new UiScene();
        var outer = Box(ui, "Outer", 0, 0, 200, 200);
        outer.SceneObject.AddComponent<Mask>();
        var inner = Box(ui, "Inner", 50, 50, 200, 200, outer.Transform);
        inner.SceneObject.AddComponent<Mask>();
        var leaf = Box(ui, "Leaf", 0, 0, 300, 300, inner.Transform);
        var rec = leaf.SceneObject.AddComponent<EventRecorder>();
        ui.Host.Step();
        var list = UiDrawList.Build();
        // Each push raises the depth and the pops come in reverse order, each with the depth of
        // its own push. The leaf is drawn at depth 2, so it needs both masks.
        Assert.Equal(
            [(UiDrawKind.MaskPush, 1, "Outer"), (UiDrawKind.MaskPush, 2, "Inner"), (UiDrawKind.Mesh, 2, "Leaf"), (UiDrawKind.MaskPop, 2, "Inner"), (UiDrawKind.MaskPop, 1, "Outer")],
            list.Select(c => (c.Kind, c.MaskDepth, c.Source!.Name)));
        // Stencil masks narrow the clip rectangle too: 0 to 200 and 50 to 250 overlap in 50 to
        // 200, which is 150 wide.
        Assert.Equal(new UiRect(50, 50, 150, 150), list[2].Clip);
        ui.Click(100, 100);
        ui.Click(220, 220); // inside the inner mask, outside the outer one
        Assert.Single(rec.Log, "Leaf:click");
    }

    [Fact]
    public void OverlaysDrawAndHitAboveCameraCanvasesWhateverTheirSortOrder()
    {
        using var ui = new UiScene();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // The high sorting order must not lift this canvas above the overlay.
        var camCanvas = UiObjects.CreateCanvas("Camera Canvas", sortingOrder: 50);
        camCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        camCanvas.WorldCamera = cam;
        var behind = UiObjects.Create<Image>("Behind", camCanvas.Transform);
        behind.RectTransform.Stretch();
        var front = Box(ui, "Front", 0, 0, 800, 600);
        ui.Host.Step();
        var names = UiDrawList.Build().Select(c => c.Source!.Name).ToArray();
        Assert.Equal(["Behind", "Front"], names);
        var hits = new List<UiHit>();
        ui.Events.RaycastAll(new PointerData(ui.Events) { Position = new(400, 300) }, hits);
        // Hits are listed topmost first, the reverse of the drawing order.
        Assert.Equal(["Front", "Behind"], hits.Select(h => h.Object!.Name));
    }

    [Fact]
    public void DrawOrderFollowsSortOrderThenHierarchyWithGroupAlphaAndTints()
    {
        using var ui = new UiScene();
        // This canvas is created before the boxes, so its place at the end of the list can only
        // come from its sorting order.
        var top = UiObjects.CreateCanvas("Top", sortingOrder: 2);
        var onTop = UiObjects.Create<Image>("OnTop", top.Transform);
        var first = Box(ui, "First", 0, 0, 10, 10);
        var second = Box(ui, "Second", 0, 0, 10, 10);
        var child = Box(ui, "Child", 0, 0, 10, 10, first.Transform);
        first.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        child.Colour = new Colour(1, 0, 0, 1);
        child.RendererColour = new Colour(1, 1, 1, 0.5f);
        ui.Host.Step();

        var order = UiDrawList.Build().Select(c => c.Source!.Name).ToArray();
        // Within one canvas a parent is drawn first, then its children, then its next sibling.
        Assert.Equal(["First", "Child", "Second", "OnTop"], order);
        var childCmd = UiDrawList.Build().Single(c => c.Source == child);
        // The alphas multiply: 1 from the colour, 0.5 from the parent's group and 0.5 from the
        // renderer colour give 0.25.
        Assert.Equal(new Colour(1, 0, 0, 0.25f), childCmd.Vertices[0].Colour);

        // A swapped material tints the graphic and tells the drawing what to do with cut-outs.
        second.Material = new UiMaterial("Darkened") { Tint = new Colour(0.5f, 0.5f, 0.5f), StencilRole = UiStencilRole.OutsideCutOuts };
        // No Step comes between the material swap and this Build, so the new tint and role must be
        // picked up at once.
        var secondCmd = UiDrawList.Build().Single(c => c.Source == second);
        Assert.Equal(UiStencilRole.OutsideCutOuts, secondCmd.StencilRole);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f), secondCmd.Vertices[0].Colour);
    }

    [Fact]
    public void WorldSpaceCanvasesAreHitThroughTheCamera()
    {
        using var ui = new UiScene();
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // The camera stands on the axis through the canvas centre, so the ray from the screen
        // centre meets the sign at its middle.
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var world = UiObjects.CreateCanvas("World");
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.WorldCamera = cam;
        world.RectTransform.SizeDelta = new Vector2(400, 400);
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f); // 4 x 4 metres at the origin
        var img = UiObjects.Create<Image>("Sign", world.Transform);
        img.RectTransform.Stretch();
        var rec = img.SceneObject.AddComponent<EventRecorder>();
        ui.Host.Step();

        // The screen centre looks at the sign's centre, 10 m ahead.
        var hits = new List<UiHit>();
        ui.Events.RaycastAll(new PointerData(ui.Events) { Position = new Vector2(400, 300) }, hits);
        var hit = Assert.Single(hits, h => h.Object == img.SceneObject);
        // The distance is in world units, not canvas units, so the 0.01 scale must not affect it.
        Assert.Equal(10, hit.Distance, 3);
        ui.Click(400, 300);
        Assert.Contains("Sign:click", rec.Log);
        // Near the top edge of the view: above the 2 m half-height of the sign at 10 m.
        hits.Clear();
        ui.Events.RaycastAll(new PointerData(ui.Events) { Position = new Vector2(400, 590) }, hits);
        Assert.DoesNotContain(hits, h => h.Object == img.SceneObject);
        // The reverse direction: the world origin lies straight ahead of the camera and must
        // project to the screen centre.
        Assert.Equal(new Vector2(400, 300), UiSpace.WorldToScreenPoint(cam, Vector3.Zero));
    }

    [Fact]
    public void ScreenSpaceCameraCanvasesFillTheView()
    {
        using var ui = new UiScene();
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        var canvas = UiObjects.CreateCanvas("Camera Canvas");
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The canvas has to be sized to the camera's view at this distance, so that one canvas
        // unit covers one pixel.
        canvas.PlaneDistance = 5;
        var corner = UiObjects.Create<Image>("Corner", canvas.Transform);
        corner.RectTransform.Place(UiAnchor.BottomLeft, Vector2.Zero, new(100, 100));
        ui.Host.Step();
        // Projecting the corner box back through the camera must return its own layout numbers, 0,
        // 0 and 100. Two decimals leave room for float error in the projection.
        var r = UiSpace.ScreenRect(corner.RectTransform, cam);
        Assert.Equal(0, r.XMin, 2);
        Assert.Equal(0, r.YMin, 2);
        Assert.Equal(100, r.Width, 2);
    }
}
