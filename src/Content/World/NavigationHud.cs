using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.Content.Hud;
using KV;

namespace Kerbside.Content.World;

/// <summary>
/// The guidance on screen: the minimap ("MinimapLayer", top right under the wallet) and the objective marker
/// ("ObjectiveMarkerLayer", over the whole view), shown with the in-world HUD, and the full map ("MapScreen"),
/// opened by "ON_MAP" from the minimap (click or M) and closed with "ON_BACK" (Escape, M or its button).
/// Each lives on its own layer, so the driving HUD's layers stay their own.
/// </summary>
public static class NavigationHud
{
    public const string ScreenName = "NavigationHud";
    public const string MinimapLayerName = "MinimapLayer";
    public const string ObjectiveMarkerLayerName = "ObjectiveMarkerLayer";
    public const string MapScreenName = "MapScreen";
    public const string MapScreenLayerName = "MapScreenLayer";

    /// <summary>The minimap's size and its distance from the screen's top right at the reference resolution.</summary>
    public static readonly Vector2 MinimapSize = new(340f, 340f);
    public static readonly Vector2 MinimapOffset = new(-30f, -130f);
    public const float MinimapRim = 150f;

    /// <summary>The map content's size: one reference world width across (icons and zoom are measured against it).</summary>
    public static readonly Vector2 MapContentSize = new(Map.REFERENCE_WORLD_SIZE, Map.REFERENCE_WORLD_SIZE * 0.75f);

    public static readonly Colour MinimapFrame = new(0.05f, 0.06f, 0.09f, 0.9f);
    public static readonly Colour LocalPlayer = new(1f, 0.86f, 0.2f);
    public static readonly Colour RemotePlayer = new(0.35f, 0.75f, 1f);
    public static readonly Colour Objective = new(1f, 0.3f, 0.55f);

    /// <summary>
    /// The objective marker's area: its distances from the screen's left, top, right and bottom (reference units), so that
    /// the marker and its pointer (reaching 88 units from the marker's middle) keep clear of the season column (to 490 from
    /// the left), the top row (to 246 from the top), the minimap (to 386 from the right) and the pedals and the rev counter.
    /// </summary>
    public static readonly Vector4 MarkerInsets = new(600f, 344f, 490f, 500f);

    /// <summary>
    /// Joins the guidance to the screen manager's object: the layers under a screen of their own (shown by the
    /// screen given, the in-world HUD) and the full map screen.
    /// </summary>
    public static void Build(Transform root, FEScreen? shownWith)
    {
        FEScreen screen = ScreenKit.Screen(ScreenName, root, MinimapLayerName, ObjectiveMarkerLayerName);
        FECanvasLayer marker = ScreenKit.Layer(ObjectiveMarkerLayerName, screen.Transform);
        BuildObjectiveMarker(marker.Transform);
        FECanvasLayer minimap = ScreenKit.Layer(MinimapLayerName, screen.Transform);
        BuildMinimap(minimap.Transform);
        shownWith?.m_activeLayers.AddRange(new[] { ObjectiveMarkerLayerName, MinimapLayerName });

        FEScreen full = ScreenKit.Screen(MapScreenName, root, MapScreenLayerName);
        full.SceneObject.AddComponent<MapScreenKeys>();
        full.SceneObject.AddComponent<SendFlowEventOnBackButton>();
        FECanvasLayer layer = ScreenKit.Layer(MapScreenLayerName, full.Transform);
        BuildFullMap(layer.Transform);
    }

    // ---- the minimap ----

    /// <summary>The minimap under any UI parent; returns its <see cref="MapLayer"/>.</summary>
    public static MapLayer BuildMinimap(Transform parent)
    {
        RectTransform holder = UiObjects.Create("Minimap", parent);
        holder.Place(UiAnchor.TopRight, MinimapOffset, MinimapSize + new Vector2(16f, 16f));
        holder.Pivot = new Vector2(1f, 1f);
        holder.SceneObject.AddComponent<UIDataDictionary>();

        Image frame = UiObjects.Create<Image>("Frame", holder.Transform);
        frame.RectTransform.Stretch();
        frame.Sprite = ScreenKit.Rounded(24);
        frame.Type = ImageType.Sliced;
        frame.Colour = MinimapFrame;

        Image viewport = UiObjects.Create<Image>("Viewport", holder.Transform);
        viewport.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, MinimapSize);
        viewport.Sprite = ScreenKit.Rounded(18);
        viewport.Type = ImageType.Sliced;
        viewport.Colour = new Colour(0.42f, 0.47f, 0.42f);
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = true;
        Button open = viewport.SceneObject.AddComponent<Button>();

        Map map = BuildMap(viewport.Transform, fullscreen: false);

        // The rim icon the tutorial pins towards a far objective; its authored distance is the rim's radius.
        Image target = UiObjects.Create<Image>("TargetIcon", viewport.Transform);
        target.RectTransform.Place(UiAnchor.Centre, new Vector2(0f, MinimapRim), new Vector2(34f, 34f));
        target.Sprite = MapArt.Disc();
        target.Colour = Objective;
        target.RaycastTarget = false;
        Image ring = UiObjects.Create<Image>("Ring", target.Transform);
        ring.RectTransform.Stretch(-5f, -5f, -5f, -5f);
        ring.Sprite = MapArt.Ring();
        ring.Colour = Colour.White;
        ring.RaycastTarget = false;

        // On a pill of its own under the frame: over the city the muted letters alone stood 1.2:1 against a bright sky.
        Image keyPill = ScreenKit.PanelAt(holder.Transform, "KeyPanel", UiAnchor.Bottom, new Vector2(0f, -24f), new Vector2(150f, 34f));
        keyPill.RaycastTarget = false;
        keyPill.Sprite = ScreenKit.Rounded(14);
        Label key = ScreenKit.Text(keyPill.Transform, "Key", ScreenKit.Say("TEXT_Map_OpenKey", "M: map"), 24, UiAnchor.Stretch,
            Vector2.Zero, Vector2.Zero, colour: ScreenKit.Muted);
        key.RaycastTarget = false;

        // The settings' minimap switch shows and hides what is drawn; the holder stays, so M still opens the map.
        ShownBySetting minimap = holder.SceneObject.AddComponent<ShownBySetting>();
        (minimap.Key, minimap.Default, minimap.ShownFor) = (SettingsScreen.k_minimapKey, 1, static v => v == 1);
        minimap.Parts.AddRange([frame.SceneObject, viewport.SceneObject, keyPill.SceneObject]);

        // The layer sits on the holder so the screen's transitions and the toggle find it.
        MapLayer layer = holder.SceneObject.AddComponent<MapLayer>();
        layer.m_map = map;
        layer.m_targetIcon = target.RectTransform;
        layer.m_maxTargetOffset = MinimapRim;
        open.OnClick.AddListener(layer.OnToggleMode);
        holder.SceneObject.AddComponent<MinimapKeys>().Layer = layer;
        target.SceneObject.SetActive(false);
        return layer;
    }

    /// <summary>The map itself: the world picture with the activity icon template, under a parent whose centre it fills from.</summary>
    public static Map BuildMap(Transform parent, bool fullscreen)
    {
        RawImage picture = UiObjects.Create<RawImage>("Map", parent);
        picture.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, MapContentSize);
        picture.RaycastTarget = fullscreen;
        picture.SceneObject.AddComponent<ClearUntilTextured>().Picture = picture;
        Map map = picture.SceneObject.AddComponent<Map>();
        map.m_mapImage = picture;
        map.m_showNewOnActivity = true;
        SceneObject? activity = Templates.Instantiate(NavigationTemplates.ActivityIcon, parent: picture.Transform);
        activity?.SetActive(false);
        map.m_activityWidget = activity?.GetComponent<MapWidget>();
        return map;
    }

    // ---- the objective marker ----

    /// <summary>The marker area over the view, with its icon, direction pointer, kind and distance; returns the area.</summary>
    public static ObjectiveMarkerArea BuildObjectiveMarker(Transform parent)
    {
        RectTransform area = UiObjects.Create("ObjectiveMarkerArea", parent);
        // The middle of the driving HUD that its panels leave free at every width from 5:4 to 21:9: right of the
        // season column, left of the minimap, under the top row and over the pedals and the rev counter (the marker's
        // caption keeps inside it, see GuidanceMarkerPlacement).
        area.Stretch(left: MarkerInsets.X, bottom: MarkerInsets.W, right: MarkerInsets.Z, top: MarkerInsets.Y);
        area.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        area.SceneObject.AddComponent<UIDataDictionary>();

        RectTransform marker = UiObjects.Create("Marker", area.Transform);
        marker.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(76f, 76f));
        CanvasGroup shown = marker.SceneObject.AddComponent<CanvasGroup>();
        shown.BlocksRaycasts = false;

        // The pointer turns about the marker's centre; its arrow stands out beyond the badge.
        RectTransform pointer = UiObjects.Create("Pointer", marker.Transform);
        pointer.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(10f, 10f));
        Image arrow = UiObjects.Create<Image>("Arrow", pointer.Transform);
        arrow.RectTransform.Place(UiAnchor.Centre, new Vector2(58f, 0f), new Vector2(30f, 34f));
        arrow.Sprite = MapArt.PointerArrow();
        arrow.Colour = Objective;
        arrow.RaycastTarget = false;

        Image badge = UiObjects.Create<Image>("Badge", marker.Transform);
        badge.RectTransform.Stretch();
        badge.Sprite = MapArt.Disc();
        badge.Colour = new Colour(0.05f, 0.06f, 0.09f, 0.85f);
        badge.RaycastTarget = false;
        Image ring = UiObjects.Create<Image>("Ring", marker.Transform);
        ring.RectTransform.Stretch();
        ring.Sprite = MapArt.Ring();
        ring.Colour = Objective;
        ring.RaycastTarget = false;
        Image dot = UiObjects.Create<Image>("Dot", marker.Transform);
        dot.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(26f, 26f));
        dot.Sprite = MapArt.Disc();
        dot.Colour = Objective;
        dot.RaycastTarget = false;

        // The distance and the kind stand on a dark plate: over a pale pavement or the sky the bare texts would not read.
        Image plate = ScreenKit.PanelAt(marker.Transform, "Caption", UiAnchor.Bottom, new Vector2(0f, -GuidanceMarkerPlacement.CaptionGap), new Vector2(260f, 76f));
        plate.Sprite = ScreenKit.Rounded(16);
        Label distance = ScreenKit.Text(plate.Transform, "Distance", "", 26, UiAnchor.Top, new Vector2(0f, -4f), new Vector2(240f, 34f),
            style: FontStyle.Bold);
        distance.RaycastTarget = false;
        var distanceText = distance.SceneObject.AddComponent<DD_SetFormattedLabel>();
        distanceText.m_variableName = "distance";
        distanceText.m_key = "TEXT_Objective_Distance";
        Label kind = ScreenKit.Text(plate.Transform, "Kind", "", 24, UiAnchor.Top, new Vector2(0f, -38f), new Vector2(248f, 32f),
            colour: ScreenKit.Muted);
        kind.RaycastTarget = false;
        var kindText = kind.SceneObject.AddComponent<DD_SetLabel>();
        kindText.m_variableName = "type";
        kindText.m_keyPrefix = "TEXT_Objective_";

        ObjectiveMarkerArea objective = area.SceneObject.AddComponent<ObjectiveMarkerArea>();
        objective.m_marker = marker;
        objective.m_rotationNode = pointer;
        GuidanceMarkerPlacement placement = area.SceneObject.AddComponent<GuidanceMarkerPlacement>();
        (placement.Area, placement.Marker, placement.Caption, placement.Group) = (area, marker, plate.RectTransform, shown);
        return objective;
    }

    // ---- the full map ----

    /// <summary>
    /// The full map's frame at its least, under the title (reference pixels): the frame stretches with the screen, and
    /// at 4:3, the narrowest aspect, it is this size; zoomed right out the city fits it.
    /// </summary>
    public static readonly Vector2 FullMapFrame = new(1240f, 890f);

    /// <summary>What the map's markers stand for, in their colours and letters: bottom left in the frame, over the map.</summary>
    private static void Legend(Transform frame)
    {
        (string Type, string Letter, string Name, Colour Colour)[] kinds =
        [
            ("race", "R", "Race", ActivityTemplates.FinishColour), ("ladder", "D", "Drag race", NavigationTemplates.LadderColour),
            ("time_trial", "T", "Time trial", ActivityTemplates.StartColour), ("speed_trap", "S", "Speed trap", ActivityTemplates.TrapColour),
            ("meet", "M", "Meet", NavigationTemplates.MeetColour),
        ];
        const float row = 50f;
        Image panel = ScreenKit.PanelAt(frame, "Legend", UiAnchor.BottomLeft, new Vector2(30f, 30f), new Vector2(260f, 40f + row * (kinds.Length + 1)));
        panel.RectTransform.Pivot = Vector2.Zero;
        panel.RaycastTarget = false;
        float y = -16f - row / 2f;
        foreach ((string type, string letter, string english, Colour colour) in kinds)
        {
            Image disc = UiObjects.Create<Image>("Legend " + type, panel.Transform);
            disc.RectTransform.Place(UiAnchor.TopLeft, new Vector2(32f, y), new Vector2(38f, 38f));
            disc.Sprite = MapArt.Disc();
            disc.Colour = Readable(colour);
            disc.RaycastTarget = false;
            // White or near-black, whichever reads better on the disc's colour.
            ScreenKit.Text(disc.Transform, "Letter", ScreenKit.Say("TEXT_Map_Activity_" + type, letter), 24, UiAnchor.Centre,
                Vector2.Zero, new Vector2(38f, 38f), style: FontStyle.Bold, colour: LetterOn(disc.Colour)).RaycastTarget = false;
            Label name = ScreenKit.Text(panel.Transform, "Legend Name " + type, ScreenKit.Say("TEXT_Map_Legend_" + type, english), 24, UiAnchor.TopLeft,
                new Vector2(84f, y), new Vector2(200f, 36f));
            name.Alignment = TextAnchor.MiddleLeft;
            name.RaycastTarget = false;
            y -= row;
        }
        Image you = UiObjects.Create<Image>("Legend You", panel.Transform);
        you.RectTransform.Place(UiAnchor.TopLeft, new Vector2(34f, y), new Vector2(30f, 30f));
        you.Sprite = MapArt.HeadingArrow();
        you.Colour = LocalPlayer;
        you.RaycastTarget = false;
        Label youName = ScreenKit.Text(panel.Transform, "Legend Name You", ScreenKit.Say("TEXT_Map_Legend_you", "You"), 24, UiAnchor.TopLeft,
            new Vector2(84f, y), new Vector2(200f, 36f));
        youName.Alignment = TextAnchor.MiddleLeft;
        youName.RaycastTarget = false;
    }

    /// <summary>White on a dark colour, near-black on a light one: the one with more contrast.</summary>
    internal static Colour LetterOn(Colour background) => OnWhite(background) >= OnDark(background) ? ScreenKit.White : ScreenKit.OnReward;

    /// <summary>
    /// The marker colour a shade darker or lighter, just enough (a few per cent) for its letter to stand 4.5:1 on it;
    /// the legend still matches the map's markers.
    /// </summary>
    internal static Colour Readable(Colour colour)
    {
        for (int i = 0; i < 12 && Math.Max(OnWhite(colour), OnDark(colour)) < 4.5f; i++)
        {
            float k = OnWhite(colour) >= OnDark(colour) ? 0.96f : 1.04f;
            colour = new Colour(Math.Min(1f, colour.R * k), Math.Min(1f, colour.G * k), Math.Min(1f, colour.B * k), colour.A);
        }
        return colour;
    }

    private static float OnWhite(Colour c) => 1.05f / (Luminance(c) + 0.05f);

    private static float OnDark(Colour c) => (Luminance(c) + 0.05f) / (Luminance(ScreenKit.OnReward) + 0.05f);

    private static float Luminance(Colour c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>The districts' names over the picture, at the middle of each district's blocks: they pan with it and keep their size on screen.</summary>
    private static void DistrictNames(Transform picture, CityLayout layout, UIZoomImage zoom)
    {
        Vector2 scale = MapContentSize / NavigationSetup.MapWorldSize;
        // Houses stand between the others all over the city: no one place to name them.
        foreach (IGrouping<CityLayout.CityDistrict, CityLayout.Block> district in layout.Blocks.Where(b => b.District != CityLayout.CityDistrict.Residential).GroupBy(b => b.District))
        {
            Vector3 centre = district.Aggregate(Vector3.Zero, (sum, b) => sum + b.Centre) / district.Count();
            string key = "TEXT_Map_District_" + district.Key;
            Label name = HudKit.ShadowedText(picture, "District " + district.Key, ScreenKit.Say(key, DistrictName(district.Key)), 30,
                UiAnchor.Centre, new Vector2(centre.X * scale.X, centre.Z * scale.Y), new Vector2(360f, 44f));
            name.RaycastTarget = false;
            name.SceneObject.AddComponent<ScreenSizeUnderZoom>().Zoom = zoom;
        }
    }

    private static string DistrictName(CityLayout.CityDistrict district) => district switch
    {
        CityLayout.CityDistrict.OldTown => "OLD TOWN",
        _ => district.ToString().ToUpperInvariant(),
    };

    /// <summary>The full map under any UI parent; returns its <see cref="MapScreen"/>.</summary>
    public static MapScreen BuildFullMap(Transform layer)
    {
        Image backdrop = ScreenKit.Fill(layer, "Backdrop", new Colour(0.03f, 0.04f, 0.06f, 0.92f));
        // The frame fills the screen below the title row, whatever its aspect: at 4:3 a fixed 1720 wide would not fit.
        Image frame = ScreenKit.PanelAt(layer, "Frame", UiAnchor.Centre, Vector2.Zero, Vector2.Zero);
        frame.RectTransform.Stretch(100f, 50f, 100f, 140f);
        RectTransform viewport = UiObjects.Create("Viewport", frame.Transform);
        viewport.Stretch(16f, 16f, 16f, 16f);
        viewport.SceneObject.AddComponent<RectMask>();
        RectTransform content = UiObjects.Create("Content", viewport.Transform);
        content.Place(UiAnchor.Centre, Vector2.Zero, MapContentSize);
        var scroll = frame.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.Inertia = false;
        // Zoomed right out the whole city fits the frame, its top row and bottom row included: the zoom takes the
        // content's scale when it is created as its least, and reaches six times the picture's size at most.
        float fit = MathF.Min((FullMapFrame.X - 32f) / MapContentSize.X, (FullMapFrame.Y - 32f) / MapContentSize.Y);
        content.Transform.LocalScale = new Vector3(fit, fit, 1f);
        UIZoomImage zoom = content.SceneObject.AddComponent<UIZoomImage>();
        zoom.SetMaxZoomScale(6f / fit);
        Map map = BuildMap(content.Transform, fullscreen: true);
        DistrictNames(map.Transform, WorldScene.Layout, zoom);
        Legend(frame.Transform);

        ScreenKit.Text(layer, "Title", ScreenKit.Say("TEXT_Map_Title", "City map"), 44, UiAnchor.Top, new Vector2(0f, -40f),
            new Vector2(800f, 60f), style: FontStyle.Bold);
        Button close = ScreenKit.ButtonAt(layer, "CloseButton", ScreenKit.Say("TEXT_Map_Close", "Back"), UiAnchor.TopRight,
            new Vector2(-150f, -50f), new Vector2(220f, 76f));
        ScreenKit.SendsFlowEvent(close, GameFlows.Back);

        layer.SceneObject.AddComponent<UIDataDictionary>();
        MapScreen screen = layer.SceneObject.AddComponent<MapScreen>();
        screen.m_zoom = zoom;
        screen.m_map = map;
        _ = backdrop;
        return screen;
    }
}
