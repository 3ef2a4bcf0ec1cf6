using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.World;

/// <summary>
/// The guidance's 3D pieces: "RouteArrow", the chunky chevron the route drawing stands on the road every
/// 15 m (a root that the route points and a child that the tilt leans, fading through "_alpha"), and
/// "ObjectiveDownArrow", the arrow hanging over a parking space the tutorial wants the car in.
/// </summary>
public static class NavigationTemplates
{
    public const string RouteArrow = RouteRenderer.k_arrowTemplate;
    public const string ObjectiveDownArrow = ObjectiveMarkerArea.k_downArrowTemplate;
    public const string PlayerIcon = "Map/PlayerIcon";
    public const string ActivityIcon = "Map/ActivityIcon";
    public const string ObjectiveIcon = "Map/ObjectiveIcon";

    public static readonly Colour MeetColour = new(0.95f, 0.55f, 0.15f);
    public static readonly Colour LadderColour = new(0.62f, 0.36f, 0.95f);

    /// <summary>The arrow's colours: a bright top over darker sides, so it reads against asphalt and sky alike.</summary>
    public static readonly Colour ArrowTop = new(0.25f, 0.95f, 1f);
    public static readonly Colour ArrowSide = new(0.04f, 0.5f, 0.72f);
    public static readonly Colour DownArrowColour = new(1f, 0.78f, 0.12f);

    private static readonly RunLocal<Mesh?> s_arrowMesh = new(() => null);
    private static readonly RunLocal<Mesh?> s_downMesh = new(() => null);

    public static IDisposable Register()
    {
        var group = new RegistrationGroup();
        group.Add(Templates.Register(RouteArrow, BuildRouteArrow));
        group.Add(Templates.Register(ObjectiveDownArrow, BuildObjectiveDownArrow));
        group.Add(Templates.Register(PlayerIcon, BuildPlayerIcon));
        group.Add(Templates.Register(ActivityIcon, BuildActivityIcon));
        group.Add(Templates.Register(ObjectiveIcon, BuildObjectiveIcon));
        return group;
    }

    public static SceneObject BuildRouteArrow()
    {
        var root = new SceneObject("RouteArrow");
        var tilt = new SceneObject("Tilt");
        tilt.Transform.SetParent(root.Transform, keepWorldPose: false);
        var renderer = tilt.AddComponent<MeshRenderer>();
        renderer.Mesh = s_arrowMesh.Value ??= ArrowMesh();
        renderer.ShadowCasting = ShadowCasting.Off;
        var material = new Material(Shader.Find(BuiltinShaders.AlphaFade)!) { Name = "RouteArrow", Colour = Colour.White };
        material.SetFloat(RouteRenderer.k_alphaProperty, 0f);
        renderer.SharedMaterial = material;
        return root;
    }

    public static SceneObject BuildObjectiveDownArrow()
    {
        var root = new SceneObject("ObjectiveDownArrow");
        var art = new SceneObject("Arrow");
        art.Transform.SetParent(root.Transform, keepWorldPose: false);
        art.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        var renderer = art.AddComponent<MeshRenderer>();
        renderer.Mesh = s_downMesh.Value ??= DownArrowMesh();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "ObjectiveDownArrow", Colour = Colour.White };
        return root;
    }

    /// <summary>A player's icon: a heading arrow, yellow for the local player and blue for others, with the name on the full map.</summary>
    public static SceneObject BuildPlayerIcon()
    {
        RectTransform icon = Icon("PlayerIcon", 46f);
        RectTransform heading = UiObjects.Create("Heading", icon.Transform);
        heading.Stretch();
        Image shadow = UiObjects.Create<Image>("Shadow", heading.Transform);
        shadow.RectTransform.Stretch(-4f, -4f, -4f, -4f);
        shadow.Sprite = MapArt.HeadingArrow();
        shadow.Colour = new Colour(0f, 0f, 0f, 0.75f);
        shadow.RaycastTarget = false;
        Image arrow = UiObjects.Create<Image>("Arrow", heading.Transform);
        arrow.RectTransform.Stretch();
        arrow.Sprite = MapArt.HeadingArrow();
        arrow.RaycastTarget = false;
        var tint = arrow.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        tint.m_variableName = "is_local";
        tint.m_states = new[]
        {
            new DD_SetWidgetColorByState.StateColour { m_state = "True", m_color = NavigationHud.LocalPlayer },
            new DD_SetWidgetColorByState.StateColour { m_state = "False", m_color = NavigationHud.RemotePlayer },
        };
        tint.m_defaultColor = NavigationHud.RemotePlayer;
        Label name = Boot.ScreenKit.Text(icon.Transform, "Name", "", 22, UiAnchor.Top, new Vector2(0f, 18f), new Vector2(260f, 30f));
        name.RaycastTarget = false;
        name.SceneObject.AddComponent<DD_SetLabel>().m_variableName = "player_name";
        var fullOnly = name.SceneObject.AddComponent<DD_ActivateIfEqualsState>();
        fullOnly.m_variableName = "is_fullscreen";
        fullOnly.m_states.Add("True");
        icon.SceneObject.GetComponent<MapWidget>()!.m_rotationNode = heading;
        return icon.SceneObject;
    }

    /// <summary>An activity's badge: a disc in the activity's colour with its letter, ringed while the activity is new.</summary>
    public static SceneObject BuildActivityIcon()
    {
        RectTransform icon = Icon("ActivityIcon", 40f);
        Image fresh = UiObjects.Create<Image>("New", icon.Transform);
        fresh.RectTransform.Stretch(-9f, -9f, -9f, -9f);
        fresh.Sprite = MapArt.Ring();
        fresh.Colour = Boot.ScreenKit.Reward;
        fresh.RaycastTarget = false;
        var isNew = fresh.SceneObject.AddComponent<DD_ActivateIfEqualsState>();
        isNew.m_variableName = "is_new";
        isNew.m_states.Add("True");
        Image disc = UiObjects.Create<Image>("Disc", icon.Transform);
        disc.RectTransform.Stretch();
        disc.Sprite = MapArt.Disc();
        disc.RaycastTarget = false;
        var colour = disc.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        colour.m_variableName = "activity_type";
        // The legend's colours: each disc a shade off where its letter needs it to stand 4.5:1, the letter white or near-black.
        (string State, Colour Colour)[] kinds =
        [
            ("time_trial", ActivityTemplates.StartColour), ("speed_trap", ActivityTemplates.TrapColour), ("race", ActivityTemplates.FinishColour),
            ("ladder", LadderColour), ("meet", MeetColour),
        ];
        colour.m_states = kinds.Select(k => new DD_SetWidgetColorByState.StateColour { m_state = k.State, m_color = NavigationHud.Readable(k.Colour) }).ToArray();
        Label letter = Boot.ScreenKit.Text(icon.Transform, "Letter", "", 24, UiAnchor.Centre, Vector2.Zero, new Vector2(40f, 40f),
            style: FontStyle.Bold);
        letter.RaycastTarget = false;
        var ink = letter.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        ink.m_variableName = "activity_type";
        ink.m_defaultColor = Boot.ScreenKit.White;
        ink.m_states = kinds.Select(k => new DD_SetWidgetColorByState.StateColour { m_state = k.State, m_color = NavigationHud.LetterOn(NavigationHud.Readable(k.Colour)) }).ToArray();
        var text = letter.SceneObject.AddComponent<DD_SetLabel>();
        text.m_variableName = "activity_type";
        text.m_keyPrefix = "TEXT_Map_Activity_";
        return icon.SceneObject;
    }

    /// <summary>The guided objective's pin: a ringed disc in the marker's colour.</summary>
    public static SceneObject BuildObjectiveIcon()
    {
        RectTransform icon = Icon("ObjectiveIcon", 36f);
        Image ring = UiObjects.Create<Image>("Ring", icon.Transform);
        ring.RectTransform.Stretch(-6f, -6f, -6f, -6f);
        ring.Sprite = MapArt.Ring();
        ring.Colour = Colour.White;
        ring.RaycastTarget = false;
        Image disc = UiObjects.Create<Image>("Disc", icon.Transform);
        disc.RectTransform.Stretch();
        disc.Sprite = MapArt.Disc();
        disc.Colour = NavigationHud.Objective;
        disc.RaycastTarget = false;
        return icon.SceneObject;
    }

    private const float k_fullMapIconScale = 0.45f;

    private static RectTransform Icon(string name, float side)
    {
        RectTransform icon = UiObjects.Create(name);
        icon.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(side, side));
        icon.SceneObject.AddComponent<UIDataDictionary>();
        icon.SceneObject.AddComponent<MapWidget>();
        // The full map opens zoomed in three times: its icons are drawn smaller so they keep about their minimap size,
        // scaled whole so that a letter shrinks with its disc (a smaller box left the letter larger than the disc).
        var size = icon.SceneObject.AddComponent<DD_LerpScale>();
        size.m_variableName = "is_fullscreen";
        size.m_toScale = new Vector3(k_fullMapIconScale, k_fullMapIconScale, 1f);
        return icon;
    }

    /// <summary>
    /// A flat arrow 3.8 m long and 3 m wide, 0.3 m thick, pointing along +z and centred on its origin
    /// so the tilt leans it about its middle.
    /// </summary>
    public static Mesh ArrowMesh()
    {
        // The outline, clockwise seen from above (the engine is left-handed, y up).
        Vector2[] outline =
        {
            new(0f, 1.9f), new(1.5f, 0.3f), new(0.5f, 0.3f), new(0.5f, -1.9f),
            new(-0.5f, -1.9f), new(-0.5f, 0.3f), new(-1.5f, 0.3f),
        };
        const float thickness = 0.3f;
        var builder = new CityMeshBuilder("RouteArrow");
        Colour32 top = ArrowTop, side = ArrowSide;
        Vector3 Up(Vector2 p) => new(p.X, thickness, p.Y);
        Vector3 Down(Vector2 p) => new(p.X, 0f, p.Y);
        // Top: the head and the shaft as two convex pieces.
        builder.Triangle(Up(outline[0]), Up(outline[1]), Up(outline[6]), top);
        builder.Quad(Up(outline[2]), Up(outline[3]), Up(outline[4]), Up(outline[5]), top);
        builder.Triangle(Down(outline[0]), Down(outline[6]), Down(outline[1]), side);
        builder.Quad(Down(outline[2]), Down(outline[5]), Down(outline[4]), Down(outline[3]), side);
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            builder.Quad(Down(b), Up(b), Up(a), Down(a), side);
        }
        Mesh mesh = builder.Build()[0];
        return mesh;
    }

    /// <summary>A downward arrow 2 m tall: a square shaft over a four-sided point, tip at the origin's height.</summary>
    public static Mesh DownArrowMesh()
    {
        var builder = new CityMeshBuilder("ObjectiveDownArrow");
        Colour32 colour = DownArrowColour;
        Colour32 dark = new Colour(0.85f, 0.55f, 0.05f);
        builder.Box(new Vector3(-0.25f, 0.9f, -0.25f), new Vector3(0.25f, 2f, 0.25f), colour, colour, bottom: true);
        Vector3 tip = Vector3.Zero;
        Vector3[] rim = { new(-0.7f, 0.9f, -0.7f), new(-0.7f, 0.9f, 0.7f), new(0.7f, 0.9f, 0.7f), new(0.7f, 0.9f, -0.7f) };
        for (int i = 0; i < 4; i++)
        {
            builder.Triangle(tip, rim[(i + 1) % 4], rim[i], i % 2 == 0 ? colour : dark);
        }
        builder.Quad(rim[0], rim[1], rim[2], rim[3], dark);
        return builder.Build()[0];
    }
}
