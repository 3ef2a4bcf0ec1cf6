/*
 * Builds the paint shop's objects in code and paints the colour palette they use. Build stacks a
 * transparent drag area, the header, the left and right bars and the footer, then activates the
 * root. Each bar holds groups that share one place, and the screen's state variables decide which
 * group shows, so changing menu means changing a variable, not building objects. Buttons,
 * swatches, decal cells and the slider call back into VehicleCustomiseScreen, which publishes new
 * values for the bound widgets. Palette paints its texture once and keeps it in s_palette for the
 * picture and the picker alike.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// The garage's paint and decal screen ("VehicleCustomiseScreen"), loaded on first use: the car stays in view in
/// the middle (dragging there moves the decal being placed), the price of the changes at the top left, the menu of
/// the moment in the left bar, the colour palette and preset swatches in the right bar and the menu's buttons in
/// the footer. Which bar and footer show follows the screen's "left_bar_state", "right_bar_state" and "footer_state".
/// </summary>
public static class VehicleCustomiseScreenTemplate
{
    public const string TemplatePath = "Frontend/Screens/" + VehicleCustomiseScreen.k_screenName;
    public const string LayerName = "VehicleCustomiseLayer";
    /// <summary>
    /// Of these columns the last 16 are the grey ramp, which leaves 240 for the hues.
    /// </summary>
    public const int PaletteWidth = 256;
    public const int PaletteHeight = 128;

    /// <summary>
    /// Empty until Palette first runs, then holds the finished texture for later calls.
    /// </summary>
    private static readonly RunLocal<Texture2D?> s_palette = new(() => null);

    /// <summary>
    /// The first field is the view name given to OnSelectCamera, and it must be one the screen
    /// knows. The order fills the grid of buttons row by row, two to a row.
    /// </summary>
    private static readonly (string View, string Key, string English)[] s_views =
    [
        ("Default", "TEXT_Customise_ViewDefault", "Three-quarter"),
        ("Top", "TEXT_Customise_ViewTop", "Roof"),
        ("Left", "TEXT_Customise_ViewLeft", "Left side"),
        ("Right", "TEXT_Customise_ViewRight", "Right side"),
        ("Front", "TEXT_Customise_ViewFront", "Front"),
        ("Rear", "TEXT_Customise_ViewRear", "Rear"),
    ];

    /// <summary>
    /// Passes Build as a method without running it. A given group receives the registration; with
    /// null the returned registration is dropped.
    /// </summary>
    public static void Register(RegistrationGroup? group = null)
    {
        Registration registration = Templates.Register(TemplatePath, Build);
        group?.Add(registration);
    }

    public static FEScreenProxy AddPlaceholder(Transform managerRoot) => GarageKit.AddPlaceholder(managerRoot, VehicleCustomiseScreen.k_screenName);

    public static SceneObject Build()
    {
        var (root, layer) = GarageKit.Screen(VehicleCustomiseScreen.k_screenName, LayerName);
        VehicleCustomiseScreen screen = root.AddComponent<VehicleCustomiseScreen>();
        Transform canvas = layer.Transform;

        // Behind every panel: the car. Drags and the wheel over it place the decal.
        Image dragArea = ScreenKit.Fill(canvas, "CarArea", new Colour(0f, 0f, 0f, 0f));
        // The area lies over the whole canvas and is made first, so the panels added after it sit
        // in front and it gets the pointer where they leave the car uncovered.
        dragArea.SceneObject.AddComponent<DecalDragArea>().m_screen = screen;

        RectTransform header = Header(canvas);
        RectTransform left = LeftBar(canvas, screen);
        (RectTransform right, RectTransform zoom) = RightBar(canvas, screen);
        RectTransform footer = Footer(canvas, screen);
        CarViewFrame frame = layer.SceneObject.AddComponent<CarViewFrame>();
        // The free part of the view is worked out from the rectangles listed below and stored on
        // the screen. A new panel has to be added to the list of the side it covers, or the car is
        // framed behind it.
        frame.ScreenToFrame = free => screen.FreeView = free;
        frame.Left.AddRange([header, left]);
        frame.Right.AddRange([right, zoom]);
        frame.Bottom.Add(footer);
        // Activated last, when the variable names, cell makers and frame lists are all in place
        // for components that read them on activation.
        root.SetActive(true);
        return root;
    }

    /// <summary>The width of the bars on the left (the header and the menu) and on the right (colour, zoom), in reference units.</summary>
    public const float LeftWidth = 480f, RightWidth = 400f;

    /// <summary>
    /// Shows the price in one of two forms in the same place: rows per resource when there is
    /// something to pay, or a fixed "0 cash" line when there is not. Both are tied to total_price
    /// with opposite tests, so exactly one suits any value.
    /// </summary>
    private static RectTransform Header(Transform canvas)
    {
        Image panel = ScreenKit.PanelAt(canvas, "Header", UiAnchor.TopLeft, new Vector2(30f, -30f), new Vector2(LeftWidth, 140f));
        ScreenKit.Text(panel.Transform, "Title", ScreenKit.Say("TEXT_Customise_Title", "Paint shop"), 46, UiAnchor.TopLeft, new Vector2(28f, -14f),
            new Vector2(LeftWidth - 50f, 64f), TextAnchor.MiddleLeft, FontStyle.Bold);
        // The price of the changes through the resource widgets: a row per resource of it, each its icon and amount (in
        // the warning colour when the balance does not cover it); with nothing to pay, no cash.
        RectTransform total = UiObjects.Create("TotalCost", panel.Transform);
        total.Place(UiAnchor.TopLeft, new Vector2(28f, -80f), new Vector2(LeftWidth - 50f, 44f));
        string lead = ScreenKit.Say("TEXT_Customise_TotalCost", "Changes cost");
        ResourceRewardLine.Parts rows = ResourceRewardLine.Build(total.Transform, "Rows", "total_price", true, 30, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero,
            TextAnchor.MiddleLeft, ScreenKit.Reward, lead);
        GarageKit.Visible(rows.Box.SceneObject, "total_price", GarageKit.Costs);
        ResourceAmountView nothing = ResourceAmountView.BuildIn(total.Transform, "Nothing", 30, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft,
            ScreenKit.Reward, FontStyle.Normal);
        // Set once and not bound to data, because this line stands for a zero price. It uses the
        // same lead words as the rows, so the wording stays put when the two swap.
        nothing.Show("cash", 0, lead);
        GarageKit.Visible(nothing.SceneObject, "total_price", v => !GarageKit.Costs(v));
        return panel.RectTransform;
    }

    /// <summary>
    /// Stacks four groups in one panel, each shown for its own values of left_bar_state; "None"
    /// hides the panel itself. The applied decals group answers to two values, "Back" and
    /// "EditDecal", and the second also brings up the buttons for the chosen decal.
    /// </summary>
    private static RectTransform LeftBar(Transform canvas, VehicleCustomiseScreen screen)
    {
        Image panel = ScreenKit.PanelAt(canvas, "LeftBar", UiAnchor.TopLeft, new Vector2(30f, -190f), new Vector2(LeftWidth, 690f));
        GarageKit.Visible(panel.SceneObject, "left_bar_state", v => UIDataValue.ToText(v) != "None");
        Transform bar = panel.Transform;

        // The sides to work on.
        RectTransform views = GarageKit.Group(bar, "SelectCarAngle", "left_bar_state", "SelectCarAngle");
        Caption(views.Transform, ScreenKit.Say("TEXT_Customise_ChooseSide", "Choose a side"));
        for (int i = 0; i < s_views.Length; i++)
        {
            var (view, key, english) = s_views[i];
            // Column is i % 2 and row is i / 2. "Right" has index 3, so it lands in column 1, row
            // 1, at x = 246 and y = -210. The last row ends at -394, above the hint at -420.
            GarageKit.Button(views.Transform, "View" + view, ScreenKit.Say(key, english), UiAnchor.TopLeft,
                new Vector2(24f + (i % 2) * k_half, -110f - (i / 2) * 100f), new Vector2(k_half - 12f, 84f), () => screen.OnSelectCamera(view), GarageKit.Secondary);
        }
        ScreenKit.Text(views.Transform, "Hint", ScreenKit.Say("TEXT_Customise_SideHint", "Then paint the car or add decals from the buttons below."), 26,
            UiAnchor.TopLeft, new Vector2(24f, -420f), new Vector2(k_inner, 90f), TextAnchor.UpperLeft, colour: ScreenKit.Muted).HorizontalOverflow = HorizontalWrapMode.Wrap;

        // Decals to place: the category, its pictures, and what to do with the one placed.
        RectTransform decals = GarageKit.Group(bar, "ApplyDecal", "left_bar_state", "ApplyDecal");
        // The arrows only send a step of -1 or 1. The screen picks the category, and the name
        // between them changes when decal_cat comes back.
        GarageKit.Button(decals.Transform, "PreviousCategory", "<", UiAnchor.TopLeft, new Vector2(24f, -24f), new Vector2(70f, 70f),
            () => screen.OnGategoryCycle(-1), GarageKit.Secondary, 36);
        GarageKit.Button(decals.Transform, "NextCategory", ">", UiAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(70f, 70f),
            () => screen.OnGategoryCycle(1), GarageKit.Secondary, 36);
        GarageKit.Bound(decals.Transform, "Category", "decal_cat", v => CategoryName(UIDataValue.ToText(v)), 34, UiAnchor.Top,
            new Vector2(0f, -20f), new Vector2(LeftWidth - 220f, 46f), style: FontStyle.Bold);
        ResourceRewardLine.Build(decals.Transform, "CategoryCost", "decal_price", false, 26, UiAnchor.Top, new Vector2(0f, -64f), new Vector2(LeftWidth - 220f, 34f),
            TextAnchor.MiddleCentre, ScreenKit.Reward, trail: ScreenKit.Say("TEXT_Customise_Each", "each"), style: FontStyle.Normal);
        DecalGrid(decals.Transform, "AllDecals", "all_decals", new Vector2(24f, -118f), screen);
        // Mirror and Clone sit at 124 from the bottom, above the Cancel and Apply row, which takes
        // up 24 to 104.
        GarageKit.Button(decals.Transform, "Mirror", ScreenKit.Say("TEXT_Customise_Mirror", "Mirror"), UiAnchor.BottomLeft, new Vector2(24f, 124f),
            new Vector2(k_half - 12f, 80f), screen.OnMirrorDecal, GarageKit.Secondary);
        Button clone = GarageKit.Button(decals.Transform, "Clone", ScreenKit.Say("TEXT_Customise_Clone", "Copy to other side"), UiAnchor.BottomRight,
            new Vector2(-24f, 124f), new Vector2(k_half - 12f, 80f), screen.CloneToOppositeSide, GarageKit.Secondary, 26, wrap: true);
        // Hidden, not greyed out, while the chosen decal cannot be copied across; the Mirror
        // button keeps its place.
        GarageKit.Visible(clone.SceneObject, "clone_available", v => UIDataValue.ToBoolean(v));
        BackAndApply(decals.Transform, screen, ScreenKit.Say("TEXT_Customise_ApplyDecal", "Place decal"));

        // Paint: the palette is in the right bar.
        RectTransform paint = GarageKit.Group(bar, "ApplyColor", "left_bar_state", "ApplyColor");
        Caption(paint.Transform, ScreenKit.Say("TEXT_Customise_Paint", "Paint"));
        ScreenKit.Text(paint.Transform, "Hint", ScreenKit.Say("TEXT_Customise_PaintHint", "Pick a colour on the palette or a swatch on the right. Paint is free."),
            28, UiAnchor.TopLeft, new Vector2(24f, -110f), new Vector2(k_inner, 140f), TextAnchor.UpperLeft, colour: ScreenKit.Muted).HorizontalOverflow = HorizontalWrapMode.Wrap;
        BackAndApply(paint.Transform, screen, ScreenKit.Say("TEXT_Customise_ApplyPaint", "Use colour"));

        // The decals on the car, to pick one to change or remove.
        RectTransform applied = GarageKit.Group(bar, "AppliedDecals", "left_bar_state", "Back", "EditDecal");
        Caption(applied.Transform, ScreenKit.Say("TEXT_Customise_OnTheCar", "Decals on the car"));
        DecalGrid(applied.Transform, "Applied", "applied_decals", new Vector2(24f, -110f), screen);
        Label none = ScreenKit.Text(applied.Transform, "Empty", ScreenKit.Say("TEXT_Customise_NoDecals", "No decals yet. Add one from the previous menu."), 28,
            UiAnchor.TopLeft, new Vector2(24f, -120f), new Vector2(k_inner, 100f), TextAnchor.UpperLeft, colour: ScreenKit.Muted);
        none.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Matches an empty collection alone. A null value or one that is not a non-generic
        // ICollection hides the message, so the list in applied_decals must be a type such as an
        // array or List for the message to appear.
        GarageKit.Visible(none.SceneObject, "applied_decals", v => v is System.Collections.ICollection { Count: 0 });
        // Nested in the applied group, so both conditions hold for it: "Back" shows the list
        // without these buttons, "EditDecal" shows the list with them.
        RectTransform chosen = GarageKit.Group(applied.Transform, "Selected", "left_bar_state", "EditDecal");
        GarageKit.Button(chosen.Transform, "Edit", ScreenKit.Say("TEXT_Customise_Edit", "Change it"), UiAnchor.BottomLeft, new Vector2(24f, 124f),
            new Vector2(k_half - 12f, 80f), screen.OnEditSelectedDecal, GarageKit.Secondary, 26);
        GarageKit.Button(chosen.Transform, "Delete", ScreenKit.Say("TEXT_Customise_Delete", "Remove"), UiAnchor.BottomRight, new Vector2(-24f, 124f),
            new Vector2(k_half - 12f, 80f), screen.OnDeleteSelectedDecal, ScreenKit.Danger);
        GarageKit.Button(applied.Transform, "Back", ScreenKit.Say("TEXT_Customise_Back", "Back"), UiAnchor.BottomLeft, new Vector2(24f, 24f),
            new Vector2(k_inner, 80f), screen.OnBack, GarageKit.Secondary);
        return panel.RectTransform;
    }

    /// <summary>The left bar's width inside its margins, and one of its two button columns with the gap between them.</summary>
    private const float k_inner = LeftWidth - 48f, k_half = (LeftWidth - 48f + 12f) / 2f;

    /// <summary>
    /// Returns two rectangles because the zoom panel is a sibling of the colour bar, not a child.
    /// It has no visibility rule here, so it remains when right_bar_state hides the colours.
    /// </summary>
    private static (RectTransform Bar, RectTransform Zoom) RightBar(Transform canvas, VehicleCustomiseScreen screen)
    {
        Image panel = ScreenKit.PanelAt(canvas, "RightBar", UiAnchor.TopRight, new Vector2(-30f, -30f), new Vector2(RightWidth, 600f));
        GarageKit.Visible(panel.SceneObject, "right_bar_state", v => UIDataValue.ToText(v) == "ColorPicker");
        Caption(panel.Transform, ScreenKit.Say("TEXT_Customise_Colour", "Colour"));
        RawImage palette = UiObjects.Create<RawImage>("Palette", panel.Transform);
        palette.RectTransform.Place(UiAnchor.TopLeft, new Vector2(24f, -100f), new Vector2(RightWidth - 48f, 240f));
        palette.Texture = UiTexture.Of(Palette());
        ColorPicker picker = palette.SceneObject.AddComponent<ColorPicker>();
        // The picker must read the same texture that is on display, or the colour chosen would
        // differ from the one under the pointer. Palette returns its stored texture, so both calls
        // give one object.
        picker.m_colorPicker = Palette();
        // Passes the picker itself, from which the screen takes the colour; the swatches use the
        // same method name with their ColorItem.
        picker.m_onColorChanged.AddListener(() => screen.OnUpdateColor(picker));

        ScreenKit.Text(panel.Transform, "PresetsTitle", ScreenKit.Say("TEXT_Customise_Presets", "Swatches"), 28, UiAnchor.TopLeft, new Vector2(24f, -356f),
            new Vector2(RightWidth - 48f, 40f), TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        RectTransform swatches = UiObjects.Create("Presets", panel.Transform);
        swatches.Place(UiAnchor.TopLeft, new Vector2(24f, -404f), new Vector2(RightWidth - 48f, 172f));
        DdButtonGrid grid = swatches.SceneObject.AddComponent<DdButtonGrid>();
        grid.m_variableName = "color_presets";
        // Five cells of 60 with four gaps of 13 make 352, exactly the width of the area (400 -
        // 48). Changing one of these numbers calls for changing the others.
        grid.Columns = 5;
        grid.CellSize = new Vector2(60f, 60f);
        grid.Spacing = 13f;
        // Makes one swatch on the grid's request. ColorItem carries the colour, and SwatchMark
        // compares it with the colour in use to switch the edge and ring.
        grid.MakeCell = (parent, index) =>
        {
            Button cell = UiObjects.Create<Button>("Swatch" + index, parent);
            Image face = cell.SceneObject.AddComponent<Image>();
            face.Sprite = ScreenKit.Rounded(16);
            face.Type = ImageType.Sliced;
            cell.TargetGraphic = face;
            ColorItem item = cell.SceneObject.AddComponent<ColorItem>();
            // A light edge, so that a dark swatch still shows against the dark panel, and the accent ring of the
            // swatch whose colour is the one in use.
            Image edge = UiObjects.Create<Image>("Edge", cell.Transform);
            edge.RectTransform.Stretch();
            edge.Sprite = ScreenKit.Rounded(16);
            edge.Type = ImageType.Sliced;
            edge.FillCentre = false;
            edge.Colour = new Colour(1f, 1f, 1f, 0.45f);
            edge.RaycastTarget = false;
            Image ring = UiObjects.Create<Image>("Chosen", cell.Transform);
            // Negative margins push the ring 7 units beyond the cell on every side, so it
            // surrounds the swatch rather than covering its rim.
            ring.RectTransform.Stretch(-7f, -7f, -7f, -7f);
            ring.Sprite = TutorialOverlayScreen.Ring();
            ring.Type = ImageType.Sliced;
            ring.FillCentre = false;
            ring.Colour = ScreenKit.Accent;
            ring.RaycastTarget = false;
            SwatchMark mark = cell.SceneObject.AddComponent<SwatchMark>();
            // SwatchMark does nothing in a frame while Item or Ring is null, so both must be set
            // here for the marks to work.
            mark.Item = item;
            mark.Ring = ring.SceneObject;
            mark.Edge = edge.SceneObject;
            cell.OnClick.AddListener(() =>
            {
                // Transparent swatches are fillers, so a click on one must not set an invisible
                // colour. SwatchMark uses the same alpha test to hide their edge.
                if (item.Color.A > 0f) screen.OnUpdateColor(item);
            });
            return cell.SceneObject;
        };

        // How close the camera stands.
        Image zoom = ScreenKit.PanelAt(canvas, "ZoomPanel", UiAnchor.BottomRight, new Vector2(-30f, 180f), new Vector2(RightWidth, 90f));
        ScreenKit.Text(zoom.Transform, "ZoomTitle", ScreenKit.Say("TEXT_Customise_Zoom", "Zoom"), 26, UiAnchor.Left, new Vector2(24f, 0f),
            new Vector2(120f, 50f), TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        Slider slider = ZoomSlider(zoom.Transform);
        // Attached after ZoomSlider has set its starting value, so building the screen does not
        // move the camera.
        slider.OnValueChanged.AddListener(_ => screen.SetCameraSliderPos(slider));
        // The way back from data to slider: a new cam_slider value moves the handle without
        // raising OnValueChanged. Without that, each update from the screen would call
        // SetCameraSliderPos again and could go round in a loop.
        SliderFollower follower = slider.SceneObject.AddComponent<SliderFollower>();
        follower.m_variableName = "cam_slider";
        return (panel.RectTransform, zoom.RectTransform);
    }

    /// <summary>
    /// Holds four groups in one place, chosen by footer_state: two rows of buttons and two hints.
    /// "None" hides the whole panel.
    /// </summary>
    private static RectTransform Footer(Transform canvas, VehicleCustomiseScreen screen)
    {
        Image panel = ScreenKit.PanelAt(canvas, "Footer", UiAnchor.Bottom, new Vector2(0f, 30f), new Vector2(1180f, 130f));
        GarageKit.Visible(panel.SceneObject, "footer_state", v => UIDataValue.ToText(v) != "None");
        Transform footer = panel.Transform;
        Vector2 size = new(262f, 90f);
        // Centres of four equal columns around the middle: -409.5, -136.5, 136.5 and 409.5. The
        // step of 273 is the button width of 262 plus a gap of 11.
        float Column(int i) => -409.5f + i * 273f;

        RectTransform exit = GarageKit.Group(footer, "Exit", "footer_state", "Exit");
        // Opens the editor by choosing a view, the same call the "Default" button in the left bar
        // makes.
        GarageKit.Button(exit.Transform, "Customise", ScreenKit.Say("TEXT_Customise_Start", "Customise"), UiAnchor.Centre, new Vector2(Column(0), 0f), size,
            () => screen.OnSelectCamera("Default"));
        GarageKit.Button(exit.Transform, "Reset", ScreenKit.Say("TEXT_Customise_Reset", "Factory look"), UiAnchor.Centre, new Vector2(Column(1), 0f), size,
            screen.OnResetCar, GarageKit.Secondary, 28);
        GarageKit.Button(exit.Transform, "Discard", ScreenKit.Say("TEXT_Customise_Discard", "Discard"), UiAnchor.Centre, new Vector2(Column(2), 0f), size,
            screen.ExitAndRevert, GarageKit.Secondary);
        Button save = GarageKit.Button(exit.Transform, "Save", ScreenKit.Say("TEXT_Customise_Save", "Save"), UiAnchor.Centre, new Vector2(Column(3), 0f), size,
            screen.ExitAndSave, ScreenKit.Reward);
        // A car the player does not own (the tutorial's rental) can be tried on, not saved.
        GarageKit.Visible(save.SceneObject, "is_car_owned", v => UIDataValue.ToBoolean(v));
        // The caption is looked up by its object name. If it is not found, the price line below is
        // not built either, and the button stays as GarageKit made it.
        if (save.Transform.Find("Caption")?.SceneObject.GetComponent<Label>() is { } saveCaption)
        {
            saveCaption.Colour = ScreenKit.OnReward;
            // With something to pay the button names the price: "Save", then the price's icon and amount per resource.
            GarageKit.Visible(saveCaption.SceneObject, "total_price", v => !GarageKit.Costs(v));
            // Carries its own "Save" as lead text, since the plain caption is hidden whenever this
            // line shows. The two use opposite tests of total_price, so the word never appears
            // twice.
            ResourceRewardLine.Parts price = ResourceRewardLine.Build(save.Transform, "Price", "total_price", false, 30, UiAnchor.Stretch, Vector2.Zero,
                new Vector2(-20f, -8f), TextAnchor.MiddleCentre, ScreenKit.OnReward, ScreenKit.Say("TEXT_Customise_Save", "Save"));
            GarageKit.Visible(price.Box.SceneObject, "total_price", GarageKit.Costs);
        }

        RectTransform options = GarageKit.Group(footer, "ChooseCustOption", "footer_state", "ChooseCustOption");
        GarageKit.Button(options.Transform, "Paint", ScreenKit.Say("TEXT_Customise_Paint", "Paint"), UiAnchor.Centre, new Vector2(Column(0), 0f), size,
            screen.OnSelectChoosePaintColor);
        GarageKit.Button(options.Transform, "AddDecal", ScreenKit.Say("TEXT_Customise_AddDecal", "Add decal"), UiAnchor.Centre, new Vector2(Column(1), 0f), size,
            screen.OnSelectNewDecal);
        GarageKit.Button(options.Transform, "EditDecals", ScreenKit.Say("TEXT_Customise_EditDecals", "Edit decals"), UiAnchor.Centre, new Vector2(Column(2), 0f),
            size, screen.OnSelectEditDecals);
        // Labelled "Done" but calls the same OnBack as the Back and Cancel buttons; what that
        // leads to depends on the screen's state.
        GarageKit.Button(options.Transform, "Back", ScreenKit.Say("TEXT_Customise_Done", "Done"), UiAnchor.Centre, new Vector2(Column(3), 0f), size,
            screen.OnBack, GarageKit.Secondary);

        RectTransform placing = GarageKit.Group(footer, "ChooseDecals", "footer_state", "ChooseDecals");
        // While a decal is being placed the footer has no buttons: Cancel and Apply are in the
        // left bar, and the car area takes the drags.
        Hint(placing.Transform, ScreenKit.Say("TEXT_Customise_PlaceHint",
            "Drag on the car to move the decal.  Wheel or Left/Right: turn.  Shift+wheel or Up/Down: size."));
        RectTransform editing = GarageKit.Group(footer, "EditDecals", "footer_state", "EditDecals");
        Hint(editing.Transform, ScreenKit.Say("TEXT_Customise_EditHint", "Pick a decal on the left to move, recolour or remove it."));
        return panel.RectTransform;
    }

    /// <summary>
    /// The text may wrap, because a translation can be longer than the 1120 units of one line.
    /// </summary>
    private static void Hint(Transform parent, string text) =>
        ScreenKit.Text(parent, "Hint", text, 28, UiAnchor.Centre, Vector2.Zero, new Vector2(1120f, 100f)).HorizontalOverflow = HorizontalWrapMode.Wrap;

    private static void Caption(Transform parent, string text) =>
        ScreenKit.Text(parent, "Caption", text, 36, UiAnchor.TopLeft, new Vector2(24f, -24f), new Vector2(512f, 56f), TextAnchor.MiddleLeft, FontStyle.Bold);

    /// <summary>
    /// The closing pair of the paint and decal menus. Both use the same OnApply, so the screen, not
    /// the button, decides whether a colour or a decal is applied; the caller supplies just the
    /// wording.
    /// </summary>
    private static void BackAndApply(Transform parent, VehicleCustomiseScreen screen, string apply)
    {
        GarageKit.Button(parent, "Back", ScreenKit.Say("TEXT_Customise_Cancel", "Cancel"), UiAnchor.BottomLeft, new Vector2(24f, 24f), new Vector2(k_half - 12f, 80f),
            screen.OnBack, GarageKit.Secondary);
        GarageKit.Button(parent, "Apply", apply, UiAnchor.BottomRight, new Vector2(-24f, 24f), new Vector2(k_half - 12f, 80f), screen.OnApply);
    }

    /// <summary>A grid of decal pictures; a click places that picture (or, in the list of the car's decals, selects it).</summary>
    private static void DecalGrid(Transform parent, string name, string variable, Vector2 position, VehicleCustomiseScreen screen)
    {
        RectTransform area = UiObjects.Create(name, parent);
        area.Place(UiAnchor.TopLeft, position, new Vector2(k_inner, 310f));
        DdButtonGrid grid = area.SceneObject.AddComponent<DdButtonGrid>();
        grid.m_variableName = variable;
        // Five cells of 78 with four gaps of 10 take 430 of the 432 units inside the margins.
        // Three rows take 254 of the 310 height.
        grid.Columns = 5;
        grid.CellSize = new Vector2(78f, 78f);
        grid.Spacing = 10f;
        grid.MakeCell = (cellParent, index) =>
        {
            Button cell = UiObjects.Create<Button>("Decal" + index, cellParent);
            Image face = cell.SceneObject.AddComponent<Image>();
            face.Sprite = ScreenKit.Rounded(16);
            face.Type = ImageType.Sliced;
            face.Colour = GarageKit.Cell;
            cell.TargetGraphic = face;
            RawImage picture = UiObjects.Create<RawImage>("Picture", cell.Transform);
            picture.RectTransform.Stretch(10f, 10f, 10f, 10f);
            picture.RaycastTarget = false;
            // Gives each picture a dictionary of its own, so "selected" means this cell's row and
            // not a value shared by the whole screen.
            picture.SceneObject.AddComponent<UIDataDictionary>();
            DecalItem item = picture.SceneObject.AddComponent<DecalItem>();
            item.m_image = picture;
            // The ring of the chosen row, under the picture so that it reads the picture's own dictionary.
            Image ring = UiObjects.Create<Image>("Selected", picture.Transform);
            // The margins are relative to the picture, which is inset by 10. Going out by 12 puts
            // the ring 2 units beyond the cell's edge: 58 + 24 = 82 around a cell of 78.
            ring.RectTransform.Stretch(-12f, -12f, -12f, -12f);
            ring.Sprite = TutorialOverlayScreen.Ring();
            ring.Type = ImageType.Sliced;
            ring.FillCentre = false;
            ring.Colour = ScreenKit.Accent;
            ring.RaycastTarget = false;
            GarageKit.Visible(ring.SceneObject, "selected", v => UIDataValue.ToBoolean(v));
            // Starts hidden, so a cell shows no ring before its row has supplied a "selected"
            // value.
            ring.SceneObject.SetActive(false);
            cell.OnClick.AddListener(() => screen.OnChooseDecal(item));
            return cell.SceneObject;
        };
    }

    /// <summary>
    /// Assembles the slider from a track, a fill and a handle and hands the last two to it, since
    /// the slider moves them as its value changes. No listener is attached here; RightBar does
    /// that.
    /// </summary>
    private static Slider ZoomSlider(Transform parent)
    {
        Slider slider = UiObjects.Create<Slider>("Zoom", parent);
        // With a width of 220 and a margin of 24 the slider begins at 156, clear of the title,
        // which ends at 144.
        slider.RectTransform.Place(UiAnchor.Right, new Vector2(-24f, 0f), new Vector2(RightWidth - 180f, 40f));
        Image track = slider.SceneObject.AddComponent<Image>();
        track.Sprite = ScreenKit.Rounded(12);
        track.Type = ImageType.Sliced;
        track.Colour = GarageKit.Secondary;
        RectTransform fillArea = UiObjects.Create("FillArea", slider.Transform);
        fillArea.Stretch();
        Image fill = UiObjects.Create<Image>("Fill", fillArea.Transform);
        fill.Sprite = ScreenKit.Rounded(12);
        fill.Type = ImageType.Sliced;
        fill.Colour = ScreenKit.Accent;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        slider.FillRect = fill.RectTransform;
        RectTransform handleArea = UiObjects.Create("HandleArea", slider.Transform);
        // Insets the handle's range by 20 at each end, half the handle's width of 40, so that at 0
        // and 1 the handle stops at the track's ends instead of sticking out.
        handleArea.Stretch(20f, 0f, 20f, 0f);
        Image handle = UiObjects.Create<Image>("Handle", handleArea.Transform);
        handle.RectTransform.SizeDelta = new Vector2(40f, 16f);
        handle.Sprite = ScreenKit.Rounded(20);
        handle.Type = ImageType.Sliced;
        handle.Colour = ScreenKit.White;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // A neutral middle position until cam_slider brings the real one.
        slider.SetValueWithoutNotify(0.5f);
        return slider;
    }

    /// <summary>
    /// "flames" gives the key "TEXT_DecalCategory_flames" and the word "Flames". The empty check
    /// comes first because id[0] would throw. Unlike the car names, underscores are left as they
    /// are.
    /// </summary>
    private static string CategoryName(string id) => id.Length == 0 ? string.Empty : ScreenKit.Say("TEXT_DecalCategory_" + id, char.ToUpperInvariant(id[0]) + id[1..]);

    /// <summary>The palette: hues across, from white through the full colour to black down the height (row 0 at the bottom).</summary>
    public static Texture2D Palette()
    {
        // Painting sets 32,768 pixels one by one, so it is done once and the stored texture is
        // shared. Callers must not alter or destroy it.
        if (s_palette.Value != null)
        {
            return s_palette.Value;
        }
        var texture = new Texture2D(PaletteWidth, PaletteHeight, TextureFormat.RGBA32, false) { Name = "CustomisePalette" };
        for (int y = 0; y < PaletteHeight; y++)
        {
            // The half samples the middle of the row, so t runs from about 0.004 to 0.996 and
            // never equals 0.5: row 63 is the last of the dark half and row 64 the first of the
            // light one.
            float t = (y + 0.5f) / PaletteHeight;
            // Columns 0 to 239 spread the hues over the full circle, so column 120 gives h of
            // about 0.502, a cyan. Columns 240 to 255 ignore the hue and take the grey for the
            // row.
            for (int x = 0; x < PaletteWidth; x++)
            {
                // The last columns are a grey ramp, so white, greys and black can be picked too.
                Colour colour = x >= PaletteWidth - 16 ? Grey(t) : Shade(Hue((x + 0.5f) / (PaletteWidth - 16)), t);
                texture.SetPixel(x, y, colour);
            }
        }
        // Called once after all pixels are set, and before the texture is stored, so later callers
        // get a finished picture.
        texture.Apply();
        s_palette.Value = texture;
        return texture;
    }

    /// <summary>
    /// Uses t directly, so this ramp runs from nearly black to nearly white, further at both ends
    /// than the hue columns do.
    /// </summary>
    private static Colour Grey(float t) => new(t, t, t, 1f);

    /// <summary>Bottom half: black up to the full hue; top half: the hue up to white.</summary>
    private static Colour Shade(Colour hue, float t)
    {
        // The two halves meet at the full hue: k nears 1 from below and w starts near 0 above, so
        // there is no visible step between rows 63 and 64.
        if (t < 0.5f)
        {
            // Brightness grows from 0.15 to 1 over the lower half; t = 0.25 gives 0.575. The floor
            // of 0.15 keeps some colour in the lowest row, and near-black comes from the grey
            // ramp.
            float k = 0.15f + t / 0.5f * 0.85f;
            return new Colour(hue.R * k, hue.G * k, hue.B * k, 1f);
        }
        // Moves each channel up to 85% of the way to white. For red at t = 0.75, w is 0.425 and
        // the result is (1, 0.425, 0.425). Even the top row keeps a tint.
        float w = (t - 0.5f) / 0.5f * 0.85f;
        return new Colour(hue.R + (1f - hue.R) * w, hue.G + (1f - hue.G) * w, hue.B + (1f - hue.B) * w, 1f);
    }

    /// <summary>
    /// Turns a position from 0 to 1 on the colour circle into a fully saturated colour, starting
    /// and ending at red.
    /// </summary>
    private static Colour Hue(float h)
    {
        // Each channel is a clamped ramp over six sectors, with green centred on 2, blue on 4 and
        // red at both ends. For h = 0.5, h * 6 is 3, giving r = -1 clamped to 0, g = 1 and b = 1,
        // which is cyan; h = 1/12 gives (1, 0.5, 0), an orange.
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Colour(r, g, b, 1f);
    }
}
