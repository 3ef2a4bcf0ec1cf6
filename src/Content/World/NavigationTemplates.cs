using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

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

    /// <summary>The arrow's colours: a bright top over darker sides, so it reads against asphalt and sky alike.</summary>
    public static readonly Colour ArrowTop = new(0.2f, 0.9f, 1f);
    public static readonly Colour ArrowSide = new(0.04f, 0.5f, 0.72f);
    public static readonly Colour DownArrowColour = new(1f, 0.78f, 0.12f);

    private static readonly RunLocal<Mesh?> s_arrowMesh = new(() => null);
    private static readonly RunLocal<Mesh?> s_downMesh = new(() => null);

    public static IDisposable Register()
    {
        var group = new RegistrationGroup();
        group.Add(Templates.Register(RouteArrow, BuildRouteArrow));
        group.Add(Templates.Register(ObjectiveDownArrow, BuildObjectiveDownArrow));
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

    /// <summary>
    /// A flat chevron arrow 3 m long and 2.2 m wide, 0.3 m thick, pointing along +z and centred on its origin
    /// so the tilt leans it about its middle.
    /// </summary>
    public static Mesh ArrowMesh()
    {
        // The outline, clockwise seen from above (the engine is left-handed, y up).
        Vector2[] outline =
        {
            new(0f, 1.5f), new(1.1f, 0.2f), new(0.38f, 0.2f), new(0.38f, -1.5f),
            new(-0.38f, -1.5f), new(-0.38f, 0.2f), new(-1.1f, 0.2f),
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
