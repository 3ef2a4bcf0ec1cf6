/*
 * Lays out an 800 x 600 reference canvas with images, a label, a button, a toggle, a slider, a
 * scrolling list, a mask and a shaded picture with a hole. Build places the pieces and keeps
 * references to them; Probes then updates the layout and derives, from the resulting rectangles,
 * points paired with the colour that should be drawn there. RichGlyphBoxes reads the coloured
 * word's glyphs from the label's layout in a similar way. The expected colours restate choices
 * made in Build, so a change of colour, size or creation order there may need a matching change in
 * Probes.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>
/// One screen with every kind of UI piece the window check looks at. Built the same way headless
/// and in the window; <see cref="Probes"/> reads where things ended up from the layout.
/// </summary>
internal sealed class UiShowcase
{
    /// <summary>
    /// Yellow repeats the #FFE600 tag in the label text (0xFF = 255, 0xE6 = 230, 0x00 = 0), so the
    /// two have to change together.
    /// </summary>
    public static readonly Colour32 Blue = new(30, 60, 230), Red = new(220, 30, 30), Green = new(40, 200, 60),
        Orange = new(250, 150, 20), Grey = new(90, 90, 90), Magenta = new(230, 40, 230), Yellow = new(255, 230, 0),
        EntryA = new(60, 160, 220), EntryB = new(220, 220, 220), Background = new(20, 20, 28);

    public Image Hole = null!, Shade = null!;
    public Image Picture = null!, Panel = null!, Check = null!, SliderFill = null!, SliderBack = null!, Masked = null!, MaskShape = null!;
    public Label Text = null!;
    public Button Button = null!;
    public Toggle Toggle = null!;
    public Slider Slider = null!;
    public ScrollView Scroll = null!;
    public RectTransform Viewport = null!;
    public List<Image> Entries = [];
    public int Clicks;

    static UiTexture Solid(string name, Colour32 c, int w = 8, int h = 8) => new(name, w, h, Enumerable.Repeat(c, w * h).ToArray());

    /// <summary>A 24 x 24 frame: an 8-pixel red border around a green centre.</summary>
    static Sprite Frame()
    {
        var px = new Colour32[24 * 24];
        // Columns and rows 8 to 15 form the green centre, which agrees with the border of 8 given
        // to the sprite.
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
                px[y * 24 + x] = x < 8 || x >= 16 || y < 8 || y >= 16 ? Red : Green;
        return new Sprite("Frame", new UiTexture("Frame", 24, 24, px), border: new Vector4(8, 8, 8, 8));
    }

    static T At<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var c = UiObjects.Create<T>(name, parent);
        // Positions from the canvas's lower-left corner, in reference units.
        c.SceneObject.GetComponent<RectTransform>()!.Place(UiAnchor.BottomLeft, new(x, y), new(w, h));
        return c;
    }

    /// <param name="debugPanel">With the immediate-mode debug panel (which builds its drawing anew every frame).</param>
    public static UiShowcase Build(bool debugPanel = true)
    {
        var s = new UiShowcase();
        var canvas = UiObjects.CreateCanvas("Showcase", new Vector2(800, 600));
        UiObjects.CreateEventSystem();
        var root = canvas.Transform;
        var bg = UiObjects.Create<Image>("Background", root);
        bg.RectTransform.Stretch();
        bg.Colour = Background;

        s.Picture = At<Image>("Picture", root, 20, 470, 110, 110);
        s.Picture.Sprite = new Sprite("Blue", Solid("Blue", Blue));

        s.Panel = At<Image>("Panel", root, 150, 400, 300, 180);
        s.Panel.Sprite = Frame();
        s.Panel.Type = ImageType.Sliced;

        s.Text = At<Label>("Text", root, 470, 400, 310, 180);
        s.Text.FontSize = 28;
        s.Text.Colour = Colour.White;
        s.Text.Text = "Wrapped <color=#FFE600><b>rich</b></color> text that runs onto more lines";

        s.Button = At<Button>("Button", root, 20, 300, 200, 60);
        var buttonImage = s.Button.SceneObject.AddComponent<Image>();
        buttonImage.Colour = Orange;
        s.Button.TargetGraphic = buttonImage;
        s.Button.OnClick.AddListener(() => s.Clicks++);
        var caption = UiObjects.Create<Label>("Caption", s.Button.Transform);
        caption.RectTransform.Stretch();
        caption.Alignment = TextAnchor.MiddleCentre;
        caption.FontSize = 22;
        caption.Colour = Colour.Black;
        caption.Text = "Press";

        s.Toggle = At<Toggle>("Toggle", root, 250, 300, 60, 60);
        var box = s.Toggle.SceneObject.AddComponent<Image>();
        box.Colour = Grey;
        s.Toggle.TargetGraphic = box;
        s.Check = UiObjects.Create<Image>("Check", s.Toggle.Transform);
        // Leaves a 40 x 40 check in the 60 x 60 box, with a 10-unit grey ring around it that the
        // "toggle frame" probe reads.
        s.Check.RectTransform.Stretch(10, 10, 10, 10);
        s.Check.Colour = Green;
        s.Toggle.Graphic = s.Check;
        s.Toggle.IsOn = true;

        s.Slider = At<Slider>("Slider", root, 340, 310, 400, 40);
        s.SliderBack = s.Slider.SceneObject.AddComponent<Image>();
        s.SliderBack.Colour = Grey;
        s.Slider.TargetGraphic = s.SliderBack;
        var fillArea = UiObjects.Create("Fill Area", s.Slider.Transform).Stretch();
        s.SliderFill = UiObjects.Create<Image>("Fill", fillArea.Transform);
        s.SliderFill.Colour = Orange;
        // Adds no size beyond the anchors, so the fill's extent comes from the slider through
        // FillRect. At 0.5 its edge falls midway between the quarter and three-quarter probes.
        s.SliderFill.RectTransform.SizeDelta = Vector2.Zero;
        s.Slider.FillRect = s.SliderFill.RectTransform;
        s.Slider.Value = 0.5f;

        var scrollImage = At<Image>("Scroll View", root, 20, 20, 300, 250);
        scrollImage.Colour = Background;
        s.Scroll = scrollImage.SceneObject.AddComponent<ScrollView>();
        s.Scroll.Horizontal = false;
        s.Scroll.ScrollSensitivity = 30;
        s.Viewport = UiObjects.Create("Viewport", scrollImage.Transform).Stretch();
        s.Viewport.SceneObject.AddComponent<RectMask>();
        // Starts with no height; the ContentSizeFitter below takes it from the layout group: 20
        // entries x 40 with no spacing = 800, against a viewport 250 high.
        var content = UiObjects.Create("Content", s.Viewport.Transform).Place(UiAnchor.StretchTop, Vector2.Zero, Vector2.Zero);
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Spacing = 0;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        s.Scroll.Content = content;
        s.Scroll.Viewport = s.Viewport;
        for (int i = 0; i < 20; i++)
        {
            var entry = UiObjects.Create<Image>("Entry " + i, content.Transform);
            entry.Colour = i % 2 == 0 ? EntryA : EntryB;
            entry.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            s.Entries.Add(entry);
        }
        // Something that pokes out below the list's bottom edge: the mask must cut it off.

        s.MaskShape = At<Image>("Mask Shape", root, 400, 40, 200, 200);
        s.MaskShape.Type = ImageType.Filled;
        s.MaskShape.FillMethod = FillMethod.Horizontal;
        s.MaskShape.FillAmount = 0.5f;
        // The shape only clips its child and is not drawn itself, so the half beyond its fill
        // shows the background.
        s.MaskShape.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        s.Masked = UiObjects.Create<Image>("Masked", s.MaskShape.Transform);
        // Negative insets make the child 240 x 240 around the 200 x 200 shape, so magenta would
        // spill into the margin if the mask did not clip it.
        s.Masked.RectTransform.Stretch(-20, -20, -20, -20);
        s.Masked.Colour = Magenta;
        // A darkened overlay over the picture with a hole cut in its right half.
        s.Hole = At<Image>("Hole", root, 75, 470, 55, 110);
        s.Hole.Material = new UiMaterial("CutOut") { StencilRole = UiStencilRole.CutOut };
        s.Shade = At<Image>("Shade", root, 20, 470, 110, 110);
        s.Shade.Colour = new Colour(0, 0, 0, 0.5f);
        s.Shade.Material = new UiMaterial("Darkened") { StencilRole = UiStencilRole.OutsideCutOuts };

        if (debugPanel) new SceneObject("Debug Panel").AddComponent<DebugPanel>();
        return s;
    }

    /// <summary>Named screen points (pixels, origin lower-left) and the colour expected there.</summary>
    public List<(string Name, Vector2 Point, Colour32 Colour)> Probes()
    {
        // Settles pending layout first, since the rectangles read below depend on it. The last
        // probe expects the debug box, so the list fits a showcase built with debugPanel true.
        CanvasUpdates.PerformUpdate();
        UiRect R(Graphic g) => UiSpace.ScreenRect(g.RectTransform, null);
        var list = new List<(string, Vector2, Colour32)>();
        var picture = R(Picture);
        var hole = R(Hole);
        list.Add(("image in the hole", hole.Centre, Blue));
        // Black at alpha 0.5 halves each channel: (30, 60, 230) becomes (15, 30, 115). Ten pixels
        // from the left edge is well clear of the hole, which starts halfway across.
        list.Add(("image under the shade", new Vector2(picture.XMin + 10, picture.Centre.Y), new Colour32((byte)(Blue.R / 2), (byte)(Blue.G / 2), (byte)(Blue.B / 2), 255)));
        var panel = R(Panel);
        // The panel is 300 units wide, so width / 300 is the canvas scale. At 1.25 the 8-unit
        // border is 10 pixels thick, and the corner and edge probes sit 5 pixels in.
        float border = 8 * (panel.Width / 300f);
        list.Add(("sliced corner", panel.Min + new Vector2(border * 0.5f), Red));
        list.Add(("sliced edge", new Vector2(panel.Centre.X, panel.YMax - border * 0.5f), Red));
        list.Add(("sliced centre", panel.Centre, Green));
        list.Add(("button", R(Button.TargetGraphic!).Min + new Vector2(6, 6), Orange));
        list.Add(("toggle check", R(Check).Centre, Green));
        list.Add(("toggle frame", R(Toggle.TargetGraphic!).Min + new Vector2(3, 3), Grey));
        var slider = R(SliderBack);
        list.Add(("slider fill", new Vector2(slider.XMin + slider.Width * 0.25f, slider.Centre.Y), Orange));
        list.Add(("slider rest", new Vector2(slider.XMin + slider.Width * 0.75f, slider.Centre.Y), Grey));
        var view = UiSpace.ScreenRect(Viewport, null);
        var first = R(Entries[0]);
        var second = R(Entries[1]);
        list.Add(("first entry", first.Centre, EntryA));
        list.Add(("second entry", second.Centre, EntryB));
        // The seventh entry lies partly below the viewport: inside it shows, outside it is cut off.
        var seventh = R(Entries[6]);
        // With the list at its top and scale 1.25, this entry spans y -12.5 to 37.5 and the
        // viewport starts at 25, so the probes land at 28 and 19. Both lie within the entry, so
        // background at 19 shows that the mask cut it.
        list.Add(("entry inside the mask", new Vector2(seventh.Centre.X, MathF.Max(seventh.YMin, view.YMin) + 3), EntryA));
        list.Add(("entry below the mask", new Vector2(seventh.Centre.X, view.YMin - 6), Background));
        var shape = R(MaskShape);
        list.Add(("stencil inside", new Vector2(shape.XMin + shape.Width * 0.25f, shape.Centre.Y), Magenta));
        list.Add(("stencil outside", new Vector2(shape.XMin + shape.Width * 0.75f, shape.Centre.Y), Background));
        // Ten pixels out is still over the oversized child, which reaches 20 units past the shape,
        // or 25 pixels at scale 1.25.
        list.Add(("stencil margin", new Vector2(shape.XMin - 10, shape.Centre.Y), Background));
        // The debug GUI's box darkens what is under it by its alpha (window rectangle, y down).
        var box = DebugPanel.Area;
        var under = Background;
        float a = DebugGui.BoxColour.A;
        // Scaling by 1 - a is what a black box of that alpha leaves of the background.
        var darker = new Colour32((byte)(under.R * (1 - a)), (byte)(under.G * (1 - a)), (byte)(under.B * (1 - a)), 255);
        // Window y runs down, so YMax - 5 is just above the box's lower edge; FromWindow turns it
        // into the upward y of the other probes.
        list.Add(("debug box", UiScreen.FromWindow(new Vector2(box.XMax - 5, box.YMax - 5)), darker));
        return list;
    }

    /// <summary>Screen boxes of the coloured word's glyphs (the rich-text part of the label).</summary>
    public List<UiRect> RichGlyphBoxes()
    {
        var boxes = new List<UiRect>();
        var m = Text.Transform.LocalToWorld;
        foreach (var g in Text.Layout.Glyphs)
        {
            // Channels run from 0 to 1: the yellow is about (1, 0.9, 0), while the label's white
            // has blue at 1 and is skipped.
            if (g.Colour.X < 0.9f || g.Colour.Z > 0.1f) continue; // yellow only
            float asc = g.Face.AscentAt(g.Size), desc = g.Face.DescentAt(g.Size);
            // The box reaches from the descent below the baseline to the ascent above it and is
            // one advance wide, so it is the glyph's cell, not the outline of its ink.
            var a = Vector3.Transform(new Vector3(g.Baseline.X, g.Baseline.Y - desc, 0), m);
            var b = Vector3.Transform(new Vector3(g.Baseline.X + g.Advance, g.Baseline.Y + asc, 0), m);
            boxes.Add(UiRect.FromMinMax(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
        }
        return boxes;
    }
}
